using System.Diagnostics;
using Varnelle.Server.Hosting;

namespace Varnelle.Server.Tests;

/// <summary>The server's own executable in a child process on loopback ports, as the desktop app starts it.</summary>
public sealed class ServerChildProcess : IAsyncDisposable
{
    ServerChildProcess(Process process)
    {
        Process = process;
        Errors = process.StandardError.ReadToEndAsync();
    }

    public Process Process { get; }
    public Task<string> Errors { get; }

    public static ServerChildProcess Start(string dataDir, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { typeof(VarnelleServerApp).Assembly.Location, "--data-dir", dataDir, "--urls", "http://127.0.0.1:0", "--Uploads:Port=0", "--Rooms:Port=0", "--Accounts:PasswordIterations=1000" })
            start.ArgumentList.Add(arg);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            start.Environment[key] = value;
        return new ServerChildProcess(Process.Start(start)!);
    }

    /// <summary>The ready line, or a failure with the server's log if it ended without one.</summary>
    public async Task<string> ReadyLineAsync()
    {
        var line = await Process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        if (line is null)
            Assert.Fail("the server ended without its ready line: " + await Errors);
        return line;
    }

    /// <summary>Ends the process at once, as kill -9 would.</summary>
    public async Task KillAsync()
    {
        if (!Process.HasExited)
            Process.Kill(entireProcessTree: true);
        await Process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        Process.Dispose();
    }
}
