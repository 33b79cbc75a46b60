namespace Varnelle.App.Accounts;

/// <summary>
/// The back end's endpoint URLs, fixed when made from the app's <see cref="BackendAddress"/>. Field names
/// are the ones every caller uses; user names go into URLs only through <see cref="CheckUsernameUrl"/> and
/// <see cref="ProfileUrl"/>.
/// </summary>
public sealed class VarnelleWebservices
{
    public const string AccountPath = "/api/varnelle/";
    public const string ModelListPath = "/api/three-d-model/lists";
    public const string MediaUploadPath = "/api/images";

    public readonly string BASE_URL;
    public readonly string LOGIN_API;
    /// <summary>Ends the session named by the request's "Authorization: Bearer" header.</summary>
    public readonly string LOGOUT_API;
    public readonly string ROOM_TICKET_API;
    public readonly string REGISTER_API;
    public readonly string VERIFY_OTP;
    public readonly string RESEND_OTP;
    public readonly string FORGOT_PASSWORD;
    /// <summary>Prefix of the user name check; the name follows as one path segment.</summary>
    public readonly string CHECK_USERNAME;
    public readonly string MODEL_LIST_API;
    /// <summary>Prefix of the profile lookup; the name follows as one path segment.</summary>
    public readonly string PROFILE_URL;
    public readonly string MEDIA_UPLOAD_URL;

    public VarnelleWebservices(BackendAddress address)
    {
        ArgumentNullException.ThrowIfNull(address);
        BASE_URL = address.ServerRoot + AccountPath;
        LOGIN_API = BASE_URL + "login";
        LOGOUT_API = BASE_URL + "logout";
        ROOM_TICKET_API = BASE_URL + "room-ticket";
        REGISTER_API = BASE_URL + "register";
        VERIFY_OTP = BASE_URL + "verify-otp";
        RESEND_OTP = BASE_URL + "resend-otp";
        FORGOT_PASSWORD = BASE_URL + "forgot-password";
        CHECK_USERNAME = BASE_URL + "isuserexist/";
        MODEL_LIST_API = address.ServerRoot + ModelListPath;
        PROFILE_URL = BASE_URL + "user/details/";
        MEDIA_UPLOAD_URL = address.UploadRoot + MediaUploadPath;
    }

    public string CheckUsernameUrl(string username) => CHECK_USERNAME + UsernamePathSegment.Encode(username);

    public string ProfileUrl(string username) => PROFILE_URL + UsernamePathSegment.Encode(username);
}
