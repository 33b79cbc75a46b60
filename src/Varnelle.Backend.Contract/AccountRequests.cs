namespace Varnelle.Backend.Contract;

// Request bodies of the account endpoints. Field names are the JSON keys and their order is the order on
// the wire; a field never filled goes out as "".

/// <summary>Body of <c>LOGIN_API</c>: <c>email</c> holds whatever identifier was typed (name or address).</summary>
public sealed class LoginData
{
    public string email = "";
    public string password = "";
    /// <summary>The mailed login code, once the back end has asked for one (see <see cref="LoginCallback.LoginCodeMessage"/>); else empty.</summary>
    public string otp = "";
}

/// <summary>Body of <c>REGISTER_API</c>.</summary>
public sealed class RegistrationRequest
{
    /// <summary>What the app sends as <c>device_type</c>, <c>device_id</c> and <c>fcm_token</c>.</summary>
    public const string DeviceValue = "android";
    /// <summary>What the app sends as <c>app_id</c>.</summary>
    public const string AppPackageId = "com.app.varnelle";

    public string username = "";
    public string name = "";
    public string email = "";
    public string password = "";
    public string device_type = "";
    public string device_id = "";
    public string app_id = "";
    public string fcm_token = "";

    /// <summary>Sets the four device fields to the values every registration carries.</summary>
    public void FillDeviceFields()
    {
        device_type = DeviceValue;
        device_id = DeviceValue;
        app_id = AppPackageId;
        fcm_token = DeviceValue;
    }
}

/// <summary>Body of <c>VERIFY_OTP</c>.</summary>
public sealed class VerifyOTPRequest
{
    public string email = "";
    public string otp = "";
}

/// <summary>Body of <c>RESEND_OTP</c>.</summary>
public sealed class ResendOTP_Request
{
    public string email = "";
}

/// <summary>Body of <c>FORGOT_PASSWORD</c>.</summary>
public sealed class ForgotPasswordRequest
{
    public string email = "";
}
