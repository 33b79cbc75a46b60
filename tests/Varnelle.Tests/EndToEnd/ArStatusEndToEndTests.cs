/*
 * Starts the headless program with a forced AR status and checks its exit code, log and error
 * output. A known fatal status lets the app run and then end itself with code 3, while an unknown
 * word is turned down at the command line with code 2.
 */
namespace Varnelle.Tests.EndToEnd;

/// <summary>A forced AR status from the command line, as a user trying the error paths meets it.</summary>
public class ArStatusEndToEndTests
{
    [Fact]
    public void A_fatal_status_shows_its_message_then_ends_the_app_with_a_fault_code_and_says_why_in_the_log()
    {
        using var dir = new TempFolder();
        var data = dir.File("data");
        // No script is given, so nothing but the app's own reaction to the status can end this
        // run.
        var run = ProgramRun.Start(["--headless", "--data-dir", data, "--scene", "VarnelleSinglePlayer", "--ar-status", "unsupported"], window: false);
        Assert.True(run.ExitCode == 3, run.ToString());
        var log = File.ReadAllText(Path.Combine(data, "logs", "varnelle.log"));
        Assert.Contains("The app ends: the AR session reported ConfigurationUnsupported", log);
    }

    [Fact]
    public void An_unknown_status_is_refused_before_anything_starts_or_is_written()
    {
        using var dir = new TempFolder();
        var data = dir.File("data");
        var run = ProgramRun.Start(["--headless", "--data-dir", data, "--ar-status", "sideways"], window: false);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("Unknown AR status \"sideways\"; use one of: unsupported, permission-denied", run.Errors);
        // The data folder is never made beforehand, so its absence shows that the refusal came
        // before any log or store was written.
        Assert.False(Directory.Exists(data), "the refused run left files behind");
    }
}
