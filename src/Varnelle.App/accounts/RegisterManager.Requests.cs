/*
 * Posts the account forms as JSON and turns each answer into a message, another screen or the main
 * menu. A click handler returns at once while a request is under way; otherwise it checks its
 * input, finds the endpoints, fills a request record, raises the loading overlay and starts a
 * coroutine. The coroutine waits for the request, leaves unusable answers to TryReadAnswer, stores
 * a usable one, lowers the overlay and shows the result. The overlay is also the lock between
 * submissions, so every way out of a coroutine has to lower it. LoginCodePending and the request
 * records carry state from one submission to the next.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Microsoft.Extensions.Logging;
using Varnelle.App.Shell;
using Varnelle.Engine.Web;

namespace Varnelle.App.Accounts;

// The five form submissions: checks before sending, the request, and what each answer shows.
public sealed partial class RegisterManager
{
    public const string ServerError = "Server Error.";
    public const string JsonContentType = "application/json";

    /// <summary>
    /// The request records live as long as the manager and are refilled for each submission, so a
    /// field that a handler does not set keeps its earlier value. The code panel relies on this to
    /// send the last login again.
    /// </summary>
    public LoginData LoginDataInstance = new();
    public LoginCallback LoginCallbackInstance = new();
    public RegistrationRequest RegistrationRequestInstance = new();
    public RegistrationCallback RegistrationCallbackInstance = new();
    public VerifyOTPRequest VerifyOTPRequestInstance = new();
    public VerifyOTPResponse VerifyOTPResponseInstance = new();
    public ResendOTP_Request ResendOTP_Request_Instanse = new();
    public ResendOTP_Response ResendOTP_Response_Instance = new();
    public ForgotPasswordRequest ForgotPasswordRequestInstnace = new();
    public ForgotPasswordResponse ForgotPasswordResponseInstance = new();
    public CheckUserNameAvailibilityResponse CheckUserNameAvailibilityResponseInstance = new();

    public void OnLoginButtonClicked()
    {
        if (Busy) return;
        if (EmailFeild.Text.Length == 0) { ShowStatus("Please enter username or email."); return; }
        if (PasswordFeild.Text.Length == 0) { ShowStatus("Please enter password."); return; }
        if (!TryGetEndpoints(out var endpoints)) return;
        // Both values stay in the record after the request: OnClickVerifyOTP and OnClickResendOTP
        // send them again without reading the login fields.
        LoginDataInstance.email = EmailFeild.Text;
        LoginDataInstance.password = PasswordFeild.Text;
        // Drops a code left by an earlier attempt, which would otherwise go out with this login.
        LoginDataInstance.otp = "";
        LoginCodePending = false;
        // Raised before the routine starts, so a second click finds Busy true and returns. The
        // body is serialized in the next statement, so later changes to the record do not reach
        // this request.
        ShowLoading();
        StartRoutine(LoginRequestCo(endpoints.LOGIN_API, BackendJson.Write(LoginDataInstance)));
    }

    public void OnClickRegisterSubmitButton()
    {
        if (Busy) return;
        // The first failing test wins: empty fields in form order, then a space in the user name,
        // then the address pattern. User name "a b" with name and address filled but no password
        // gives "Please enter password.", not the message about the space.
        var refusal = UserName_Register.Text.Length == 0 ? "Please enter username."
            : Name_Register.Text.Length == 0 ? "Please enter name."
            : Email_Register.Text.Length == 0 ? "Please enter Email."
            : Password_Register.Text.Length == 0 ? "Please enter password."
            : UserName_Register.Text.Contains(' ') ? "Username can not contain space."
            : !validateEmail(Email_Register.Text) ? "Please enter valid Email"
            : null;
        if (refusal is not null) { ShowStatus(refusal); return; }
        if (!TryGetEndpoints(out var endpoints)) return;
        RegistrationRequestInstance.username = UserName_Register.Text;
        RegistrationRequestInstance.name = Name_Register.Text;
        RegistrationRequestInstance.email = Email_Register.Text;
        RegistrationRequestInstance.password = Password_Register.Text;
        RegistrationRequestInstance.FillDeviceFields();
        ShowLoading();
        StartRoutine(RegistrationRequest(endpoints.REGISTER_API, BackendJson.Write(RegistrationRequestInstance)));
    }

    /// <summary>Whether the code panel is open for a login code (the login is sent again with it) rather than an address check.</summary>
    public bool LoginCodePending { get; private set; }

    public void OnClickVerifyOTP()
    {
        if (Busy) return;
        if (OTPField.Text.Length == 0) { ShowStatus("Please enter OTP"); return; }
        if (!TryGetEndpoints(out var endpoints)) return;
        // The same panel and button serve two flows. A login code repeats the login, whose success
        // stores the token and opens the main menu; an address check goes to its own endpoint,
        // whose success only leads to the login screen.
        if (LoginCodePending)
        {
            LoginDataInstance.otp = OTPField.Text.Trim();
            ShowLoading();
            StartRoutine(LoginRequestCo(endpoints.LOGIN_API, BackendJson.Write(LoginDataInstance)));
            return;
        }
        VerifyOTPRequestInstance.otp = OTPField.Text;
        VerifyOTPRequestInstance.email = PendingEmail;
        ShowLoading();
        StartRoutine(OTPVarificationRequest(endpoints.VERIFY_OTP, BackendJson.Write(VerifyOTPRequestInstance)));
    }

    public void OnClickResendOTP()
    {
        if (Busy) return;
        if (!TryGetEndpoints(out var endpoints)) return;
        if (LoginCodePending)
        {
            // The login without a code asks the back end for a new one, when the last is used up or expired.
            LoginDataInstance.otp = "";
            ShowLoading();
            StartRoutine(LoginRequestCo(endpoints.LOGIN_API, BackendJson.Write(LoginDataInstance)));
            return;
        }
        ResendOTP_Request_Instanse.email = PendingEmail;
        ShowLoading();
        StartRoutine(ResendOTPRequest(endpoints.RESEND_OTP, BackendJson.Write(ResendOTP_Request_Instanse)));
    }

    public void OnClickForgotPasswordSubmitButton()
    {
        if (Busy) return;
        if (Email_ForgotPassword.Text.Length == 0) { ShowStatus("Please enter EmailID."); return; }
        if (!TryGetEndpoints(out var endpoints)) return;
        ForgotPasswordRequestInstnace.email = Email_ForgotPassword.Text;
        ShowLoading();
        StartRoutine(ForgotPasswordRequest(endpoints.FORGOT_PASSWORD, BackendJson.Write(ForgotPasswordRequestInstnace)));
    }

    /// <summary>Stores the user name the server returned, not the identifier typed, and goes on to the main menu.</summary>
    public void OnLoginSuccess()
    {
        // Reads LoginCallbackInstance, so LoginRequestCo has to store the answer before calling
        // this. Both values are written and flushed before the scene changes; CheckSavedData later
        // skips the account screens when the login key exists.
        Runtime.Store.SetString(LoginKey, LoginCallbackInstance.data.username);
        Runtime.Store.SetString(PersistedKeys.RoomToken, LoginCallbackInstance.data.room_token);
        Runtime.Store.Flush();
        Runtime.Scenes.Load(SceneNames.MainMenu);
    }

    /// <summary>The address the one-time password belongs to: the last registration's, or a refused unverified login's identifier.</summary>
    string PendingEmail => RegistrationRequestInstance.email;

    IEnumerator LoginRequestCo(string url, string bodyJsonString)
    {
        var request = PostJson(url, bodyJsonString);
        yield return request;
        // On false the overlay is already down and the error shown, so the routine just ends.
        if (!TryReadAnswer(request, a => a.success, out LoginCallback? answer)) yield break;
        LoginCallbackInstance = answer;
        HideLoading();
        if (answer.success == BackendSuccess.True)
        {
            OnLoginSuccess();
            yield break;
        }
        ShowStatus(answer.msg);
        // Refusals are told apart by the exact message text. Any other message leaves the screen
        // and LoginCodePending as they are, so a refused code can be followed by another from the
        // same panel.
        if (answer.msg == LoginCallback.VerifyAccountMessage)
        {
            LoginCodePending = false;
            // PendingEmail reads this field, so verifying and resending now concern the account
            // that tried to log in, not an earlier registration.
            RegistrationRequestInstance.email = LoginDataInstance.email;
            ShowVarifyOTP_Panel();
        }
        else if (answer.msg == LoginCallback.LoginCodeMessage)
        {
            LoginCodePending = true;
            // ShowVarifyOTP_Panel keeps the field's text, so the previous code is cleared here,
            // also when the panel was already open.
            OTPField.Text = "";
            ShowVarifyOTP_Panel();
        }
    }

    IEnumerator RegistrationRequest(string url, string bodyJsonString)
    {
        var request = PostJson(url, bodyJsonString);
        yield return request;
        if (!TryReadAnswer(request, a => a.success, out RegistrationCallback? answer)) yield break;
        RegistrationCallbackInstance = answer;
        // A login code prompt the user backed out of may still be pending. Left true, it would
        // make the verify button repeat that old login instead of checking the newly registered
        // address.
        LoginCodePending = false;
        HideLoading();
        ShowStatus(answer.msg);
        if (answer.success == BackendSuccess.True) ShowVarifyOTP_Panel();
    }

    IEnumerator OTPVarificationRequest(string url, string bodyJsonString)
    {
        var request = PostJson(url, bodyJsonString);
        yield return request;
        if (!TryReadAnswer(request, a => a.success, out VerifyOTPResponse? answer)) yield break;
        VerifyOTPResponseInstance = answer;
        HideLoading();
        ShowStatus(answer.msg);
        // ShowLoginPanel leaves the status overlay alone, so the message just shown stays visible;
        // OnClickLoginOption would hide it.
        if (answer.success == BackendSuccess.True) ShowLoginPanel();
    }

    IEnumerator ResendOTPRequest(string url, string bodyJsonString)
    {
        var request = PostJson(url, bodyJsonString);
        yield return request;
        if (!TryReadAnswer(request, a => a.success, out ResendOTP_Response? answer)) yield break;
        ResendOTP_Response_Instance = answer;
        HideLoading();
        ShowStatus(answer.msg);
    }

    /// <summary>
    /// Shows the server's message whether success is true or false, and stays on the reset screen.
    /// </summary>
    IEnumerator ForgotPasswordRequest(string url, string bodyJsonString)
    {
        var request = PostJson(url, bodyJsonString);
        yield return request;
        if (!TryReadAnswer(request, a => a.success, out ForgotPasswordResponse? answer)) yield break;
        ForgotPasswordResponseInstance = answer;
        HideLoading();
        ShowStatus(answer.msg);
    }

    WebRequest PostJson(string url, string body) => Runtime.Web.Send(WebRequest.Post(url, body, JsonContentType));

    /// <summary>
    /// Reads an answer whose <c>success</c> is "true" or "false". Anything else (an empty body, which is also
    /// what an unreachable server gives, text that is not JSON, or neither value) takes the loading overlay
    /// down and shows "Server Error." on the same panel, so the user can submit again.
    /// </summary>
    bool TryReadAnswer<T>(WebRequest request, Func<T, string> success, [NotNullWhen(true)] out T? answer) where T : class, new()
    {
        answer = null;
        var body = request.Text;
        string? problem = null;
        // The tests run from coarse to fine, and the first problem found is the one logged.
        // Succeeded only chooses the wording for an empty body: a readable body with a valid
        // success value is accepted whatever the HTTP code, so the server's own refusal text
        // reaches the user. A JSON array counts as "not JSON" here, because TryRead accepts only
        // an object.
        if (string.IsNullOrWhiteSpace(body)) problem = request.Succeeded ? "an empty answer" : "no answer";
        else if (!BackendJson.TryRead(body, out answer)) problem = "an answer that is not JSON";
        else if (success(answer) is not (BackendSuccess.True or BackendSuccess.False)) problem = "an answer without a success value";
        if (problem is null && answer is not null) return true;
        // A record without a valid success value has already been parsed into answer; clearing it
        // keeps the rule that false comes with null.
        answer = null;
        // The body is never logged: it may carry a password or a one-time password.
        Runtime.Log.LogWarning("{Url} gave {Problem} (HTTP {Code})", request.Url, problem, request.ResponseCode);
        // Without this Busy would stay true, and the submit buttons and the back key would do
        // nothing.
        HideLoading();
        ShowStatus(ServerError);
        return false;
    }

    /// <summary>
    /// Handlers call this before ShowLoading, because on failure it shows the error but does not
    /// lower the overlay.
    /// </summary>
    bool TryGetEndpoints([NotNullWhen(true)] out VarnelleWebservices? endpoints)
    {
        endpoints = Runtime.Services.Get<VarnelleWebservices>();
        if (endpoints is not null) return true;
        Runtime.Log.LogError("No back end is configured: the account request cannot be sent");
        ShowStatus(ServerError);
        return false;
    }
}
