/*
 * Drives the account scene of a launched app against a live loopback server and checks what the
 * user sees, what is stored on the device and what the server mails. Each test makes a DeviceData,
 * which stands for the device's storage and outlives a single run, and launches an app from it. It
 * then taps, types and waits for a status or a scene, because the server's answers arrive some
 * frames after the request. Most tests share one server, so they register unique names; the
 * password budget test starts its own. An account has to exist on the server before a login is
 * attempted, and codes are read back from the server by address and kind of mail.
 */
using Varnelle.App.Scenes;
using Varnelle.App.Shell;
using Varnelle.App.Tests.Fixtures;
using Varnelle.Engine.Input;
using Varnelle.Engine.UI;
using Varnelle.Server.Accounts;
using Varnelle.Server.Tests;

namespace Varnelle.App.Tests;

/// <summary>The account scene against the real server: registration, the e-mail code, login and the saved login.</summary>
public sealed class RegistrationFlowTests(SharedServer shared) : IClassFixture<SharedServer>
{
    /// <summary>
    /// LaunchAndLogIn types this password, so an account used with it has to be registered with the
    /// same one.
    /// </summary>
    const string Password = "correct horse";
    LoopbackServer Server => shared.Server;

    /// <summary>
    /// Walks the whole first run in one go, so each step relies on the panel the step before it
    /// left open.
    /// </summary>
    [Fact]
    public async Task A_new_user_goes_from_the_splash_through_the_intro_and_registration_into_the_main_menu()
    {
        // Registered up front so that the name check has a real clash to report; the address
        // differs from the one used later, so only the name is taken.
        var taken = SharedServer.UniqueName("Taken");
        await Server.RegisterVerifiedAsync(taken, taken.ToLowerInvariant() + "@example.org");
        var name = SharedServer.UniqueName("Newbie");
        var email = name.ToLowerInvariant() + "@example.org";
        using var data = new DeviceData();
        using var app = data.Launch(Server.Endpoints);

        Assert.Equal(SplashScene.Name, app.Scene);
        app.WaitForScene(SceneNames.Register);
        app.WaitForObject("IntroPanel");
        // The intro needs three steps forward before its closing button is tapped.
        for (var i = 0; i < 3; i++) app.Tap("NextButton");
        app.Tap("LetsStartButton");
        app.WaitForObject("LoginOrRegisterPanel");
        app.Tap("RegisterOptionButton");

        app.TypeInto("UserName_Register", taken);
        // The verdict on a name comes from the server, so the test waits for the mark. The other
        // mark is then checked to be hidden, which catches a tick and a cross showing together.
        app.WaitUntil(() => app.Shows("WrongImage"), "the cross beside a taken name");
        Assert.False(app.Shows("CorrectImage"));
        // Replaces the taken name in the same field, so the cross of the first answer has to give
        // way to the tick.
        app.TypeInto("UserName_Register", name);
        app.WaitUntil(() => app.Shows("CorrectImage"), "the tick beside a free name");
        Assert.False(app.Shows("WrongImage"));

        // Tab moves through the form, Enter submits it.
        foreach (var (field, text) in new[] { ("Name_Register", "Ada Newbie"), ("Email_Register", email), ("Password_Register", Password) })
        {
            // Focus is still in the user name field at the first Tab, so the pairs above must be
            // listed in the form's tab order. Text goes to the focused field through the host's
            // keyboard, not to a field by name.
            app.Press(Key.Tab);
            Assert.Equal(field, app.Runtime.Ui.Focused?.Name);
            app.Host.Input.Type(text);
            app.Frames(1);
        }
        app.Press(Key.Enter);
        app.WaitForStatus(AccountMessages.Registered);
        Assert.True(app.Shows("VerifyOTP_Panel"));
        Assert.False(app.Shows("LoadingPanel"));

        var code = await Server.ReadCodeAsync(email, "verification");
        // Builds a code that surely differs from the mailed one by changing its first digit:
        // 123456 becomes 223456, and 923456 becomes 023456, since 9 wraps to 0 and the result
        // stays all digits.
        var wrong = (code[0] == '9' ? '0' : (char)(code[0] + 1)) + code[1..];
        app.TypeInto("OTPField", wrong);
        app.Tap("VerifyOTPButton");
        app.WaitForStatus(AccountMessages.OtpWrong);
        Assert.True(app.Shows("VerifyOTP_Panel"));

        // The same mailed code must still be accepted after one wrong try.
        app.TypeInto("OTPField", code);
        app.Tap("VerifyOTPButton");
        app.WaitForStatus(AccountMessages.OtpVerified);
        Assert.True(app.Shows("LoginPanel"));
        // A verified new user logs in by hand: the login form opens with nothing filled in.
        Assert.Equal("", app.TextOf("EmailFeild"));

        app.TypeInto("EmailFeild", name);
        app.TypeInto("PasswordFeild", Password);
        app.Tap("LoginButton");
        app.WaitForScene(SceneNames.MainMenu);

        var disk = data.StoredOnDisk();
        // Read from the stored data, not from the running app, so this proves the login was
        // written out. The intro mark is stored with its own key as the value, which is why other
        // tests seed that key twice.
        Assert.Equal(name, disk[PersistedKeys.Login]);
        Assert.Equal(PersistedKeys.Intro, disk[PersistedKeys.Intro]);
        // The picture is set some time after the menu opens, so it needs a wait of its own.
        app.WaitUntil(() => app.Find("UserProfileImage")?.GetComponent<Image>()?.Texture is not null, "the profile picture");
        Assert.Equal(name, app.Find("UserNameText")!.GetComponent<UiText>()!.Text);
        Assert.Equal(name, MainMenuManager.Instance(app.Runtime)!.UserName);
    }

