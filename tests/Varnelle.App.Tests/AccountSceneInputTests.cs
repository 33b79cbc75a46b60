/*
 * Drives the account scene by taps, typed text, key presses and a few direct manager calls, then
 * checks which panels show, what a canned server received and what was stored. Tests of the login,
 * register, password and OTP screens mostly enter through OpenAccountScene, which skips the intro
 * and stops on the named screen. The intro tests launch the app themselves, because they need
 * device data without the intro key. The DeviceData object outlives a launch, so a second launch
 * on it sees what the first one stored.
 */
using Varnelle.App.Accounts;
using Varnelle.App.Shell;
using Varnelle.App.Tests.Fixtures;
using Varnelle.Engine.Input;
using Varnelle.Engine.UI;

namespace Varnelle.App.Tests;

/// <summary>The account scene's own checks and its answers to a back end that is down, slow or talks nonsense.</summary>
public sealed class AccountSceneInputTests
{
    /// <summary>
    /// Seeding the intro key makes the scene open on the login-or-register choice instead of the
    /// slides. A null backend launches the app with null endpoints, which suits tests that never
    /// expect an answer. The caller disposes the returned app.
    /// </summary>
    static AppDevice OpenAccountScene(DeviceData data, Fixtures.CannedHttpServer? backend, string screen)
    {
        data.Seed((PersistedKeys.Intro, PersistedKeys.Intro));
        var app = data.Launch(backend?.Endpoints, scene: SceneNames.Register);
        app.WaitForObject("LoginOrRegisterPanel");
        switch (screen)
        {
            case "LoginPanel": app.Tap("LoginOptionButton"); break;
            case "RegisterPanel": app.Tap("RegisterOptionButton"); break;
            case "ForgotPasswordPanel": app.Tap("LoginOptionButton"); app.Tap("ForgotPasswordButton"); break;
            // The OTP screen is opened by calling the manager directly rather than by tapping
            // through a form, and the app then runs one frame before the screen is checked.
            case "VerifyOTP_Panel": app.Accounts.ShowVarifyOTP_Panel(); app.Frames(1); break;
        }
        // Stops a test whose starting screen never opened. The name LoginOrRegisterPanel matches
        // no case above, so it needs no tap and passes here as the screen already showing.
        Assert.True(app.Shows(screen));
        return app;
    }

    /// <summary>
    /// The rows also pin the order of the checks. With the name "an n" and the address
    /// "not-an-address" both wrong, the complaint about the space must come first. A tab does not
    /// count as a space: "an\tn" gets past that check, so the message is about "ann@example".
    /// </summary>
    [Theory]
    [InlineData("LoginPanel", "", "LoginButton", "Please enter username or email.")]
    [InlineData("LoginPanel", "EmailFeild=ann", "LoginButton", "Please enter password.")]
    [InlineData("RegisterPanel", "Name_Register=Ann|Email_Register=ann@example.org|Password_Register=pw", "RegisterSubmitButton", "Please enter username.")]
    [InlineData("RegisterPanel", "UserName_Register=ann|Email_Register=ann@example.org|Password_Register=pw", "RegisterSubmitButton", "Please enter name.")]
    [InlineData("RegisterPanel", "UserName_Register=ann|Name_Register=Ann|Password_Register=pw", "RegisterSubmitButton", "Please enter Email.")]
    [InlineData("RegisterPanel", "UserName_Register=ann|Name_Register=Ann|Email_Register=ann@example.org", "RegisterSubmitButton", "Please enter password.")]
    [InlineData("RegisterPanel", "UserName_Register=an n|Name_Register=Ann|Email_Register=not-an-address|Password_Register=pw", "RegisterSubmitButton", "Username can not contain space.")]
    [InlineData("RegisterPanel", "UserName_Register=an\tn|Name_Register=Ann|Email_Register=ann@example|Password_Register=pw", "RegisterSubmitButton", "Please enter valid Email")]
    [InlineData("VerifyOTP_Panel", "", "VerifyOTPButton", "Please enter OTP")]
    [InlineData("ForgotPasswordPanel", "", "ForgotPasswordSubmitButton", "Please enter EmailID.")]
    public void A_form_refuses_empty_or_malformed_input_before_sending_anything(string screen, string fields, string submit, string message)
    {
        // The server would answer success to whatever it is sent, so the expected refusal has to
        // come from the form itself.
        using var backend = new CannedHttpServer("""{"success":"true","msg":"sent"}""");
        using var data = new DeviceData();
        using var app = OpenAccountScene(data, backend, screen);
        foreach (var pair in fields.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first '=', so "EmailFeild=ann" types "ann" into EmailFeild. An entry
            // without '=' would throw here, because IndexOf returns -1.
            var (field, text) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            app.TypeInto(field, text);
        }
        app.Tap(submit);
        app.WaitForStatus(message);
        Assert.False(app.Shows("LoadingPanel"));
        Assert.True(app.Shows(screen));
        // Only the live user name check may have gone out.
        Assert.All(backend.Paths, p => Assert.Contains("/isuserexist/", p));
    }

