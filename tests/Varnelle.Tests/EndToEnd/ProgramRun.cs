using System.Diagnostics;

namespace Varnelle.Tests.EndToEnd;

/// <summary>Starts the real executable (under Xvfb when a window is wanted) and collects what it printed.</summary>
sealed class ProgramRun
{
    public int ExitCode { get; private init; }
    public string Output { get; private init; } = "";
    public string Errors { get; private init; } = "";

    /// <summary>The checkout the tests were built from.</summary>
    public static string RepositoryRoot => new DirectoryInfo(AppContext.BaseDirectory).Parent!.Parent!.Parent!.Parent!.Parent!.FullName;

    public static string Executable
    {
        get
        {
            var output = new DirectoryInfo(AppContext.BaseDirectory); // tests/Varnelle.Tests/bin/<config>/<tfm>/
            var repo = output.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(repo, "src", "Varnelle", "bin", output.Parent.Name, output.Name, "Varnelle.dll");
        }
    }

    /// <summary><paramref name="wrapper"/> runs the program as its arguments, on the same display (e.g. to read the clipboard after it).</summary>
    public static ProgramRun Start(IEnumerable<string> args, bool window, IDictionary<string, string?>? environment = null, int timeoutSeconds = 180,
        string[]? wrapper = null)
    {
        var info = window
            ? new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", .. wrapper ?? [], "dotnet", Executable, .. args])
            : new ProcessStartInfo("dotnet", [Executable, .. args]);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>()) info.Environment[k] = v;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not finish within {timeoutSeconds} s");
        }
        return new ProgramRun { ExitCode = p.ExitCode, Output = stdout.Result, Errors = stderr.Result };
    }

    public override string ToString() => $"exit {ExitCode}\n{Output}\n{Errors}";
}

/// <summary>A temporary folder for one test's data, script and pictures.</summary>
sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "varnelle-e2e-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public string Write(string name, string text)
    {
        System.IO.File.WriteAllText(File(name), text);
        return File(name);
    }
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
