using System.Net;
using Varnelle.Server.Http;
using Varnelle.Server.Settings;
using Varnelle.Server.Storage;

namespace Varnelle.Server.Accounts;

/// <summary>
/// Where the reset mail's link leads: a small page that takes the reset code and a new password. The code
/// also works as JSON {"code", "password"} posted to the same path.
/// </summary>
public static class PasswordResetPage
{
    public const string Path = AccountEndpoints.Prefix + "reset-password";

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet(Path, Show);
        routes.MapPost(Path, Submit).RequireRateLimiting(AccountRateLimits.Reset).DisableAntiforgery();
    }

    static IResult Show(string? code) => Page(Form(code ?? "", null), StatusCodes.Status200OK);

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
                return Page(Message("The form could not be read."), StatusCodes.Status400BadRequest);
            }
            (code, password, repeated) = (form["code"].ToString().Trim(), form["password"].ToString(), form["repeat"].ToString());
        }
        else
        {
            return Reply.Fail(StatusCodes.Status400BadRequest, "Send the reset code and the new password as a form or as JSON.");
        }

        string? refusal = code.Length == 0 ? AccountMessages.ResetInvalid
            : AccountRules.CheckPassword(password, settings.Accounts.MinPasswordLength)
            ?? (password != repeated ? "The two passwords differ." : null);
        if (refusal is null)
        {
            var done = await resets.TryResetAsync(SecretCodes.HashResetCode(code), clock.GetUtcNow().ToUnixTimeMilliseconds(), await passwords.HashAsync(password));
            if (done)
                return asJson ? Reply.Ok(AccountMessages.ResetDone) : Page(Message(AccountMessages.ResetDone), StatusCodes.Status200OK);
            refusal = AccountMessages.ResetInvalid;
        }
        return asJson ? Reply.Fail(StatusCodes.Status400BadRequest, refusal) : Page(Form(code, refusal), StatusCodes.Status400BadRequest);
    }

    static string Form(string code, string? refusal) =>
        $"""
        <h1>Choose a new password</h1>
        {(refusal is null ? "" : $"<p class=\"error\">{WebUtility.HtmlEncode(refusal)}</p>")}
        <form method="post" action="{Path}">
          <label>Reset code <input name="code" value="{WebUtility.HtmlEncode(code)}" autocomplete="off" required></label>
          <label>New password <input name="password" type="password" autocomplete="new-password" required></label>
          <label>Repeat it <input name="repeat" type="password" autocomplete="new-password" required></label>
          <button type="submit">Change password</button>
        </form>
        """;

    static string Message(string text) => $"<h1>Varnelle</h1><p>{WebUtility.HtmlEncode(text)}</p>";

    static IResult Page(string body, int status) => Results.Content(
        $"""
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width">
        <meta name="referrer" content="no-referrer"><title>Varnelle password reset</title>
        <style>body{"{"}font-family:sans-serif;max-width:28em;margin:2em auto{"}"} label{"{"}display:block;margin:.8em 0{"}"} input{"{"}display:block;width:100%{"}"} .error{"{"}color:#b00{"}"}</style>
        </head><body>{body}</body></html>
        """, "text/html; charset=utf-8", statusCode: status);
}