    /// <summary>
    /// The first value is a label for assertion messages. Status 0 is no HTTP status but the mark
    /// for running without a server, so the body beside it is ignored.
    /// </summary>
    public static TheoryData<string, string, int> BadAnswers => new()
    {
        { "server down", "", 0 },
        { "empty body", "", 200 },
        { "HTML error page", "<html><body>Bad gateway</body></html>", 502 },
        { "JSON without success", """{"msg":"hello"}""", 200 },
        { "success neither true nor false", """{"success":"maybe","msg":"hello"}""", 200 },
        { "JSON that is not an object", "[1,2,3]", 200 },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void An_answer_without_a_meaning_shows_server_error_and_leaves_the_form_usable(string what, string body, int status)
    {
        using var backend = status == 0 ? null : new CannedHttpServer(body, status);
        using var data = new DeviceData();
        data.Seed((PersistedKeys.Intro, PersistedKeys.Intro));
        // OpenAccountScene would turn a missing backend into null endpoints, whereas the "server
        // down" row needs an address that cannot be reached, so the steps to the login form are
        // repeated here.
        using var app = data.Launch(backend?.Endpoints ?? CannedHttpServer.Unreachable(), scene: SceneNames.Register);
        app.WaitForObject("LoginOrRegisterPanel");
        app.Tap("LoginOptionButton");
        app.TypeInto("EmailFeild", "ann");
        app.TypeInto("PasswordFeild", "secret");
        // The second round shows that the form still submits after a failure. The message is
        // hidden at the end of each round, so the next wait cannot be satisfied by the old one.
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            app.Tap("LoginButton");
            app.WaitForStatus(RegisterManager.ServerError);
            Assert.False(app.Shows("LoadingPanel"), what);
            Assert.True(app.Shows("LoginPanel"), what);
            app.Accounts.HideStatusScreen();
        }
        // One request per attempt: a bad answer must not trigger an automatic retry.
        if (backend is not null) Assert.Equal(2, backend.Requests);
        Assert.Equal(SceneNames.Register, app.Scene);
    }

    [Fact]
    public void While_an_answer_is_slow_a_second_submit_is_not_sent()
    {
        // The answer is held back until Release, which keeps the login pending for as long as the
        // test needs.
        using var backend = new CannedHttpServer("""{"success":"false","data":{"username":"","name":""},"msg":"Not today."}""", 401, holdAnswers: true);
        using var data = new DeviceData();
        using var app = OpenAccountScene(data, backend, "LoginPanel");
        app.TypeInto("EmailFeild", "ann");
        app.TypeInto("PasswordFeild", "secret");
        app.Tap("LoginButton");
        // The first request must have arrived before the extra submits start; otherwise the count
        // of 1 below could not be told apart from a late first request.
        app.WaitUntil(() => backend.Requests == 1, "the login to reach the server");
        Assert.True(app.Shows("LoadingPanel"));

        app.Tap("LoginButton"); // lands on the loading overlay
        app.Press(Key.Enter);
        app.Accounts.OnLoginButtonClicked(); // as if any other control fired
        app.Accounts.OnClickRegisterSubmitButton();
        // Gives a wrongly sent second request time to reach the server before the count is taken.
        app.Frames(30);
        Assert.Equal(1, backend.Requests);

        backend.Release();
        app.WaitForStatus("Not today.");
        Assert.False(app.Shows("LoadingPanel"));
        Assert.True(app.Shows("LoginPanel"));
        // Counted again after the answer, because a submit that had been queued rather than
        // dropped would go out now.
        Assert.Equal(1, backend.Requests);
    }

