using System.ComponentModel;
using System.Diagnostics;

namespace Varnelle.Engine.Media;

/// <summary>
/// Where the ffmpeg and ffprobe programs are. Video decoding runs in them as child processes; a
/// runtime uses the ones registered as a service, else those found on the PATH.
/// </summary>
public sealed class VideoTools
{
    public const string MissingMessage = "video needs ffmpeg on the PATH";

    static readonly Lazy<VideoTools> FromPathOnce = new(() => new VideoTools(Locate("ffmpeg"), Locate("ffprobe")));

    public VideoTools(string? ffmpeg, string? ffprobe)
    {
        Ffmpeg = ffmpeg;
        Ffprobe = ffprobe;
    }

    /// <summary>The programs found on the PATH when first asked.</summary>
    public static VideoTools FromPath => FromPathOnce.Value;

    /// <summary>The registered tools of a runtime, or those of the PATH.</summary>
    public static VideoTools For(Runtime runtime) => runtime.Services.Get<VideoTools>() ?? FromPath;

    public string? Ffmpeg { get; }
    public string? Ffprobe { get; }
    public bool Available => File.Exists(Ffmpeg) && File.Exists(Ffprobe);

    /// <summary>Full path of an executable on the PATH, or null.</summary>
    public static string? Locate(string program)
    {
        var names = OperatingSystem.IsWindows() ? new[] { program + ".exe" } : new[] { program };
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in names)
            {
                string full;
                try { full = Path.Combine(dir, name); }
                catch (ArgumentException) { continue; }
                if (File.Exists(full)) return full;
            }
        return null;
    }

    /// <summary>
    /// A child process of one of the tools, its arguments passed as a list (never through a shell),
    /// with stdout and stderr redirected. Throws <see cref="VideoToolMissingException"/> when it cannot start.
    /// </summary>
    internal static Process Start(string? program, IEnumerable<string> arguments)
    {
        if (program is null || !File.Exists(program)) throw new VideoToolMissingException();
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            return Process.Start(info) ?? throw new VideoToolMissingException();
        }
        catch (Win32Exception)
        {
            throw new VideoToolMissingException();
        }
    }

    /// <summary>Ends a tool's process and its children, if it still runs.</summary>
    internal static void Kill(Process p)
    {
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        catch (Win32Exception) { }
    }
}

public sealed class VideoToolMissingException() : Exception(VideoTools.MissingMessage);