    /// <summary>
    /// Two runs on one DeviceData: the first saves the login, the second must use it without a
    /// server.
    /// </summary>
    [Fact]
    public async Task A_login_by_e_mail_saves_the_servers_user_name_and_the_next_run_goes_straight_to_the_menu()
    {
        var name = SharedServer.UniqueName("Grace");
        var email = name.ToLowerInvariant() + "@example.org";
        await Server.RegisterVerifiedAsync(name, email, Password);
        using var data = new DeviceData();
        // Marks the intro as seen, so the scene opens at the choice between login and
        // registration.
        data.Seed((PersistedKeys.Intro, PersistedKeys.Intro));

        // The block disposes the first run before the second starts on the same stored data.
        using (var first = data.Launch(Server.Endpoints))
        {
            first.WaitForObject("LoginOrRegisterPanel");
            first.Tap("LoginOptionButton");
            // Typed in capitals to show that the address matches regardless of case, and that the
            // name saved below is the server's and not the typed text.
            first.TypeInto("EmailFeild", email.ToUpperInvariant());
            first.TypeInto("PasswordFeild", Password);
            first.Press(Key.Enter);
            first.WaitForScene(SceneNames.MainMenu);
            Assert.Equal(name, data.StoredOnDisk()[PersistedKeys.Login]);
        }

        // The saved login is trusted: the next run needs no server to reach the menu.
        using var next = data.Launch(CannedHttpServer.Unreachable());
        // Gathers over each check of the wait whether a form was visible. A form that flashed up
        // and closed again before the menu opened would be missed by a single look at the end.
        var formsSeen = false;
        next.WaitUntil(() =>
        {
            formsSeen |= next.Shows("LoginOrRegisterPanel") || next.Shows("LoginPanel") || next.Shows("IntroPanel");
            return next.Scene == SceneNames.MainMenu;
        }, "the main menu");
        next.Frames(2);
        Assert.False(formsSeen);
        Assert.Equal(name, MainMenuManager.Instance(next.Runtime)!.UserName);
        // The login answer is still blank, so the name in the menu came from the saved login and
        // not from a request made in this run.
        Assert.Equal("", next.Accounts.LoginCallbackInstance.data.username);
    }

    /// <summary>Starts the account scene past the intro and logs in with the typed identifier.</summary>
    static AppDevice LaunchAndLogIn(DeviceData data, Accounts.VarnelleWebservices endpoints, string identifier)
    {
        // Returns straight after the tap without waiting for an outcome, since callers expect
        // different ones. The caller owns the returned app and disposes it.
        data.Seed((PersistedKeys.Intro, PersistedKeys.Intro));
        var app = data.Launch(endpoints, scene: SceneNames.Register);
        app.WaitForObject("LoginOrRegisterPanel");
        app.Tap("LoginOptionButton");
        app.TypeInto("EmailFeild", identifier);
        app.TypeInto("PasswordFeild", Password);
        app.Tap("LoginButton");
        return app;
    }

