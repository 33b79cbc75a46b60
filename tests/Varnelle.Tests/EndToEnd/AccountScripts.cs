namespace Varnelle.Tests.EndToEnd;

/// <summary>Script steps a window runs to get an account: sign up through the forms, then log in with the mailed code.</summary>
static class AccountScripts
{
    public static string SignUp(string name, string email, string password) => $"""
        wait until object IntroPanel timeout 60s
        tap SkipButton
        wait until object LoginOrRegisterPanel timeout 60s
        tap RegisterOptionButton
        type "{name}"
        wait until object CorrectImage timeout 60s
        key Tab
        type "{name} Example"
        key Tab
        type "{email}"
        key Tab
        type "{password}"
        key Enter
        wait until text "Registration successful" timeout 60s
        quit
        """;

    /// <summary>Logs in with the code from the outbox and waits in the lobby.</summary>
    public static string LogIn(string name, string email, string password, string code) => $"""
        {LogInToMainMenu(name, email, password, code)}
        wait until text "Make a room" timeout 60s
        """;

    /// <summary>Logs in with the code from the outbox, up to the main menu.</summary>
    public static string LogInToMainMenu(string name, string email, string password, string code) => $"""
        wait until object LoginOrRegisterPanel timeout 60s
        tap LoginOptionButton
        type "{name}"
        key Tab
        type "{password}"
        key Enter
        wait until object VerifyOTP_Panel timeout 60s
        type "{code}"
        key Enter
        wait until object LoginPanel timeout 60s
        type "{email}"
        key Tab
        type "{password}"
        key Enter
        wait until scene MainMenuScene timeout 60s
        """;
}
