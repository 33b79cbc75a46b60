/*
 * Runs the whole program headless on a script and judges it by exit code and error text: 0 when
 * the script gets through its steps, 2 when a step cannot be done. Each test writes its script
 * into a new TempFolder and points the data folder inside it, so a run finds no account or mail of
 * another. The registration script depends on the server's outbox lying in that data folder, where
 * type-from reads the code back.
 */
namespace Varnelle.Tests.EndToEnd;

/// <summary>Script steps that reach outside the window: text typed from the data folder.</summary>
public class ScriptEndToEndTests
{
    [Fact]
    public void A_script_registers_an_account_typing_the_mailed_code_and_logs_in()
    {
        using var dir = new TempFolder();
        // The README's scripted registration, against the embedded server.
        var script = dir.Write("register.txt", """
            wait until object SkipButton timeout 20s
            tap SkipButton
            tap RegisterOptionButton
            type "ann"
            wait until object CorrectImage timeout 20s
            key Tab
            type "Ann Example"
            key Tab
            type "ann@example.org"
            key Tab
            type "long enough secret"
            key Enter
            wait until object VerifyOTP_Panel timeout 20s
            type-from "server/outbox/*.eml" "Varnelle is ([0-9]{6})"
            key Enter
            wait until object LoginPanel timeout 20s
            type "ann"
            key Tab
            type "long enough secret"
            key Enter
            wait until scene MainMenuScene timeout 20s
            wait until text "ann" timeout 20s
            """);
        var run = ProgramRun.Start(["--headless", "--data-dir", dir.File("data"), "--script", script], window: false);
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    /// <summary>
    /// The first pattern is well formed, so that step ends by its 0.2 s timeout; the second lacks
    /// its closing parenthesis and is refused as a pattern.
    /// </summary>
    [Theory]
    [InlineData("type-from \"outbox/*.eml\" \"([0-9]{6})\" timeout 0.2s", "line 1: waited 0.2 s, but no file \"outbox/*.eml\" in the data folder holds")]
    [InlineData("type-from \"outbox/*.eml\" \"([0-9]{6}\"", "line 1: \"([0-9]{6}\" is not a regular expression")]
    [InlineData("tap object NoSuchThing", "line 1: no active object is called \"NoSuchThing\"")]
    public void A_step_that_cannot_be_done_stops_the_script_and_says_why(string step, string error)
    {
        using var dir = new TempFolder();
        var script = dir.Write("bad.txt", step);
        // Unlike the registration run, this one opens the Demo scene directly and is given a
        // server address, so the step fails without any login.
        var run = ProgramRun.Start(["--headless", "--data-dir", dir.File("data"), "--scene", "Demo", "--server", "http://127.0.0.1:9", "--script", script], window: false);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(error, run.Errors);
    }
}
