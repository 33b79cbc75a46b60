/*
 * Checks the request limits by sending attempts from several loopback addresses, which the server
 * counts as separate clients. Each test starts a server with one small limit and the others out of
 * the way, spends it, and looks at the next answer. Two mechanisms appear: a lock for the address
 * that guessed, answered with 429, and a budget of password checks for the whole account, after
 * which login also needs a mailed code. Where a window has to pass, the test moves a manual clock.
 */
using System.Net;
using System.Text;
using Varnelle.App.Accounts;
using Varnelle.Server.Accounts;

namespace Varnelle.Server.Tests;

/// <summary>
/// Wrong passwords lock an account only for the addresses that sent them; code, reset and lookup requests
/// are limited per client address. Every 429 says when to come back.
/// </summary>
public sealed class RateLimitTests
{
    /// <summary>
    /// Sets the limits of one group and a window of one minute. A test passes a large number for
    /// the limit it does not want to meet.
    /// </summary>
    static Dictionary<string, string> Limits(string group, int perAddress, int perAccount) => new()
    {
        [$"RateLimits:{group}:PerAddress"] = perAddress.ToString(),
        [$"RateLimits:{group}:PerAccount"] = perAccount.ToString(),
        ["RateLimits:Window"] = "00:01:00",
    };

    static void AssertRetryAfter(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.TooManyRequests, response.StatusCode);
        var seconds = response.Headers.RetryAfter?.Delta?.TotalSeconds;
        // The window is 60 seconds, so no wait can be longer. A missing header gives null, which
        // the pattern rejects.
        Assert.True(seconds is >= 1 and <= 60, $"Retry-After: {response.Headers.RetryAfter}");
    }

    [Fact]
    public async Task Wrong_passwords_lock_the_account_for_their_senders_but_not_for_the_owner()
    {
        var clock = new ManualClock();
        // With 1,000 requests allowed per address, only the limit of three per account can be met
        // here.
        await using var server = await LoopbackServer.StartAsync(Limits("Login", 1000, 3), clock);
        await server.RegisterVerifiedAsync("Olivia", "olivia@example.org", "olivia's password");
        using var stranger = LoopbackServer.ClientFrom("127.0.0.2");
        using var another = LoopbackServer.ClientFrom("127.0.0.3");
        // Returns the raw response because AssertRetryAfter needs its headers.
        async Task<HttpResponseMessage> Login(HttpClient client, string who, string password) =>
            await client.PostAsync(server.Endpoints.LOGIN_API, new StringContent(BackendJson.Write(new LoginData { email = who, password = password }), Encoding.UTF8, "application/json"));

        // Name and address share one budget, whatever their case.
        foreach (var who in new[] { "Olivia", "olivia@example.org", "OLIVIA" })
            Assert.Equal(HttpStatusCode.Unauthorized, (await Login(stranger, who, "guess")).StatusCode);
        // The fourth try, after the three wrong ones in the loop.
        AssertRetryAfter(await Login(stranger, "olivia", "guess"));
        // Even the right password gets 429, so a locked-out sender cannot tell that it guessed
        // correctly.
        AssertRetryAfter(await Login(stranger, "olivia@example.org", "olivia's password"));

        // An address that has not failed still has its password checked, wrong or right.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Login(another, "olivia", "guess")).StatusCode);
        // One failure is enough here: the account's three were already spent by the first address,
        // so this one is locked right after its own first wrong try.
        AssertRetryAfter(await Login(another, "olivia", "guess"));
        Assert.Equal(BackendSuccess.True, (await server.LoginAsync("olivia", "olivia's password")).success);

        // The owner's login ends the lock; so does the end of the window.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Login(stranger, "olivia", "guess")).StatusCode);
        // Three wrong tries are answered with 401 again before the next 429, which shows that the
        // owner's login set the count back to zero.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Login(stranger, "olivia", "guess")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Login(stranger, "olivia", "guess")).StatusCode);
        AssertRetryAfter(await Login(stranger, "olivia", "guess"));
        clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Login(stranger, "olivia", "guess")).StatusCode);
    }

    [Fact]
    public async Task Guesses_from_300_addresses_spend_the_accounts_budget_and_then_only_the_mailed_code_lets_the_owner_in()
    {
        // Each address guesses only once, so the lock per address never applies and all the
        // guesses count against the 20 checks of the account.
        await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string>
        {
            ["Accounts:PasswordChecksPerAccount"] = "20", ["RateLimits:Login:PerAccount"] = "10",
        });
        await server.RegisterVerifiedAsync("Petra", "petra@example.org", "petra's password");
        var answers = new List<string>();
        for (var i = 0; i < 300; i++)
        {
            using var guesser = LoopbackServer.ClientFrom($"127.0.{1 + i / 250}.{1 + i % 250}");
            // One guesser has the right password, once the budget is spent: it must learn nothing from it.
            var password = i == 150 ? "petra's password" : "guess " + i;
            using var response = await guesser.PostAsync(server.Endpoints.LOGIN_API,
                new StringContent(BackendJson.Write(new LoginData { email = i % 2 == 0 ? "Petra" : "petra@example.org", password = password }), Encoding.UTF8, "application/json"));
            BackendJson.TryRead<LoginCallback>(await response.Content.ReadAsStringAsync(), out var answer);
            // Holds for guess 150 too, which has the right password: the same status as the
            // others, and no token.
            Assert.True(response.StatusCode == HttpStatusCode.Unauthorized && answer!.data.room_token == "", $"guess {i}: {response.StatusCode}");
            answers.Add(answer!.msg);
        }
        // The first 20 guesses are checked and fail; the other 280 get the code message. Guess 150
        // is among those, so its answer does not differ from that of a wrong password.
        Assert.Equal(Enumerable.Repeat(AccountMessages.LoginFailed, 20).Concat(Enumerable.Repeat(AccountMessages.LoginCodeSent, 280)), answers);

        // The owner was told once, with a code; the password alone no longer opens the account, with the code it does.
        Assert.Single(server.MailsTo("petra@example.org", "login code"));
        Assert.Equal(AccountMessages.LoginCodeSent, (await server.LoginAsync("petra", "petra's password")).msg);
        var code = await server.ReadCodeAsync("petra@example.org", "login code");
        // Picks a code that is certain to differ from the mailed one, even if that happens to be
        // all zeros.
        var wrongCode = code == "000000" ? "111111" : "000000";
        // The order matters: a wrong code and then a wrong password come first, so the last step
        // also shows that neither failure uses up the right code.
        foreach (var (otp, password, expected) in new[] { (wrongCode, "petra's password", AccountMessages.LoginCodeWrong), (code, "guess", AccountMessages.LoginFailed), (code, "petra's password", AccountMessages.LoginOk) })
        {
            var (_, answer, _) = await server.PostAsync<LoginCallback>(server.Endpoints.LOGIN_API, new LoginData { email = "petra", password = password, otp = otp });
            Assert.Equal(expected, answer!.msg);
        }
        // After a login with the code, the password alone is enough again.
        Assert.Equal(BackendSuccess.True, (await server.LoginAsync("petra", "petra's password")).success);
    }

    [Fact]
    public async Task A_login_code_verifies_no_address_and_an_address_code_opens_no_login()
    {
        var clock = new ManualClock();
        // Two checks per account, so the two wrong guesses below are what sends the login code.
        await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string> { ["Accounts:PasswordChecksPerAccount"] = "2" }, clock);
        await server.RegisterAsync("Vico", "vico@example.org", "vico's password");
        var addressCode = await server.ReadCodeAsync("vico@example.org", "verification");
        // Past the minute between two codes to one address, so the guesses' login code goes out at once.
        clock.Advance(TimeSpan.FromSeconds(61));
        for (var i = 0; i < 2; i++)
            await server.LoginAsync("Vico", "guess " + i);
        var loginCode = await server.ReadCodeAsync("vico@example.org", "login code");

        // Each code is first offered in the wrong place: the login code as proof of the address,
        // then the address code at the login.
        var (_, asAddressCode, _) = await server.PostAsync<VerifyOTPResponse>(server.Endpoints.VERIFY_OTP, new VerifyOTPRequest { email = "vico@example.org", otp = loginCode });
        Assert.Equal(BackendSuccess.False, asAddressCode!.success);
        var (_, withAddressCode, _) = await server.PostAsync<LoginCallback>(server.Endpoints.LOGIN_API, new LoginData { email = "vico", password = "vico's password", otp = addressCode });
        Assert.Equal(AccountMessages.LoginCodeWrong, withAddressCode!.msg);
        // The login code still works, so the refused attempt to verify the address with it did not
        // spend it.
        var (_, withLoginCode, _) = await server.PostAsync<LoginCallback>(server.Endpoints.LOGIN_API, new LoginData { email = "vico", password = "vico's password", otp = loginCode });
        Assert.Equal(AccountMessages.LoginOk, withLoginCode!.msg);
    }

    [Fact]
    public async Task Unknown_names_lock_like_known_ones()
    {
        await using var server = await LoopbackServer.StartAsync(Limits("Login", 1000, 2));
        await server.RegisterVerifiedAsync("Quinn", "quinn@example.org");
        async Task<HttpStatusCode> Login(string who) =>
            (await server.PostAsync<LoginCallback>(server.Endpoints.LOGIN_API, new LoginData { email = who, password = "guess" })).Status;
        // Both names must give 401, 401, 429; a difference would tell a stranger which accounts
        // exist. The calls run in the order written, each awaited before the next.
        foreach (var who in new[] { "quinn", "nobody-here" })
            Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests],
                [await Login(who), await Login(who), await Login(who)]);
    }

    [Theory]
    [InlineData("Login")]
    [InlineData("Otp")]
    [InlineData("Reset")]
    public async Task Account_requests_are_limited_per_address(string group)
    {
        // Two requests per address and 100 per account, and each request names another account, so
        // only the address can reach its limit.
        await using var server = await LoopbackServer.StartAsync(Limits(group, 2, 100));
        var url = group switch { "Login" => server.Endpoints.LOGIN_API, "Otp" => server.Endpoints.VERIFY_OTP, _ => server.Endpoints.FORGOT_PASSWORD };
        var statuses = new List<HttpStatusCode>();
        // One request type serves all three endpoints. What they answer does not matter, as long
        // as it is not yet 429.
        for (var i = 0; i < 2; i++)
            statuses.Add((await server.PostAsync<VerifyOTPResponse>(url, new VerifyOTPRequest { email = $"user{i}@example.org", otp = "123456" })).Status);
        Assert.DoesNotContain(HttpStatusCode.TooManyRequests, statuses);
        using var third = await server.Http.PostAsync(url, new StringContent(BackendJson.Write(new VerifyOTPRequest { email = "user3@example.org", otp = "1" }), Encoding.UTF8, "application/json"));
        AssertRetryAfter(third);
        // An unreadable body gives null and fails the check, so a 429 must also carry a reply that
        // the app can parse, with success set to False.
        Assert.Equal(BackendSuccess.False, BackendJson.TryRead<VerifyOTPResponse>(await third.Content.ReadAsStringAsync(), out var answer) ? answer.success : null);
    }

    [Fact]
    public async Task The_name_check_and_the_profile_share_a_limit_per_address()
    {
        await using var server = await LoopbackServer.StartAsync(Limits("Lookup", 3, 0));
        // Two name checks and the profile request below make three, the whole budget of the
        // address.
        for (var i = 0; i < 2; i++)
            Assert.Equal(HttpStatusCode.OK, (await server.GetAsync<CheckUserNameAvailibilityResponse>(server.Endpoints.CheckUsernameUrl("someone" + i))).Status);
        // The profile does not exist, but the 404 still counts against the limit.
        Assert.Equal(HttpStatusCode.NotFound, (await server.GetAsync<UserProfileResponse>(server.Endpoints.ProfileUrl("someone"))).Status);
        // Once the shared budget is spent, both endpoints refuse, whichever of them used it up.
        AssertRetryAfter(await server.Http.GetAsync(server.Endpoints.CheckUsernameUrl("someone")));
        AssertRetryAfter(await server.Http.GetAsync(server.Endpoints.ProfileUrl("someone")));
        // Another address has its own budget.
        using var other = LoopbackServer.ClientFrom("127.0.0.2");
        Assert.Equal(HttpStatusCode.OK, (await other.GetAsync(server.Endpoints.CheckUsernameUrl("someone"))).StatusCode);
    }
}
