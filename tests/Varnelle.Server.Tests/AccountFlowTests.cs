/*
 * Drives a running server over HTTP through the app's own request and response types, reading
 * codes from the mails it sends. Tests share one server and its accounts through the class
 * fixture, so the accounts they make get unique names and cannot collide. Two tests start a server
 * of their own, one to capture its log and one to point mail at a dead port. Two others write rows
 * straight into the user store, to set up accounts that registration would not leave in that
 * state.
 */
using System.Net;
using Varnelle.App.Accounts;
using Microsoft.Extensions.DependencyInjection;
using Varnelle.Server.Accounts;
using Varnelle.Server.Storage;

namespace Varnelle.Server.Tests;

/// <summary>Registration, e-mail code, login and profile, as the app drives them.</summary>
public sealed class AccountFlowTests(SharedServer shared) : IClassFixture<SharedServer>
{
    LoopbackServer Server => shared.Server;

    [Fact]
    public async Task Register_verify_login_and_profile()
    {
        var name = SharedServer.UniqueName("Alice");
        var email = name.ToLowerInvariant() + "@example.org";

        var (_, free, _) = await Server.GetAsync<CheckUserNameAvailibilityResponse>(Server.Endpoints.CheckUsernameUrl(name));
        Assert.Equal(BackendSuccess.True, free!.success);

        var registered = await Server.RegisterAsync(name, email);
        Assert.Equal(BackendSuccess.True, registered.success);
        Assert.Equal("", registered.data.otp);

        // Only the case differs from the registered name, so this shows that the availability
        // check ignores case.
        var (_, taken, _) = await Server.GetAsync<CheckUserNameAvailibilityResponse>(Server.Endpoints.CheckUsernameUrl(name.ToUpperInvariant()));
        Assert.Equal(BackendSuccess.False, taken!.success);

        // The password is right, so the refusal comes only from the missing verification. The
        // message must be the constant the app holds for that case.
        var early = await Server.LoginAsync(name, "correct horse");
        Assert.Equal(BackendSuccess.False, early.success);
        Assert.Equal(LoginCallback.VerifyAccountMessage, early.msg);

        // The app sends the identifier typed at login as the pending e-mail, here the user name.
        var code = await Server.ReadCodeAsync(email, "verification");
        var (_, verified, _) = await Server.PostAsync<VerifyOTPResponse>(Server.Endpoints.VERIFY_OTP, new VerifyOTPRequest { email = name, otp = code });
        Assert.Equal(BackendSuccess.True, verified!.success);

        // The address works as a login name too, in any case, and the answer carries the user name
        // as it was registered, not what was typed.
        var byEmail = await Server.LoginAsync(email.ToUpperInvariant(), "correct horse");
        Assert.Equal(BackendSuccess.True, byEmail.success);
        Assert.Equal(name, byEmail.data.username);
        Assert.Equal("Test " + name, byEmail.data.name);

        var (status, profile, body) = await Server.GetAsync<UserProfileResponse>(Server.Endpoints.ProfileUrl(name));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(BackendSuccess.True, profile!.success);
        // The picture address must be absolute and on this server, because the next step fetches
        // it exactly as the app would receive it.
        Assert.StartsWith(Server.Started.ServerUrl + "/", profile.data.user_profile_image);
        var picture = await Server.Http.GetByteArrayAsync(profile.data.user_profile_image);
        var decoded = StbImageSharp.ImageResult.FromMemory(picture);
        Assert.Equal(AvatarPainterSize, decoded.Width);
        Assert.DoesNotContain("password", body, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Taken from the painter, so a change of picture size there does not break the profile test.
    /// </summary>
    const int AvatarPainterSize = Imaging.AvatarPainter.Size;

    [Fact]
    public async Task Answers_use_the_keys_and_order_the_app_writes_back()
    {
        var name = SharedServer.UniqueName("Ona");
        await Server.RegisterVerifiedAsync(name, name + "@example.org");
        // The body is parsed into the app's type and written out again, and the two texts must
        // match exactly. A key the type lacks, a key missing from the answer or a different order
        // would each make them differ.
        var (_, login, body) = await Server.PostAsync<LoginCallback>(Server.Endpoints.LOGIN_API, new LoginData { email = name, password = "correct horse" });
        Assert.Equal(body, BackendJson.Write(login!));
        var (_, list, listBody) = await Server.GetAsync<ModelListObject>(Server.Endpoints.MODEL_LIST_API);
        Assert.Equal(listBody, BackendJson.Write(list!));
    }

    [Fact]
    public async Task Passwords_and_codes_never_reach_the_log()
    {
        var logs = new CapturedLogs();
        // Its own server, so the captured lines come from this test's requests alone.
        await using var server = await LoopbackServer.StartAsync(logs: logs);
        const string password = "Very-Secret-Passw0rd";
        await server.RegisterVerifiedAsync("Pat", "pat@example.org", password);
        // The code was already used to verify the account, but it is still in the mail and must
        // not be in the log either.
        var code = await server.ReadCodeAsync("pat@example.org", "verification");
        Assert.Equal(BackendSuccess.True, (await server.LoginAsync("Pat", password)).success);
        // The wrong password starts with the right one, so if the server logged failed attempts,
        // the search for the right password below would find this one as well.
        await server.LoginAsync("Pat", password + "-wrong");
        await server.PostAsync<ForgotPasswordResponse>(server.Endpoints.FORGOT_PASSWORD, new ForgotPasswordRequest { email = "pat@example.org" });
        var resetCode = await server.ReadCodeAsync("pat@example.org", "reset");

        // The absence checks below would pass on an empty log. These two lines first prove that
        // logging was captured and that it covers the sending of mail.
        Assert.NotEmpty(logs.Lines);
        Assert.Contains(logs.Lines, line => line.Contains(".eml"));
        // Outbox file names carry a time stamp whose digits could look like a code, so they are left out.
        var lines = logs.Lines.Select(line => System.Text.RegularExpressions.Regex.Replace(line, @"\S+\.eml", "")).ToList();
        foreach (var secret in new[] { password, resetCode })
            Assert.DoesNotContain(lines, line => line.Contains(secret, StringComparison.Ordinal));
        // The code counts only when no digit touches it: a code 123456 would be found in
        // "code=123456" but not inside the longer number 91234567.
        Assert.DoesNotContain(lines, line => System.Text.RegularExpressions.Regex.IsMatch(line, $"(?<![0-9]){code}(?![0-9])"));
    }

    [Fact]
    public async Task A_taken_user_name_or_address_is_refused_and_the_first_account_is_kept()
    {
        var name = SharedServer.UniqueName("Bob");
        var email = name.ToLowerInvariant() + "@example.org";
        await Server.RegisterVerifiedAsync(name, email, "first password");

        var sameName = await Server.RegisterAsync(name.ToLowerInvariant(), "other-" + email, "second password");
        Assert.Equal(BackendSuccess.False, sameName.success);
        Assert.Equal(AccountMessages.UsernameTaken, sameName.msg);

        // A taken address answers like a free one; its owner is told by mail.
        var sameEmail = await Server.RegisterAsync(SharedServer.UniqueName("Bobby"), email.ToUpperInvariant(), "second password");
        Assert.Equal((BackendSuccess.True, AccountMessages.Registered), (sameEmail.success, sameEmail.msg));
        await Server.ReadMailAsync(email, "tried to register");

        // Neither attempt above may have touched the first account: its old password still works
        // and the one sent with both attempts does not.
        Assert.Equal(BackendSuccess.True, (await Server.LoginAsync(name, "first password")).success);
        Assert.Equal(BackendSuccess.False, (await Server.LoginAsync(name, "second password")).success);
    }

    [Fact]
    public async Task Wrong_password_and_unknown_account_get_the_same_refusal()
    {
        var name = SharedServer.UniqueName("Carol");
        await Server.RegisterVerifiedAsync(name, name + "@example.org");

        var wrong = await Server.LoginAsync(name, "not the password");
        var unknown = await Server.LoginAsync(SharedServer.UniqueName("Nobody"), "not the password");
        // Pins the outcome as a refusal, since the comparisons below would also hold if both
        // logins succeeded. With equal answers, a caller cannot learn which names have accounts.
        Assert.Equal(BackendSuccess.False, wrong.success);
        Assert.Equal(wrong.msg, unknown.msg);
        Assert.Equal(wrong.success, unknown.success);
    }

    [Fact]
    public async Task Resend_gives_a_new_code_at_most_once_a_minute_and_never_in_the_answer()
    {
        var name = SharedServer.UniqueName("Dave");
        var email = name + "@example.org";
        await Server.RegisterAsync(name, email);

        // Waits for the registration mail first, so that the count at the end starts from one mail
        // already delivered.
        await Server.ReadCodeAsync(email, "verification");
        var (status, resend, _) = await Server.PostAsync<ResendOTP_Response>(Server.Endpoints.RESEND_OTP, new ResendOTP_Request { email = email });
        Assert.Equal((HttpStatusCode.OK, BackendSuccess.True, ""), (status, resend!.success, resend.data.otp));
        // The resend is answered as a success although it comes too soon for another mail. The
        // pause gives a mail sent by mistake time to show up before the count.
        await Task.Delay(1000);
        Assert.Single(Server.MailsTo(email, "verification"));
    }

    [Fact]
    public async Task Registering_again_with_the_address_of_an_account_that_never_got_its_code_replaces_it()
    {
        // What a server stopped between creating the account and mailing its code leaves behind.
        var name = SharedServer.UniqueName("Zoe");
        var email = name.ToLowerInvariant() + "@example.org";
        var passwords = Server.Services.GetRequiredService<PasswordService>();
        // Written straight to the store, so no code is ever mailed, and Verified is not set, which
        // is what lets a new registration replace the account.
        await Server.Services.GetRequiredService<UserStore>().CreateAsync(new UserRow
        {
            Id = Guid.NewGuid().ToString("N"), Username = name, Name = "Zoe", Email = email,
            PasswordHash = await passwords.HashAsync("correct horse"), CreatedAt = 1,
        });

        // Both name and address come in upper case, so the old account must be matched without
        // regard to case.
        var again = await Server.RegisterAsync(name.ToUpperInvariant(), email.ToUpperInvariant(), "another password");
        Assert.Equal((BackendSuccess.True, AccountMessages.Registered), (again.success, again.msg));
        var code = await Server.ReadCodeAsync(email, "verification");
        var (_, verified, _) = await Server.PostAsync<VerifyOTPResponse>(Server.Endpoints.VERIFY_OTP, new VerifyOTPRequest { email = email, otp = code });
        Assert.Equal(BackendSuccess.True, verified!.success);
        // Logging in with the old spelling returns the new one, so the second registration's name
        // and password are in force. The next line shows that the first password is gone.
        Assert.Equal(name.ToUpperInvariant(), (await Server.LoginAsync(name, "another password")).data.username);
        Assert.Equal(BackendSuccess.False, (await Server.LoginAsync(name, "correct horse")).success);

        // Once verified, the name is simply taken.
        var late = await Server.RegisterAsync(name, email, "correct horse");
        Assert.Equal((BackendSuccess.False, AccountMessages.UsernameTaken), (late.success, late.msg));
    }

    /// <summary>
    /// Each name holds at least one character outside ASCII. The escapes make that visible where a
    /// lookalike letter would not be.
    /// </summary>
    [Theory]
    [InlineData("\u0430lice_1")]
    [InlineData("Ren\u00e9e")]
    [InlineData("\u30e6\u30fc\u30b6\u30fc")]
    public async Task New_user_names_are_ascii_so_no_name_can_pass_for_another(string username)
    {
        var (_, check, _) = await Server.GetAsync<CheckUserNameAvailibilityResponse>(Server.Endpoints.CheckUsernameUrl(username));
        Assert.Equal(BackendSuccess.False, check!.success);
        Assert.Contains("A to Z", check.msg);
        // Registration must refuse by itself, with the same message as the check, because a caller
        // can skip the check.
        var refused = await Server.RegisterAsync(username, SharedServer.UniqueName("ascii") + "@example.org");
        Assert.Equal((BackendSuccess.False, check.msg), (refused.success, refused.msg));
    }

    /// <summary>
    /// The taken name is alice_1. Capital I, small l and the digit 1 count as the same character,
    /// so aIice_1, a1ice_1 and alice_l are refused, and AIice_1 shows that case does not help. A 2
    /// in place of the 1, or alicia for alice, is a real difference and stays free.
    /// </summary>
    [Theory]
    [InlineData("aIice_1", false)]
    [InlineData("a1ice_1", false)]
    [InlineData("alice_l", false)]
    [InlineData("AIice_1", false)]
    [InlineData("alice_2", true)]
    [InlineData("alicia_1", true)]
    public async Task A_name_that_looks_like_a_taken_one_is_refused(string username, bool free)
    {
        // The taken name and the candidate get the same suffix, so they differ only in the part
        // under test. A new suffix for each case keeps the alice_1 of one case from affecting the
        // next.
        var suffix = SharedServer.UniqueName("");
        await Server.RegisterVerifiedAsync("alice_1" + suffix, "look-" + suffix + "@example.org");
        var candidate = username + suffix;
        var (_, check, _) = await Server.GetAsync<CheckUserNameAvailibilityResponse>(Server.Endpoints.CheckUsernameUrl(candidate));
        Assert.Equal(free ? BackendSuccess.True : BackendSuccess.False, check!.success);
        // The address contains the candidate and so differs from the first account's, which leaves
        // the name as the only ground for refusal.
        var registered = await Server.RegisterAsync(candidate, "other-" + candidate + "@example.org");
        Assert.Equal(free ? (BackendSuccess.True, AccountMessages.Registered) : (BackendSuccess.False, AccountMessages.UsernameLooksTaken), (registered.success, registered.msg));
    }

    [Fact]
    public async Task An_account_whose_name_predates_the_ascii_rule_still_logs_in_and_has_a_profile()
    {
        // Registration would refuse this name, so the row goes straight into the store, already
        // marked verified so that login needs no code. The ASCII rule must apply to new names
        // only, not to lookups.
        var name = "J\u00fcrgen" + SharedServer.UniqueName("");
        var passwords = Server.Services.GetRequiredService<PasswordService>();
        await Server.Services.GetRequiredService<UserStore>().CreateAsync(new UserRow
        {
            Id = Guid.NewGuid().ToString("N"), Username = name, Name = "J", Email = SharedServer.UniqueName("juergen") + "@example.org",
            PasswordHash = await passwords.HashAsync("correct horse"), Verified = 1, CreatedAt = 1,
        });
        Assert.Equal(name, (await Server.LoginAsync(name, "correct horse")).data.username);
        var (_, profile, _) = await Server.GetAsync<UserProfileResponse>(Server.Endpoints.ProfileUrl(name));
        Assert.Equal(BackendSuccess.True, profile!.success);
    }

    [Fact]
    public async Task A_mail_failure_during_registration_leaves_no_account()
    {
        // An SMTP server that refuses connections: the port of a listener that was just closed.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var closedPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string>
        {
            ["Mail:SmtpHost"] = "127.0.0.1", ["Mail:SmtpPort"] = closedPort.ToString(), ["Mail:SmtpSecurity"] = "None",
        });

        // The answer comes before the mail is tried, so it cannot tell the failure; the account then goes.
        Assert.Equal(BackendSuccess.True, (await server.RegisterAsync("Erin", "erin@example.org", waitForMail: false)).success);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // The name reads as taken while the account exists, so its becoming available again is the
        // sign that the account was removed. The deadline turns an account that stays into a
        // failure with a message instead of an endless loop.
        while ((await server.GetAsync<CheckUserNameAvailibilityResponse>(server.Endpoints.CheckUsernameUrl("Erin"))).Answer!.success != BackendSuccess.True)
        {
            Assert.True(DateTime.UtcNow < deadline, "the account of the unsent code is still there");
            await Task.Delay(50);
        }
    }
}
