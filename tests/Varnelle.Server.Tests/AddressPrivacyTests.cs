/*
 * Runs registration, verification and password reset against a loopback server and checks what
 * each answer gives away and what an unverified registration may hold. InitializeAsync starts the
 * server with a manual clock and creates two accounts, "Known" (verified) and "Pending" (not
 * verified), which the tests then use as their starting state. Mailed codes are read back from the
 * server's test mailbox, so a test registers first, reads the mail next and only then posts the
 * code. AnswerFor reduces an endpoint to its status and raw body, so that two answers can be
 * compared as a whole.
 */
using System.Net;
using Varnelle.App.Accounts;
using Varnelle.Server.Accounts;

namespace Varnelle.Server.Tests;

/// <summary>
/// Answers do not tell whether an address has an account, and a registration that was never verified
/// holds neither an address nor, once it expires, a name.
/// </summary>
public sealed class AddressPrivacyTests : IAsyncLifetime
{
    /// <summary>
    /// Handed to the server at start, so a test can pass an expiry time without waiting for it.
    /// </summary>
    readonly ManualClock clock = new();
    LoopbackServer server = null!;

    /// <summary>
    /// xUnit makes a new instance for each test case and awaits this first, so accounts, mailed
    /// codes and clock changes made by one case are not there in the next.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await LoopbackServer.StartAsync(clock: clock);
        await server.RegisterVerifiedAsync("Known", "known@example.org", "known password");
        await server.RegisterAsync("Pending", "pending@example.org", "pending password");
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    public static TheoryData<string> Endpoints => new() { "register", "resend-otp", "verify-otp" };

    /// <summary>What an endpoint answers for an address: its status and body.</summary>
    async Task<(HttpStatusCode, string)> AnswerFor(string endpoint, string email, int n)
    {
        var e = server.Endpoints;
        // The parsed record is dropped in each arm because only the status and the raw text are
        // compared: a difference in wording or field order counts even when both bodies would read
        // into equal records.
        var (status, _, body) = endpoint switch
        {
            "register" => await server.PostAsync<RegistrationCallback>(e.REGISTER_API, WithDevice(new RegistrationRequest
            {
                username = $"Newcomer{n}", name = "New", email = email, password = "a new password",
            })),
            "resend-otp" => await server.PostAsync<RegistrationCallback>(e.RESEND_OTP, new ResendOTP_Request { email = email }),
            _ => await server.PostAsync<RegistrationCallback>(e.VERIFY_OTP, new VerifyOTPRequest { email = email, otp = "000000" }),
        };
        return (status, body);
    }

    static RegistrationRequest WithDevice(RegistrationRequest request)
    {
        request.FillDeviceFields();
        return request;
    }

    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task Known_and_unknown_addresses_get_the_same_answer(string endpoint)
    {
        // The numbers 1, 2 and 3 give each registration its own user name. With one name for all,
        // the second answer could differ because the name was taken, which says nothing about the
        // address.
        var unknown = await AnswerFor(endpoint, "nobody@example.org", 1);
        Assert.Equal(unknown, await AnswerFor(endpoint, "known@example.org", 2));
        if (endpoint != "verify-otp")
            Assert.Equal(unknown, await AnswerFor(endpoint, "KNOWN@example.org", 3));
    }

    [Fact]
    public async Task A_taken_address_mails_its_owner_and_changes_nothing()
    {
        await AnswerFor("register", "known@example.org", 7);
        var notice = await server.ReadMailAsync("known@example.org", "tried to register");
        Assert.Contains("nothing was changed", notice.TextBody);
        // Both logins are needed: the first shows that the owner's password still works, the
        // second that the refused registration left no usable account under the new name.
        Assert.Equal(BackendSuccess.True, (await server.LoginAsync("Known", "known password")).success);
        Assert.Equal(BackendSuccess.False, (await server.LoginAsync("Newcomer7", "a new password")).success);
    }

