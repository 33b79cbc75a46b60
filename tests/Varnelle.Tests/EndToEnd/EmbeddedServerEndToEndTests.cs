using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Varnelle.Tests.EndToEnd;

public class EmbeddedServerEndToEndTests
{
    [Fact]
    public void A_second_window_on_the_same_data_reuses_the_first_windows_server_which_ends_with_it()
    {
        using var dir = new TempFolder();
        var data = dir.File("data");
        var discovery = Path.Combine(data, "server", "embedded.json");
        using var first = Process.Start(new ProcessStartInfo("dotnet", [ProgramRun.Executable, "--headless", "--scene", "Demo", "--data-dir", data])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            var until = DateTime.UtcNow.AddSeconds(90);
            while (!File.Exists(discovery) && DateTime.UtcNow < until && !first.HasExited) Thread.Sleep(100);
            Assert.True(File.Exists(discovery), "the first window never started its server");
            var serverPid = (int)JsonNode.Parse(File.ReadAllText(discovery))!["Pid"]!;

            var script = dir.Write("quit.txt", "wait 1 frames\nquit\n");
            var second = ProgramRun.Start(["--headless", "--scene", "Demo", "--data-dir", data, "--script", script], window: false);
            Assert.True(second.ExitCode == 0, second.ToString());
            Assert.Contains("Using the server another window started", second.Output);

            // Taken before the kill: the server may be gone by the time the kill returns.
            using var server = Process.GetProcessById(serverPid);
            first.Kill(); // no goodbye: the server must notice on its own
            Assert.True(server.WaitForExit(60_000), "the embedded server outlived the window that started it");
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
        }
    }
}
