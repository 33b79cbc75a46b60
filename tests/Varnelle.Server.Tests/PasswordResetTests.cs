/*
 * Covers the password reset from the request to the login with the new password. ForgotAsync asks
 * for a code, the test reads it from the captured mail, ResetAsync sends it with a new password,
 * and logins show which password holds. Two tests go through the browser page at the same address
 * instead, one following the mailed link and one checking the response headers. Each test has its
 * own server and clock, set up by InitializeAsync, so codes and time do not carry over.
 */
using System.Net;
using Varnelle.App.Accounts;
using Varnelle.Server.Accounts;

namespace Varnelle.Server.Tests;

/// <summary>The reset request answers alike for every address; its code sets a new password once, before it expires.</summary>
public sealed class PasswordResetTests : IAsyncLifetime
{
    readonly ManualClock clock = new();
    LoopbackServer server = null!;

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync(clock: clock);

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Expects success for whatever address is given, known or not, and returns the raw body so
    /// that two answers can be compared character by character.
    /// </summary>
    async Task<(HttpStatusCode Status, string Body)> ForgotAsync(string email)
    {
        var (status, answer, body) = await server.PostAsync<ForgotPasswordResponse>(server.Endpoints.FORGOT_PASSWORD, new ForgotPasswordRequest { email = email });
        Assert.Equal(BackendSuccess.True, answer?.success);
        return (status, body);
    }

    /// <summary>
    /// Sends code and password to the address that the browser form also posts to.
    /// </summary>
    Task<(HttpStatusCode Status, VerifyOTPResponse? Answer, string Body)> ResetAsync(string code, string password) =>
        server.PostAsync<VerifyOTPResponse>(server.Endpoints.BASE_URL + "reset-password", new Dictionary<string, string> { ["code"] = code, ["password"] = password });

    [Fact]
    public async Task Known_and_unknown_addresses_get_the_same_answer()
    {
        await server.RegisterVerifiedAsync("Kim", "kim@example.org");
        // Tuples compare member by member, so both the status and the full body text must match.
        Assert.Equal(await ForgotAsync("kim@example.org"), await ForgotAsync("nobody@example.org"));
        // Shows that the known address did get a mail; without that, the empty list for the
        // unknown one would prove little.
        await server.ReadCodeAsync("kim@example.org", "reset");
        Assert.Empty(server.MailsTo("nobody@example.org", "reset"));
    }

    [Fact]
    public async Task The_code_sets_a_new_password_once()
    {
        await server.RegisterVerifiedAsync("Liam", "liam@example.org", "old password");
        // The address was registered in lower case, so the request must find the account
        // regardless of case.
        await ForgotAsync("LIAM@example.org");
        var code = await server.ReadCodeAsync("liam@example.org", "reset");

        var (status, done, _) = await ResetAsync(code, "new password");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(AccountMessages.ResetDone, done!.msg);
        Assert.Equal(BackendSuccess.False, (await server.LoginAsync("Liam", "old password")).success);
        Assert.Equal(BackendSuccess.True, (await server.LoginAsync("Liam", "new password")).success);

        // The code was spent by the first reset. The login after it shows that the refused attempt
        // left the second password in force.
        var (_, again, _) = await ResetAsync(code, "third password");
        Assert.Equal(AccountMessages.ResetInvalid, again!.msg);
        Assert.Equal(BackendSuccess.True, (await server.LoginAsync("Liam", "new password")).success);
    }

    [Fact]
    public async Task An_expired_code_changes_nothing()
    {
        await server.RegisterVerifiedAsync("Mia", "mia@example.org", "old password");
        await ForgotAsync("mia@example.org");
        var code = await server.ReadCodeAsync("mia@example.org", "reset");
        clock.Advance(TimeSpan.FromMinutes(31));

        var (_, refused, _) = await ResetAsync(code, "new password");
        Assert.Equal(BackendSuccess.False, refused!.success);
        // The old password must still work: a refusal that had already changed something would
        // show here.
        Assert.Equal(BackendSuccess.True, (await server.LoginAsync("Mia", "old password")).success);
    }

    [Fact]
    public async Task The_mailed_link_opens_a_form_that_resets_the_password()
    {
        await server.RegisterVerifiedAsync("Noah", "noah@example.org", "old password");
        await ForgotAsync("noah@example.org");
        await server.ReadCodeAsync("noah@example.org", "reset");
        var mail = server.MailsTo("noah@example.org", "reset").Single().TextBody!;
        // Trim removes a carriage return left by the split. Single fails if the mail has no line
        // that starts with a link, or more than one.
        var link = mail.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith("http", StringComparison.Ordinal));
        Assert.StartsWith(server.Started.ServerUrl + "/api/varnelle/reset-password?code=", link);

        var page = await server.Http.GetStringAsync(link);
        Assert.Contains("<form method=\"post\"", page);
        // Five is the length of "code=". Everything after it is taken, so the code has to be the
        // last query parameter. It is unescaped because the form content escapes it again: "a%2Bb"
        // becomes "a+b".
        var code = Uri.UnescapeDataString(link[(link.IndexOf("code=", StringComparison.Ordinal) + 5)..]);
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["code"] = code, ["password"] = "form password", ["repeat"] = "form password" });
        using var response = await server.Http.PostAsync(server.Endpoints.BASE_URL + "reset-password", form);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The form is answered with a page, so the message is looked for in its text and not in a
        // parsed reply.
        Assert.Contains(AccountMessages.ResetDone, await response.Content.ReadAsStringAsync());
        Assert.Equal(BackendSuccess.True, (await server.LoginAsync("Noah", "form password")).success);
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("HEAD")]
    public async Task The_page_runs_no_script_is_never_stored_or_framed_and_answers_head(string method)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), server.Endpoints.BASE_URL + "reset-password");
        using var response = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var policy = response.Headers.GetValues("Content-Security-Policy").Single();
        Assert.Contains("default-src 'none'", policy);
        // Browsers do not fall back to default-src for framing, so this directive has to be
        // present by itself.
        Assert.Contains("frame-ancestors 'none'", policy);
        // Without script-src, scripts fall under default-src 'none' and are blocked; adding the
        // directive could open them again.
        Assert.DoesNotContain("script-src", policy);
        // The nonce is 24 base64 characters, which hold at least 16 bytes.
        Assert.Matches("style-src 'nonce-[A-Za-z0-9+/=]{24}'", policy);
        Assert.Equal("no-store", response.Headers.CacheControl!.ToString());
        Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Equal("no-referrer", response.Headers.GetValues("Referrer-Policy").Single());
        var body = await response.Content.ReadAsStringAsync();
        // Checks both ways: HEAD must have no body, and GET must have one.
        Assert.Equal(method == "HEAD", body.Length == 0);
        Assert.DoesNotContain("<script", body);
    }
}
