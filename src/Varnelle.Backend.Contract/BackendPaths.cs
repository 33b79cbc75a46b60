namespace Varnelle.Backend.Contract;

/// <summary>Every path the back end answers, as the server maps it and the app calls it.</summary>
public static class BackendPaths
{
    public const string Accounts = "/api/varnelle/";
    public const string Register = Accounts + "register";
    public const string Login = Accounts + "login";
    /// <summary>Ends the session named by the request's "Authorization: Bearer" header.</summary>
    public const string Logout = Accounts + "logout";
    public const string VerifyOtp = Accounts + "verify-otp";
    public const string ResendOtp = Accounts + "resend-otp";
    public const string ForgotPassword = Accounts + "forgot-password";
    /// <summary>The web page a reset mail links to (GET shows it, POST submits it).</summary>
    public const string ResetPassword = Accounts + "reset-password";
    /// <summary>The login's room token for a ticket of the room service.</summary>
    public const string RoomTicket = Accounts + "room-ticket";
    /// <summary>Prefix of the user name check; the name follows as one path segment.</summary>
    public const string CheckUsername = Accounts + "isuserexist/";
    /// <summary>Prefix of the profile lookup; the name follows as one path segment.</summary>
    public const string Profile = Accounts + "user/details/";
    /// <summary>Prefix of a user's profile picture; the name follows as one path segment.</summary>
    public const string ProfilePicture = Accounts + "user/picture/";

    public const string ModelList = "/api/three-d-model/lists";
    /// <summary>Prefix of a model package file.</summary>
    public const string ModelPackages = "/api/three-d-model/packages/";
    /// <summary>Prefix of a model thumbnail file.</summary>
    public const string ModelThumbnails = "/api/three-d-model/thumbnails/";

    /// <summary>The upload listener's path: POST uploads, and an uploaded file's name follows for GET.</summary>
    public const string Media = "/api/images";
}
