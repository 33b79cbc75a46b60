namespace Varnelle.Backend.Contract;

// Answers of the account endpoints, as the server writes them and the app reads them. Field names are the JSON
// keys in the order on the wire. `success` is text: only "true" and "false" mean anything.

/// <summary>The values of <c>success</c> that mean something.</summary>
public static class BackendSuccess
{
    public const string True = "true";
    public const string False = "false";
}

/// <summary>Answer to <c>LOGIN_API</c>.</summary>
public sealed class LoginCallback
{
    /// <summary>The refusal that asks for the e-mail one-time password first.</summary>
    public const string VerifyAccountMessage = "Please verify your account via email OTP";
    /// <summary>The refusal past the account's budget of wrong passwords: the login also needs the code mailed to the account.</summary>
    public const string LoginCodeMessage = "Too many wrong passwords were tried on this account. We have sent a login code to its email address: enter it to log in.";

    public string success = "";
    public LoginCallbackData data = new();
    public string msg = "";
}

public sealed class LoginCallbackData
{
    public string username = "";
    public string name = "";
    /// <summary>What the room service's tickets are asked for with (see <c>RoomTicketSource</c>).</summary>
    public string room_token = "";
}

/// <summary>Answer to <c>REGISTER_API</c>.</summary>
public sealed class RegistrationCallback
{
    public string success = "";
    public RegistrationCallbackData data = new();
    public string msg = "";
}

public sealed class RegistrationCallbackData
{
    public string otp = "";
    public bool is_otp_verified;
}

/// <summary>The answer that carries only its outcome and a message the app can show: every refusal, and the plain successes.</summary>
public class MessageReply
{
    public string success = "";
    public string msg = "";
}

/// <summary>Answer to <c>VERIFY_OTP</c>.</summary>
public sealed class VerifyOTPResponse : MessageReply;

/// <summary>Answer to <c>RESEND_OTP</c>.</summary>
public sealed class ResendOTP_Response
{
    public string success = "";
    public ResendOTP_Response_Data data = new();
    public string msg = "";
}

public sealed class ResendOTP_Response_Data
{
    public string otp = "";
}

/// <summary>Answer to <c>FORGOT_PASSWORD</c>.</summary>
public sealed class ForgotPasswordResponse : MessageReply;

/// <summary>Answer to <c>CHECK_USERNAME</c>: "true" means the name is free to take.</summary>
public sealed class CheckUserNameAvailibilityResponse : MessageReply;

/// <summary>Answer to the profile URL.</summary>
public sealed class UserProfileResponse
{
    public string success = "";
    public UserProfileResponse_data data = new();
    public string msg = "";
}

public sealed class UserProfileResponse_data
{
    /// <summary>Absolute URL of the user's profile picture.</summary>
    public string user_profile_image = "";
}
