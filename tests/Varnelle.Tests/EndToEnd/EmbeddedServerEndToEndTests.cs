using System.Diagnostics;
using System.Text.Json.Nodes;
using Varnelle.Testing;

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
            FrameWait.Until(() => File.Exists(discovery) || first.HasExited, "the first window to start its server", 900, TimeSpan.FromMilliseconds(100));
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

    [Fact]
    public async Task When_the_first_window_ends_the_second_starts_the_back_end_again_at_the_same_address()
    {
        using var dir = new TempFolder();
        var data = dir.File("data");
        var discovery = Path.Combine(data, "server", "embedded.json");
        ProcessStartInfo Window() => new("dotnet", [ProgramRun.Executable, "--headless", "--scene", "Demo", "--data-dir", data])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        static JsonNode? Read(string file)
        {
            try { return File.Exists(file) ? JsonNode.Parse(File.ReadAllText(file)) : null; }
            catch (Exception e) when (e is IOException or System.Text.Json.JsonException) { return null; } // being written
        }
        async Task Until(Func<bool> condition, string what)
        {
            var until = DateTime.UtcNow.AddSeconds(90);
            while (!condition())
            {
                Assert.True(DateTime.UtcNow < until, $"waited 90 s until {what}");
                await Task.Delay(100);
            }
        }

        using var first = Process.Start(Window())!;
        using var second = new Process { StartInfo = Window() };
        try
        {
            await Until(() => Read(discovery) is not null || first.HasExited, "the first window's server is up");
            var before = Read(discovery) ?? throw new Xunit.Sdk.XunitException("the first window never started its server");
            var oldPid = (int)before["Pid"]!;
            var output = new System.Text.StringBuilder();
            second.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            second.Start();
            second.BeginOutputReadLine();
            _ = second.StandardError.ReadToEndAsync();
            await Until(() => { lock (output) return output.ToString().Contains("Using the server another window started"); }, "the second window uses it");

            using (var oldServer = Process.GetProcessById(oldPid))
            {
                first.Kill();
                await oldServer.WaitForExitAsync(new CancellationTokenSource(60_000).Token);
            }
            await Until(() => second.HasExited || Read(discovery) is { } now && (int)now["Pid"]! != oldPid, "the second window starts the server again");
            Assert.False(second.HasExited, "the second window ended");
            var after = Read(discovery)!;
            Assert.Equal((string?)before["Url"], (string?)after["Url"]);
            using var http = new HttpClient();
            var answer = await http.GetAsync((string)after["Url"]! + BackendPaths.ModelList);
            Assert.True(answer.IsSuccessStatusCode, $"the new server answers {answer.StatusCode}");
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
            try { if (!second.HasExited) second.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { } // never started
        }
    }
}