    [Fact]
    public async Task A_squatted_address_is_the_owners_once_the_owner_registers()
    {
        // A stranger registers the owner's address under a name of their choosing, and can never verify it.
        Assert.Equal(BackendSuccess.True, (await server.RegisterAsync("Squatter", "owner@example.org", "stranger password")).success);
        // The code arrives in the owner's mailbox, which is what keeps the stranger from
        // verifying.
        await server.ReadCodeAsync("owner@example.org", "verification");

        // A reset of the unverified account mails no code: it would make the stranger's account the owner's.
        await server.PostAsync<ForgotPasswordResponse>(server.Endpoints.FORGOT_PASSWORD, new ForgotPasswordRequest { email = "owner@example.org" });
        // A mail about the reset must still arrive for ReadMailAsync to return one; the check is
        // that its text offers no code.
        Assert.DoesNotContain("reset code", (await server.ReadMailAsync("owner@example.org", "reset")).TextBody);

        // Registers the same address while the stranger's registration is still pending, and must
        // get through to verification with the clock unmoved.
        await server.RegisterVerifiedAsync("Owner", "owner@example.org", "owner password");
        Assert.Equal("Owner", (await server.LoginAsync("owner@example.org", "owner password")).data.username);
        Assert.Equal(BackendSuccess.False, (await server.LoginAsync("Squatter", "stranger password")).success);
        // The stranger's name has to be available again as well, so replacing the registration
        // releases both the address and the name.
        var (_, check, _) = await server.GetAsync<CheckUserNameAvailibilityResponse>(server.Endpoints.CheckUsernameUrl("Squatter"));
        Assert.Equal(BackendSuccess.True, check!.success);
    }

    [Fact]
    public async Task An_unverified_name_is_held_until_the_registration_expires()
    {
        // The address is new here, so the name alone causes the refusal, and the message may say
        // so: names are not kept private the way addresses are.
        var taken = await server.RegisterAsync("Pending", "someone-else@example.org", "a new password");
        Assert.Equal((BackendSuccess.False, AccountMessages.UsernameTaken), (taken.success, taken.msg));
        // One minute past two days, so the pending registration has expired rather than standing
        // exactly on the limit.
        clock.Advance(TimeSpan.FromDays(2) + TimeSpan.FromMinutes(1));
        await server.RegisterVerifiedAsync("Pending", "someone-else@example.org", "a new password");
        Assert.Equal(BackendSuccess.True, (await server.LoginAsync("Pending", "a new password")).success);
        // The old registration must not come back under its address after its name went to someone
        // else.
        Assert.Equal(BackendSuccess.False, (await server.LoginAsync("pending@example.org", "pending password")).success);
    }

    [Fact]
    public async Task A_code_works_only_for_the_account_and_the_request_it_was_sent_for()
    {
        // Another account's verification code, a reset code as a one-time password, and a one-time password as a reset code.
        await server.RegisterAsync("Second", "second@example.org", "second password");
        var pendingCode = await server.ReadCodeAsync("pending@example.org", "verification");
        // The code is genuine and unused, so only the account it is paired with can make this
        // fail. The same code succeeds for its own account further down, which also shows that
        // refused attempts elsewhere do not use it up.
        var (_, crossed, _) = await server.PostAsync<VerifyOTPResponse>(server.Endpoints.VERIFY_OTP, new VerifyOTPRequest { email = "second@example.org", otp = pendingCode });
        Assert.Equal(BackendSuccess.False, crossed!.success);

        await server.PostAsync<ForgotPasswordResponse>(server.Endpoints.FORGOT_PASSWORD, new ForgotPasswordRequest { email = "known@example.org" });
        var resetCode = await server.ReadCodeAsync("known@example.org", "reset");
        var (_, asOtp, _) = await server.PostAsync<VerifyOTPResponse>(server.Endpoints.VERIFY_OTP, new VerifyOTPRequest { email = "known@example.org", otp = resetCode });
        Assert.Equal(BackendSuccess.False, asOtp!.success);
        // The reset endpoint takes a code without an address, so the kind of code is all that can
        // tell a verification code from a reset code here.
        var (status, _, _) = await server.PostAsync<VerifyOTPResponse>(server.Endpoints.BASE_URL + "reset-password",
            new Dictionary<string, string> { ["code"] = pendingCode, ["password"] = "a taken-over password" });
        Assert.Equal(HttpStatusCode.BadRequest, status);

        // The pending account's own code still verifies it, and the reset code still resets the known one.
        var (_, own, _) = await server.PostAsync<VerifyOTPResponse>(server.Endpoints.VERIFY_OTP, new VerifyOTPRequest { email = "pending@example.org", otp = pendingCode });
        Assert.Equal(BackendSuccess.True, own!.success);
        // Comes after the reset code was refused as a one-time password, so that refusal must have
        // left it valid.
        var (done, _, _) = await server.PostAsync<VerifyOTPResponse>(server.Endpoints.BASE_URL + "reset-password",
            new Dictionary<string, string> { ["code"] = resetCode, ["password"] = "a new known password" });
        Assert.Equal(HttpStatusCode.OK, done);
    }
}
