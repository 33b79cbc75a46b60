namespace Varnelle.App.Accounts;

/// <summary>
/// The back end's endpoint URLs (<see cref="BackendPaths"/> under the app's <see cref="BackendAddress"/>), fixed when made. Field names
/// are the ones every caller uses; user names go into URLs only through <see cref="CheckUsernameUrl"/> and
/// <see cref="ProfileUrl"/>.
/// </summary>
public sealed class VarnelleWebservices
{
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
        var root = address.ServerRoot;
        BASE_URL = root + BackendPaths.Accounts;
        LOGIN_API = root + BackendPaths.Login;
        LOGOUT_API = root + BackendPaths.Logout;
        ROOM_TICKET_API = root + BackendPaths.RoomTicket;
        REGISTER_API = root + BackendPaths.Register;
        VERIFY_OTP = root + BackendPaths.VerifyOtp;
        RESEND_OTP = root + BackendPaths.ResendOtp;
        FORGOT_PASSWORD = root + BackendPaths.ForgotPassword;
        CHECK_USERNAME = root + BackendPaths.CheckUsername;
        MODEL_LIST_API = root + BackendPaths.ModelList;
        PROFILE_URL = root + BackendPaths.Profile;
        MEDIA_UPLOAD_URL = address.UploadRoot + BackendPaths.Media;
    }

    public string CheckUsernameUrl(string username) => CHECK_USERNAME + UsernamePathSegment.Encode(username);

    public string ProfileUrl(string username) => PROFILE_URL + UsernamePathSegment.Encode(username);
}
