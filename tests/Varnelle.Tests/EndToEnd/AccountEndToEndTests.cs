/*
 * Starts the program twice with scripts that type into its forms, once to sign up and once to log
 * in, against one loopback server. The runs share a data folder, so what the first stores is there
 * for the second. Between them the test reads the verification code that the server issued, which
 * the login script needs. Each run leaves a JSON dump and a screenshot, and these are checked
 * after it has exited.
 */
using System.Text.Json.Nodes;
using Varnelle.App.Scenes.Ui;
using Varnelle.Server.Accounts;
using Varnelle.Server.Tests;

namespace Varnelle.Tests.EndToEnd;

/// <summary>The real program in a window, against a real server on loopback: sign-up through the forms, then login.</summary>
public sealed class AccountEndToEndTests
{
    [Fact]
    public async Task A_user_signs_up_through_the_forms_and_logs_in_on_the_next_run()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var dir = new TempFolder();
        const string name = "Margaret";
        const string email = "margaret@example.org";
        const string password = "long enough secret";
        var common = new[] { "--data-dir", dir.File("data"), "--server", server.Started.ServerUrl };

        // Typed text goes to the field with focus and Tab moves on, so the order of these lines
        // has to match the order of the form's fields. The wait for CorrectImage holds the script
        // until the name has been checked.
        var signUp = dir.Write("signup.txt", $"""
            wait until scene RegisterScene timeout 60s
            wait until object IntroPanel timeout 60s
            tap SkipButton
            wait until object LoginOrRegisterPanel timeout 60s
            tap RegisterOptionButton
            type "{name}"
            wait until object CorrectImage timeout 60s
            key Tab
            type "Margaret H."
            key Tab
            type "{email}"
            key Tab
            type "{password}"
            key Enter
            wait until object VerifyOTP_Panel timeout 60s
            wait until text "Registration successful" timeout 60s
            screenshot signup.png
            dump signup.json
            quit
            """);
        var first = ProgramRun.Start([.. common, "--script", signUp], window: true);
        Assert.True(first.ExitCode == 0, first.ToString());
        var signUpState = JsonNode.Parse(File.ReadAllText(dir.File("signup.json")))!;
        Assert.Equal("RegisterScene", (string?)signUpState["scene"]);
        Assert.Contains(AccountMessages.Registered, signUpState["texts"]!.AsArray().Select(t => (string?)t));
        // The password must not show up in the dumped scene or in anything the program printed.
        Assert.DoesNotContain(password, File.ReadAllText(dir.File("signup.json")) + first.Output + first.Errors);

        // The code exists only once the sign-up has reached the server, so the login script cannot
        // be written any earlier.
        var code = await server.ReadCodeAsync(email, "verification");
        var login = dir.Write("login.txt", $"""
            {AccountScripts.LogInToMainMenu(name, email, password, code)}
            wait until text "{name}" timeout 60s
            wait 30 frames
            screenshot menu.png
            dump menu.json
            quit
            """);
        var second = ProgramRun.Start([.. common, "--script", login], window: true);
        Assert.True(second.ExitCode == 0, second.ToString());

        var menu = JsonNode.Parse(File.ReadAllText(dir.File("menu.json")))!;
        Assert.Equal("MainMenuScene", (string?)menu["scene"]);
        Assert.NotNull(menu["store"]!["LOGINKEY"]);
        // The login script has no step for the intro, so it relies on the first run having skipped
        // it in this same data folder.
        Assert.Equal("INTROKEY", (string?)menu["store"]!["INTROKEY"]);
        Assert.DoesNotContain(password, second.Output + second.Errors);
        // Asks the server directly, so the result does not rest only on what the window showed.
        // The reply's success field is text, not a Boolean.
        Assert.Equal("true", (await server.LoginAsync(name, password)).success);

        Assert.True(Screenshot.Load(dir.File("signup.png")).Share(Theme.Accent) > 0.01f, "the sign-up screenshot lacks the accent-coloured button");
        Assert.True(Screenshot.Load(dir.File("menu.png")).Share(Theme.Accent) > 0.01f, "the menu screenshot lacks the accent-coloured button");
    }
}
