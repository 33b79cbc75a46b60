using System.Diagnostics;
using Varnelle.Engine.Media;

namespace Varnelle.Engine.Tests;

/// <summary>A fact that needs ffmpeg; skipped, saying why, on a machine without it.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (!VideoTools.FromPath.Available) Skip = "ffmpeg and ffprobe are not on the PATH (test.sh installs them)";
    }
}

/// <summary>Small clips made by ffmpeg for the tests of one class, removed afterwards.</summary>
public sealed class VideoClips : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("varnelle-clips-").FullName;

    /// <summary>Six frames at 10 per second, 32 × 24: three red, then three blue.</summary>
    public string RedThenBlue => _redThenBlue.Value;

    readonly Lazy<string> _redThenBlue;

    public VideoClips() =>
        _redThenBlue = new(() => Make("red-blue.mp4",
            "color=c=red:s=32x24:r=10:d=0.3[a];color=c=blue:s=32x24:r=10:d=0.3[b];[a][b]concat=n=2:v=1:a=0[v]"));

    /// <summary>Encodes a filter graph whose output is labelled "v" into a file of the folder.</summary>
    public string Make(string name, string graph)
    {
        var path = Path.Combine(Folder, name);
        var info = new ProcessStartInfo(VideoTools.FromPath.Ffmpeg!) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-filter_complex", graph, "-map", "[v]", "-c:v", "mpeg4", "-q:v", "2", "-pix_fmt", "yuv420p", path })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "ffmpeg took too long making a test clip");
        Assert.True(p.ExitCode == 0, err);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
