/*
 * Starts the bench's own executable again as a child in member mode and exchanges text lines with
 * it over standard input and output. A callback queues each line the child prints, and Await and
 * Quit take them off on the caller's thread. Await "ready" before sending commands, and call Quit
 * before Dispose to get the closing timestamps.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Varnelle.Voice.Bench;

/// <summary>A member running as a child process of the bench, pinned to a core or not; talks by lines.</summary>
sealed class MemberProcess : IDisposable
{
    readonly Process _process;
    readonly BlockingCollection<string> _lines = new();

    public MemberProcess(string name, int port, byte[] key, string input, string output, bool creates, bool stampCapture, int? core)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(core is null ? self : "taskset")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (core is { } c) { info.ArgumentList.Add("-c"); info.ArgumentList.Add(c.ToString()); info.ArgumentList.Add(self); }
        // Under the dotnet host, self is the host, so the assembly's path must come before the
        // member's arguments.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(MemberProcess).Assembly.Location);
        // Eight values in the order that Program's list pattern takes them; with another count the
        // child would run the whole bench instead.
        foreach (var a in (string[])["member", name, port.ToString(), Convert.ToHexString(key), input, output, creates ? "create" : "join", stampCapture ? "stamp" : "-"])
            info.ArgumentList.Add(a);
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is { } line) _lines.Add(line); };
        _process.BeginOutputReadLine();
    }

    public void Send(string command) => _process.StandardInput.WriteLine(command);

    /// <summary>The next line that starts with <paramref name="prefix"/>, and what follows it.</summary>
    public string Await(string prefix, int seconds = 60)
    {
        // Lines that don't match are dropped, so await them in the order the member prints them.
        // "toggled 123" awaited by "toggled" gives "123".
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed < TimeSpan.FromSeconds(seconds))
            if (_lines.TryTake(out var line, 250) && line.StartsWith(prefix)) return line[prefix.Length..].Trim();
        throw new TimeoutException($"no \"{prefix}\" from a member within {seconds} s");
    }

    /// <summary>Says quit; returns the member's closing lines by their first word.</summary>
    public Dictionary<string, long> Quit()
    {
        Send("quit");
        var said = new Dictionary<string, long>();
        var limit = Stopwatch.StartNew();
        // A second without a line also ends the reading, so a key can be missing from the result.
        while (limit.Elapsed < TimeSpan.FromSeconds(30) && _lines.TryTake(out var line, 1000))
        {
            if (line == "bye") break;
            var parts = line.Split(' ');
            if (parts.Length == 2 && long.TryParse(parts[1], out var value)) said[parts[0]] = value;
        }
        _process.WaitForExit(10_000);
        return said;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}

/// <summary>Two busy loops pinned to one core, as other programs would keep it busy.</summary>
sealed class BusyCore : IDisposable
{
    readonly Process[] _loops;

    /// <summary>
    /// taskset replaces itself with the shell, so killing the started process ends its loop, which
    /// never ends by itself.
    /// </summary>
    public BusyCore(int core) => _loops = Enumerable.Range(0, 2)
        .Select(_ => Process.Start(new ProcessStartInfo("taskset", ["-c", core.ToString(), "sh", "-c", "while :; do :; done"]) { UseShellExecute = false })!)
        .ToArray();

    public void Dispose()
    {
        foreach (var p in _loops)
        {
            try { p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
    }
}
