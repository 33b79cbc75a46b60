using System.Diagnostics;
using System.Text;

namespace Varnelle.Engine.Media;

/// <summary>Runs a tool to its end, collecting its output, within a time limit.</summary>
static class ToolRun
{
    /// <summary>The exit code (null when the limit passed and the tool was ended), stdout and stderr.</summary>
    public static (int? Exit, byte[] Stdout, string Stderr) Run(string? program, IEnumerable<string> args, TimeSpan limit)
    {
        using var p = VideoTools.Start(program, args);
        var stderr = p.StandardError.ReadToEndAsync();
        using var stdout = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(stdout);
        if (!p.WaitForExit(limit))
        {
            VideoTools.Kill(p);
            p.WaitForExit();
            return (null, [], "");
        }
        copy.Wait();
        return (p.ExitCode, stdout.ToArray(), stderr.Result);
    }

    public static string LastLine(string text, string fallback)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length > 0 ? lines[^1] : fallback;
    }
}

/// <summary>The tail of a process's error output, kept small however much it writes.</summary>
sealed class ErrorTail
{
    const int Keep = 2000;
    readonly StringBuilder _text = new();

    public void Add(string? line)
    {
        if (line is null) return;
        lock (_text)
        {
            _text.AppendLine(line);
            if (_text.Length > Keep * 2) _text.Remove(0, _text.Length - Keep);
        }
    }

    public string LastLine(string fallback)
    {
        lock (_text) return ToolRun.LastLine(_text.ToString(), fallback);
    }
}
