using System.Diagnostics;
using System.ComponentModel;

namespace Varnelle.Desktop.Services.Recording;

/// <summary>The ffmpeg program the recorder encodes with: where it is and which H.264 encoder it has.</summary>
sealed class FfmpegTool
{
    public const string MissingMessage = "Screen recording needs ffmpeg: install it and put it on the PATH.";

    internal FfmpegTool(string executable, string videoCodec)
    {
        Executable = executable;
        VideoCodec = videoCodec;
    }

    public string Executable { get; }
    /// <summary>"libx264" where ffmpeg has it, else "mpeg4".</summary>
    public string VideoCodec { get; }

    /// <summary>Asks the program for its encoders; null when it cannot be run.</summary>
    public static FfmpegTool? Find(string executable)
    {
        var info = new ProcessStartInfo(executable, ["-hide_banner", "-encoders"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        try
        {
            using var p = Process.Start(info);
            if (p is null) return null;
            var errors = p.StandardError.ReadToEndAsync();
            var list = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(10_000)) { p.Kill(); return null; }
            _ = errors.Result;
            if (p.ExitCode != 0) return null;
            var codec = list.Split('\n').Any(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries) is [_, "libx264", ..]) ? "libx264" : "mpeg4";
            return new FfmpegTool(executable, codec);
        }
        catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