    [Fact]
    public async Task A_login_refused_until_the_address_is_verified_opens_the_code_panel_for_the_typed_identifier()
    {
        var name = SharedServer.UniqueName("Linus");
        var email = name.ToLowerInvariant() + "@example.org";
        // RegisterAsync leaves the address unverified, which the refusal below depends on. The
        // server reports success as the text "true", not as a boolean.
        Assert.Equal("true", (await Server.RegisterAsync(name, email, Password)).success);
        using var data = new DeviceData();
        using var app = LaunchAndLogIn(data, Server.Endpoints, name);
        app.WaitForStatus(AccountMessages.VerifyFirst);
        Assert.True(app.Shows("VerifyOTP_Panel"));

        // The answer to a resend is shown as the server words it (no second code so soon after the first).
        app.Tap("ResendOTPButton");
        app.WaitForStatus(AccountMessages.OtpSent);

        // The code is looked up by address although the login was typed with the user name; both
        // lead to the same account.
        app.TypeInto("OTPField", await Server.ReadCodeAsync(email, "verification"));
        app.Tap("VerifyOTPButton");
        app.WaitForStatus(AccountMessages.OtpVerified);
        // The field is called email but carries whatever was typed at login, here the user name,
        // so the server must accept a name for verification too.
        Assert.Equal(name, app.Accounts.VerifyOTPRequestInstance.email);
        Assert.True(app.Shows("LoginPanel"));
    }

    [Fact]
    public async Task A_password_reset_request_shows_the_servers_answer_and_the_mail_goes_out()
    {
        var name = SharedServer.UniqueName("Reset");
        var email = name.ToLowerInvariant() + "@example.org";
        await Server.RegisterVerifiedAsync(name, email, Password);
        using var data = new DeviceData();
        data.Seed((PersistedKeys.Intro, PersistedKeys.Intro));
        using var app = data.Launch(Server.Endpoints, scene: SceneNames.Register);
        app.WaitForObject("LoginOrRegisterPanel");
        app.Tap("LoginOptionButton");
        app.Tap("ForgotPasswordButton");
        app.TypeInto("Email_ForgotPassword", email);
        app.Press(Key.Enter);
        app.WaitForStatus(AccountMessages.ResetSent);
        // The panel stays open after the request, so the answer is read in place.
        Assert.True(app.Shows("ForgotPasswordPanel"));
        Assert.NotEmpty(await Server.ReadCodeAsync(email, "reset"));
    }

    [Fact]
    public async Task Past_the_accounts_budget_of_wrong_passwords_the_login_asks_for_the_mailed_code_and_logs_in_with_it()
    {
        // A server of its own, because the setting allows just two password checks per account and
        // would disturb the tests on the shared one. It also makes the fixed name below free of
        // clashes.
        await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string> { ["Accounts:PasswordChecksPerAccount"] = "2" });
        const string name = "Guarded";
        await server.RegisterVerifiedAsync(name, "guarded@example.org", Password);
        // Uses up the budget of two directly on the server. The app's login is then the third
        // check, so even the right password is answered with a mailed code.
        for (var i = 0; i < 2; i++) await server.LoginAsync(name, "guess " + i);
        using var data = new DeviceData();
        using var app = LaunchAndLogIn(data, server.Endpoints, name);
        app.WaitForStatus(AccountMessages.LoginCodeSent);
        Assert.True(app.Shows("VerifyOTP_Panel"));

        // Picks a six-digit code that is certain to be wrong: 000000, or 111111 if the mail
        // happens to hold 000000.
        app.TypeInto("OTPField", "000000" == await server.ReadCodeAsync("guarded@example.org", "login code") ? "111111" : "000000");
        app.Tap("VerifyOTPButton");
        app.WaitForStatus(AccountMessages.LoginCodeWrong);
        Assert.True(app.Shows("VerifyOTP_Panel"));
        app.TypeInto("OTPField", await server.ReadCodeAsync("guarded@example.org", "login code"));
        app.Tap("VerifyOTPButton");
        app.WaitForScene(SceneNames.MainMenu);
        // Logging in by code must save the name just as a password login does.
        Assert.Equal(name, data.StoredOnDisk()[PersistedKeys.Login]);
    }
}