    /// <summary>
    /// The second message replaces the text but does not restart the clock. Counting just the
    /// explicit frames, 58 + 50 = 108 is still inside the first message's 2 s, and 108 + 15 = 123
    /// is past it. A restarted clock would keep the panel up, since the second message is then
    /// about 65 frames old.
    /// </summary>
    [Fact]
    public void A_message_shown_soon_after_another_goes_when_the_first_ones_time_is_up()
    {
        using var data = new DeviceData();
        using var app = OpenAccountScene(data, null, "LoginPanel");
        app.Tap("LoginButton");
        Assert.True(app.Shows("StatusPanel"));
        app.Frames(58);
        app.TypeInto("EmailFeild", "ann");
        app.Tap("LoginButton"); // about 1 s after the first message
        Assert.Equal("Please enter password.", app.Accounts.StatusText.Text);
        app.Frames(50);
        Assert.True(app.Shows("StatusPanel"));
        app.Frames(15); // 2 s after the first message, about 1 s after the second
        Assert.False(app.Shows("StatusPanel"));
    }

    /// <summary>
    /// Each button leaves the login screen while its "enter username" message is still up. The
    /// check follows the tap directly, so the message must go with the change of screen and not by
    /// running out.
    /// </summary>
    [Theory]
    [InlineData("LoginToRegisterButton", "RegisterPanel")]
    [InlineData("ForgotPasswordButton", "ForgotPasswordPanel")]
    [InlineData("LoginBackButton", "LoginOrRegisterPanel")]
    public void A_message_about_one_screen_does_not_follow_the_user_to_the_next(string button, string next)
    {
        using var data = new DeviceData();
        using var app = OpenAccountScene(data, null, "LoginPanel");
        app.Tap("LoginButton");
        Assert.True(app.Shows("StatusPanel"));
        app.Tap(button);
        Assert.True(app.Shows(next));
        Assert.False(app.Shows("StatusPanel"));
    }

    [Fact]
    public void The_intro_offers_previous_next_skip_and_start_by_slide_and_finishing_it_is_remembered()
    {
        using var data = new DeviceData();
        // Launched without the seeded intro key, so the slides appear. The inner block ends this
        // run before the second launch opens the same data.
        using (var app = data.Launch(null, scene: SceneNames.Register))
        {
            app.WaitForObject("IntroPanel");
            var manager = app.Accounts;
            // Checks the whole state of one slide, numbered 0 to 3. On slide 0 the previous button
            // is hidden while next and skip show; on slide 3 next and skip give way to the start
            // button. Exactly one slide is active, and the dot with its number alone has the
            // selected colour.
            void ExpectSlide(int slide)
            {
                Assert.Equal(slide, manager.CurrentSlideNumber);
                Assert.True(app.Shows("Slide" + slide));
                Assert.Single(manager.Slides, s => s.ActiveSelf);
                Assert.Equal(slide != 0, app.Shows("PreButton"));
                Assert.Equal(slide != 3, app.Shows("NextButton"));
                Assert.Equal(slide != 3, app.Shows("SkipButton"));
                Assert.Equal(slide == 3, app.Shows("LetsStartButton"));
                for (var d = 0; d < 4; d++) Assert.Equal(d == slide ? manager.SelectedColor : manager.NormalColor, manager.SequenceDots[d].Color);
            }
            ExpectSlide(0);
            app.Tap("NextButton");
            ExpectSlide(1);
            app.Tap("PreButton");
            ExpectSlide(0);
            for (var i = 1; i <= 3; i++)
            {
                app.Tap("NextButton");
                ExpectSlide(i);
            }
            app.Tap("PreButton");
            ExpectSlide(2);
            app.Tap("SkipButton");
            Assert.True(app.Shows("LoginOrRegisterPanel"));
            // Read while the app is still running, so skipping must write the key at once and not
            // at shutdown. The stored value is the key's own name, the same pair that
            // OpenAccountScene seeds.
            Assert.Equal(PersistedKeys.Intro, data.StoredOnDisk()[PersistedKeys.Intro]);
        }
        using var next = data.Launch(null, scene: SceneNames.Register);
        next.WaitForObject("LoginOrRegisterPanel");
        Assert.False(next.Shows("IntroPanel"));
    }

