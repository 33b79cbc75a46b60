/*
 * Holds the wording that the account handlers and AccountRules put into their answers. Several
 * texts are vague on purpose, covering cases that must look alike from outside, so making one more
 * precise could reveal whether an account exists.
 */
namespace Varnelle.Server.Accounts;

/// <summary>The texts the app shows as they stand; <see cref="VerifyFirst"/> also makes it open the OTP panel.</summary>
public static class AccountMessages
{
    public const string VerifyFirst = "Please verify your account via email OTP";
    /// <summary>
    /// Covers an unknown name, a wrong password and over-long input alike.
    /// </summary>
    public const string LoginFailed = "Invalid username or password.";
    public const string LoginOk = "Login successful.";
    public const string LoggedOut = "You have been logged out.";
    /// <summary>Past the account's budget of wrong passwords; the app then asks for the mailed code.</summary>
    public const string LoginCodeSent = "Too many wrong passwords were tried on this account. We have sent a login code to its email address: enter it to log in.";
    /// <summary>
    /// Also answers a malformed code, spent attempts and an unknown name.
    /// </summary>
    public const string LoginCodeWrong = "The login code is not correct or has expired.";
    /// <summary>
    /// Sent with status 429 when the password check cannot be taken on.
    /// </summary>
    public const string Busy = "The server is busy. Please try again in a moment.";
    public const string Registered = "Registration successful. We have sent a one-time password to your email address.";
    public const string UsernameTaken = "This username is already taken.";
    public const string UsernameLooksTaken = "This username looks too much like one that is already taken.";
    public const string UsernameFree = "This username is available.";
    public const string OtpVerified = "Your account has been verified. You can now log in.";
    /// <summary>
    /// Unknown and already verified accounts get this text as well.
    /// </summary>
    public const string OtpWrong = "The OTP is not correct.";
    public const string OtpNoLongerValid = "The OTP has expired. Please request a new one.";
    public const string OtpTooManyTries = "Too many wrong tries. Please request a new OTP.";
    /// <summary>
    /// The minute is fixed text, while the real interval comes from the OtpResendInterval setting;
    /// keep the two in step.
    /// </summary>
    public const string OtpSent = "If this address is waiting for its OTP, a new one is on its way (at most one a minute).";
    /// <summary>
    /// Worded as a condition because the answer leaves before the address is looked up.
    /// </summary>
    public const string ResetSent = "If an account exists for this email address, we have sent it a link to reset the password.";
    public const string ResetDone = "Your password has been changed. You can now log in.";
    public const string ResetInvalid = "This reset code is not valid or has expired. Please request a new one.";
    public const string UserNotFound = "User not found.";
    public const string EnterUsername = "Please enter username.";
    public const string EnterName = "Please enter name.";
    public const string EnterEmail = "Please enter Email.";
    public const string EnterPassword = "Please enter password.";
    public const string EnterIdentifier = "Please enter username or email.";
    public const string EnterOtp = "Please enter OTP";
}
