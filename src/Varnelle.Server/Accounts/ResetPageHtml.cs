/*
 * Builds the password reset page's answers as results that ASP.NET Core writes later. Form and
 * Notice each make only the inner markup and hand it with a status to Page, which wraps it in an
 * HtmlPage. When the framework executes that, it makes the nonce, sets the headers and writes the
 * document around the markup. The shell inserts the markup as it is, so text from a request or
 * caller has to be encoded before it reaches Page.
 */
using System.Net;
using System.Security.Cryptography;

namespace Varnelle.Server.Accounts;

/// <summary>
/// The reset page's HTML in the app's look (its dark colours, accent and rounded fields), readable from
/// 320 px up. It runs no script at all; its one style sheet carries a fresh nonce that the
/// Content-Security-Policy names, and the answer is never stored or framed.
/// </summary>
static class ResetPageHtml
{
    /// <summary>
    /// The policy allows only the style element with the nonce, so a style attribute in the markup
    /// would be ignored: new looks need a class here.
    /// </summary>
    const string Style = """
        :root{color-scheme:dark}
        *{box-sizing:border-box}
        body{margin:0;min-height:100vh;background:#0E1020;color:#fff;font:16px/1.5 "DejaVu Sans",system-ui,sans-serif;display:flex;justify-content:center;align-items:flex-start;padding:32px 16px}
        main{width:100%;max-width:440px;background:#151826;border:1px solid #2C3150;border-radius:20px;padding:28px 22px 30px}
        .brand{margin:0 0 18px;color:#A996FF;font-weight:bold;letter-spacing:.12em;text-transform:uppercase;font-size:.8rem}
        h1{margin:0 0 8px;font-size:1.55rem;line-height:1.25}
        .rules{margin:0 0 8px;color:#A9B0C7;font-size:.95rem}
        label{display:block;margin:18px 0 6px;color:#A9B0C7;font-size:.95rem}
        input{display:block;width:100%;padding:14px 16px;border:1px solid #2C3150;border-radius:14px;background:#1F2336;color:#fff;font:inherit}
        input:focus{outline:2px solid #7C5CFF;outline-offset:1px;border-color:#7C5CFF}
        button{display:block;width:100%;margin-top:26px;padding:15px 16px;border:0;border-radius:16px;background:#7C5CFF;color:#fff;font:inherit;font-weight:bold;font-size:1.05rem;cursor:pointer}
        button:hover,button:focus{background:#8F74FF}
        .message{margin:14px 0 4px;padding:12px 14px;border-radius:14px;font-size:.95rem}
        .error{background:rgba(255,84,112,.12);border:1px solid #FF5470;color:#FFC2CC}
        .success{background:rgba(46,212,122,.12);border:1px solid #2ED47A;color:#BDF5D6}
        """;

    /// <summary>The form; the code rides in a hidden field unless the page was opened without one.</summary>
    public static IResult Form(string code, string? refusal, int minLength, int status)
    {
        // The code comes from the link or a posted form, so it is encoded for the attribute: a"b
        // becomes a&quot;b and cannot end the value early. Both variants use the name "code",
        // which PasswordResetPage.Submit reads.
        var codeField = code.Length > 0
            ? $"""<input type="hidden" name="code" value="{WebUtility.HtmlEncode(code)}">"""
            : """<label for="code">Reset code from the mail</label><input id="code" name="code" autocomplete="off" spellcheck="false" required>""";
        // Submit reads the names "password" and "repeat", so they must change together. After a
        // refusal the code is kept but both passwords must be typed again. The browser's required
        // check only catches empty fields; the length rule is enforced by Submit. codeField is
        // markup already and must not be encoded again.
        return Page($"""
            <h1>Choose a new password</h1>
            <p class="rules" id="rules">Your password needs at least {minLength} characters (at most {AccountRules.MaxPasswordLength}). A few words you can remember make a good one.</p>
            {(refusal is null ? "" : $"""<p class="message error" role="alert">{WebUtility.HtmlEncode(refusal)}</p>""")}
            <form method="post" action="{PasswordResetPage.Path}">
              {codeField}
              <label for="password">New password</label>
              <input id="password" name="password" type="password" autocomplete="new-password" aria-describedby="rules" required>
              <label for="repeat">Repeat the new password</label>
              <input id="repeat" name="repeat" type="password" autocomplete="new-password" required>
              <button type="submit">Change password</button>
            </form>
            """, status);
    }

    /// <summary>A page that only tells something: the change went through, or the code can do nothing more.</summary>
    public static IResult Notice(string text, bool success, int status) => Page($"""
        <h1>{(success ? "Password changed" : "Password reset")}</h1>
        <p class="message {(success ? "success" : "error")}" role="{(success ? "status" : "alert")}">{WebUtility.HtmlEncode(text)}</p>
        """, status);

    static IResult Page(string body, int status) => new HtmlPage(body, status);

    sealed class HtmlPage(string body, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            // Made per execution, because the header and the style tag of one answer must carry
            // the same value; if they differ, the page shows unstyled.
            var nonce = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
            var headers = context.Response.Headers;
            // form-action, frame-ancestors and base-uri do not fall back to default-src, so each
            // is named. Without style-src the 'none' would block the style sheet too.
            headers.ContentSecurityPolicy =
                $"default-src 'none'; style-src 'nonce-{nonce}'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            headers.XFrameOptions = "DENY";
            // The form can hold a working reset code, so no cache may keep it.
            headers.CacheControl = "no-store";
            headers.Pragma = "no-cache";
            // The headers are set before this call, since they can no longer change once the body
            // starts. The no-referrer tag keeps the page's address, which may contain the code,
            // out of later requests.
            return Results.Content($"""
                <!doctype html>
                <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
                <meta name="referrer" content="no-referrer"><title>Varnelle password reset</title>
                <style nonce="{nonce}">{Style}</style>
                </head><body><main><p class="brand">Varnelle</p>{body}</main></body></html>
                """, "text/html; charset=utf-8", statusCode: status).ExecuteAsync(context);
        }
    }
}