    /// <summary>
    /// A null target means there is nowhere to go back to, so Escape must request quitting; on the
    /// other screens it must not.
    /// </summary>
    [Theory]
    [InlineData("LoginPanel", "LoginOrRegisterPanel")]
    [InlineData("RegisterPanel", "LoginOrRegisterPanel")]
    [InlineData("ForgotPasswordPanel", "LoginOrRegisterPanel")]
    [InlineData("VerifyOTP_Panel", "LoginOrRegisterPanel")]
    [InlineData("LoginOrRegisterPanel", null)]
    public void Escape_goes_back_one_screen_and_from_the_first_one_ends_the_app(string screen, string? back)
    {
        using var data = new DeviceData();
        using var app = OpenAccountScene(data, null, screen);
        app.Press(Key.Escape);
        Assert.Equal(back is null, app.Runtime.QuitRequested);
        if (back is not null) Assert.True(app.Shows(back) && !app.Shows(screen), $"Escape on {screen} did not go back to {back}");
    }

    [Fact]
    public void Escape_in_the_intro_goes_to_the_previous_slide_and_from_the_first_ends_the_app()
    {
        using var data = new DeviceData();
        using var app = data.Launch(null, scene: SceneNames.Register);
        app.WaitForObject("IntroPanel");
        // Two taps lead from slide 0 to 2. The three Escapes then go to 1, to 0, and finally to
        // the quit request, which must not come earlier.
        app.Tap("NextButton");
        app.Tap("NextButton");
        app.Press(Key.Escape);
        Assert.Equal(1, app.Accounts.CurrentSlideNumber);
        app.Press(Key.Escape);
        Assert.False(app.Runtime.QuitRequested);
        app.Press(Key.Escape);
        Assert.True(app.Runtime.QuitRequested);
    }

    [Theory]
    [InlineData("LoginPanel", "LoginButton", "Please enter username or email.")]
    [InlineData("RegisterPanel", "RegisterSubmitButton", "Please enter username.")]
    [InlineData("VerifyOTP_Panel", "VerifyOTPButton", "Please enter OTP")]
    [InlineData("ForgotPasswordPanel", "ForgotPasswordSubmitButton", "Please enter EmailID.")]
    public void The_message_box_keeps_clear_of_every_button_of_the_screen(string screen, string submit, string message)
    {
        using var data = new DeviceData();
        using var app = OpenAccountScene(data, null, screen);
        app.Tap(submit);
        app.WaitForStatus(message);
        var shown = app.Find("StatusPanel")!.GetComponent<RectTransform>()!.ScreenRect;
        const float gap = 8; // pixels
        // Grows the message box by the gap on all four sides, so a button closer than 8 px
        // overlaps it. A box at X 100 with width 200 becomes X 92 with width 216, reaching to 308.
        var box = new UiRect(shown.X - gap, shown.Y - gap, shown.Width + 2 * gap, shown.Height + 2 * gap);
        foreach (var button in app.Find(screen)!.GetComponentsInChildren<Selectable>())
        {
            var r = button.Rect.ScreenRect;
            // Two rectangles overlap only if their intersection has both width and height, so one
            // of them at zero or below is enough to pass. A button exactly 8 px away just touches
            // and is accepted.
            Assert.True(r.Intersect(box).Height <= 0 || r.Intersect(box).Width <= 0, $"the message box is within {gap} px of {button.SceneObject.Name}");
        }
    }
}
