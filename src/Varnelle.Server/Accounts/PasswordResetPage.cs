using Varnelle.Server.Http;
using Varnelle.Server.Settings;
using Varnelle.Server.Storage;

namespace Varnelle.Server.Accounts;

/// <summary>
/// Where the reset mail's link leads: the one web page a user sees, usually on a phone. It takes a new
/// password for the code in the link (kept in a hidden field; typed only when the page was opened without
/// one). The code also works as JSON {"code", "password"} posted to the same path.
/// </summary>
public static class PasswordResetPage
{
    public const string Path = BackendPaths.ResetPassword;
    public const string Mismatch = "The two passwords differ.";

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapMethods(Path, [HttpMethods.Get, HttpMethods.Head], Show);
        routes.MapPost(Path, Submit).RequireRateLimiting(AccountRateLimits.Reset).DisableAntiforgery();
    }

    static async Task<IResult> Show(string? code, ServerSettings settings, PasswordResetStore resets, TimeProvider clock)
    {
        code = (code ?? "").Trim();
        // A link whose code is used or expired says so at once, instead of after the user chose a password.
        if (code.Length > 0 && (code.Length > 256 || !await resets.IsUsableAsync(SecretCodes.HashResetCode(code), clock.GetUtcNow().ToUnixTimeMilliseconds())))
            return ResetPageHtml.Notice(AccountMessages.ResetInvalid, success: false, StatusCodes.Status400BadRequest);
        return ResetPageHtml.Form(code, null, settings.Accounts.MinPasswordLength, StatusCodes.Status200OK);
    }

    static async Task<IResult> Submit(HttpContext context, ServerSettings settings, PasswordService passwords, PasswordResetStore resets, TimeProvider clock)
    {
        var asJson = context.Request.HasJsonContentType();
        string code, password, repeated;
        if (asJson)
        {
            var (request, error) = await JsonRequest.ReadAsync(context, settings.MaxJsonBytes, "code", "password");
            if (request is null)
                return error!;
            (code, password, repeated) = (request["code"].Trim(), request["password"], request["password"]);
        }
        else if (context.Request.HasFormContentType && context.Request.ContentLength <= settings.MaxJsonBytes)
        {
            IFormCollection form;
            try
            {
                form = await context.Request.ReadFormAsync(context.RequestAborted);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
            {
                // Beyond the form reader's limits (key length, value count), not a form at all, or cut short.
                return ResetPageHtml.Notice("The form could not be read.", success: false, StatusCodes.Status400BadRequest);
            }
            (code, password, repeated) = (form["code"].ToString().Trim(), form["password"].ToString(), form["repeat"].ToString());
        }
        else
        {
            return Reply.Fail(StatusCodes.Status400BadRequest, "Send the reset code and the new password as a form or as JSON.");
        }

        var minLength = settings.Accounts.MinPasswordLength;
        string? refusal = code.Length == 0 ? AccountMessages.ResetInvalid
            : AccountRules.CheckPassword(password, minLength)
            ?? (password != repeated ? Mismatch : null);
        if (refusal is null)
        {
            var done = await resets.TryResetAsync(SecretCodes.HashResetCode(code), clock.GetUtcNow().ToUnixTimeMilliseconds(), await passwords.HashAsync(password));
            if (done)
                return asJson ? Reply.Ok(AccountMessages.ResetDone) : ResetPageHtml.Notice(AccountMessages.ResetDone, success: true, StatusCodes.Status200OK);
            // A used or expired code can do nothing more: no form to fill in again.
            return asJson ? Reply.Fail(StatusCodes.Status400BadRequest, AccountMessages.ResetInvalid)
                : ResetPageHtml.Notice(AccountMessages.ResetInvalid, success: false, StatusCodes.Status400BadRequest);
        }
        return asJson ? Reply.Fail(StatusCodes.Status400BadRequest, refusal) : ResetPageHtml.Form(code, refusal, minLength, StatusCodes.Status400BadRequest);
    }
}
