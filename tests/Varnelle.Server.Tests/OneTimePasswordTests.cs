/*
 * Follows a mailed verification code from registration to its use, expiry or replacement. Each
 * test registers an account, reads the code from the captured mail and sends it through
 * VerifyAsync, moving the clock in between where time matters. xUnit builds a new instance for
 * each test and awaits InitializeAsync first, so each test has its own server and clock. The
 * server is started with that same clock, so Advance ages its codes without waiting.
 */
using Varnelle.App.Accounts;
using Varnelle.Server.Accounts;

namespace Varnelle.Server.Tests;

/// <summary>Codes expire, allow five tries, work once, and a resend replaces them.</summary>
public sealed class OneTimePasswordTests : IAsyncLifetime
{
    readonly ManualClock clock = new();
    LoopbackServer server = null!;

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync(clock: clock);

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Drops the status, since the tests judge success and msg. If the answer cannot be parsed, the
    /// raw body becomes the failure message.
    /// </summary>
    async Task<VerifyOTPResponse> VerifyAsync(string email, string otp)
    {
        var (_, answer, body) = await server.PostAsync<VerifyOTPResponse>(server.Endpoints.VERIFY_OTP, new VerifyOTPRequest { email = email, otp = otp });
        Assert.True(answer is not null, body);
        return answer;
    }

    /// <summary>
    /// Adds one and wraps at a million, so the result has six digits and differs from the right
    /// code: "004217" gives "004218" and "999999" gives "000000".
    /// </summary>
    static string Wrong(string code) => ((int.Parse(code) + 1) % 1_000_000).ToString("D6");

    [Fact]
    public async Task Five_wrong_tries_void_the_code()
    {
        await server.RegisterAsync("Frank", "frank@example.org");
        var code = await server.ReadCodeAsync("frank@example.org", "verification");
        // The second try is not even a number, yet it counts: with it, the wrong try after the
        // loop is the fifth.
        for (var i = 1; i <= 4; i++)
            Assert.Equal(AccountMessages.OtpWrong, (await VerifyAsync("frank@example.org", i == 2 ? "not-a-code" : Wrong(code))).msg);
        Assert.Equal(AccountMessages.OtpTooManyTries, (await VerifyAsync("frank@example.org", Wrong(code))).msg);

        // The right code comes too late, and the login below shows that the account is still
        // unverified.
        var late = await VerifyAsync("frank@example.org", code);
        Assert.Equal(BackendSuccess.False, late.success);
        Assert.Equal(AccountMessages.OtpTooManyTries, late.msg);
        Assert.Equal(LoginCallback.VerifyAccountMessage, (await server.LoginAsync("Frank", "correct horse")).msg);
    }

    [Fact]
    public async Task A_code_expires_after_ten_minutes()
    {
        await server.RegisterAsync("Grace", "grace@example.org");
        var code = await server.ReadCodeAsync("grace@example.org", "verification");
        clock.Advance(TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(1));

        var expired = await VerifyAsync("grace@example.org", code);
        Assert.Equal(BackendSuccess.False, expired.success);
        Assert.Equal(AccountMessages.OtpNoLongerValid, expired.msg);
    }

    [Fact]
    public async Task A_code_works_once_just_before_it_expires()
    {
        await server.RegisterAsync("Heidi", "heidi@example.org");
        var code = await server.ReadCodeAsync("heidi@example.org", "verification");
        // Nine minutes and 59 seconds after registration, the last whole second inside the limit.
        clock.Advance(TimeSpan.FromMinutes(10) - TimeSpan.FromSeconds(1));

        Assert.Equal(BackendSuccess.True, (await VerifyAsync("heidi@example.org", code)).success);
        var again = await VerifyAsync("heidi@example.org", code);
        Assert.Equal(BackendSuccess.False, again.success);
        // A used code is reported as wrong, not as expired, although the clock has not moved.
        Assert.Equal(AccountMessages.OtpWrong, again.msg);
    }

    [Fact]
    public async Task A_resend_after_a_minute_replaces_the_code_and_resets_the_tries()
    {
        await server.RegisterAsync("Ivan", "ivan@example.org");
        var first = await server.ReadCodeAsync("ivan@example.org", "verification");
        // Spends all five tries, so the success further down also proves that the resend gave new
        // ones.
        for (var i = 0; i < 5; i++)
            await VerifyAsync("ivan@example.org", Wrong(first));

        clock.Advance(TimeSpan.FromSeconds(61));
        var (_, resent, _) = await server.PostAsync<ResendOTP_Response>(server.Endpoints.RESEND_OTP, new ResendOTP_Request { email = "ivan@example.org" });
        Assert.Equal(BackendSuccess.True, resent!.success);
        // The first mail is still in the captured list, so the second one has to be asked for by
        // number.
        var second = await server.ReadCodeAsync("ivan@example.org", "verification", nth: 2);

        // Two random codes can be equal. The old one would then verify the account, and the check
        // after it would fail.
        if (second != first)
            Assert.Equal(AccountMessages.OtpWrong, (await VerifyAsync("ivan@example.org", first)).msg);
        Assert.Equal(BackendSuccess.True, (await VerifyAsync("ivan@example.org", second)).success);
        Assert.Equal(BackendSuccess.True, (await server.LoginAsync("ivan@example.org", "correct horse")).success);
    }

    [Fact]
    public async Task Login_of_an_unverified_account_whose_code_expired_mails_a_fresh_one()
    {
        await server.RegisterAsync("Judy", "judy@example.org");
        clock.Advance(TimeSpan.FromMinutes(11));

        // The login itself causes the new mail; no resend is requested.
        Assert.Equal(LoginCallback.VerifyAccountMessage, (await server.LoginAsync("Judy", "correct horse")).msg);
        var fresh = await server.ReadCodeAsync("judy@example.org", "verification", nth: 2);
        // The email field also accepts the user name.
        Assert.Equal(BackendSuccess.True, (await VerifyAsync("Judy", fresh)).success);
    }
}
