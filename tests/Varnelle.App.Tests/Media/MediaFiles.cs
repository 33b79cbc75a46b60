/*
 * Makes the picture, text and video files that media tests feed to the app, and skips tests that
 * need ffmpeg where it is missing. A MediaFiles object owns one temporary folder: its methods
 * write a file there and return the full path, and Dispose deletes the folder with its contents.
 * Video runs ffmpeg, so its callers must first make sure that the tools are available, through one
 * of the two attributes or a check of their own.
 */
using System.Diagnostics;
using Varnelle.Engine.Media;
using Varnelle.Engine.Rendering;

namespace Varnelle.App.Tests.Media;

/// <summary>A fact or theory that needs ffmpeg; skipped, saying why, on a machine without it.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (!VideoTools.FromPath.Available) Skip = "ffmpeg and ffprobe are not on the PATH (test.sh installs them)";
    }
}

public sealed class FfmpegTheoryAttribute : TheoryAttribute
{
    public FfmpegTheoryAttribute()
    {
        if (!VideoTools.FromPath.Available) Skip = "ffmpeg and ffprobe are not on the PATH (test.sh installs them)";
    }
}

/// <summary>Pictures and videos for one test, in a temporary folder.</summary>
sealed class MediaFiles : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("varnelle-media-").FullName;

    /// <summary>
    /// Writes an opaque picture of a single colour at four bytes a pixel, so 40 by 30 takes 4800
    /// bytes before encoding.
    /// </summary>
    public string Png(string name, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4) { pixels[i] = 200; pixels[i + 1] = 60; pixels[i + 2] = 30; pixels[i + 3] = 255; }
        var path = Path.Combine(Folder, name);
        File.WriteAllBytes(path, new Texture(width, height, pixels).EncodePng());
        return path;
    }

    /// <summary>
    /// Given a name such as "fake.png", this makes a file that is a picture by name but not by
    /// content.
    /// </summary>
    public string Text(string name, string text = "not a picture")
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>A short clip of ten frames a second.</summary>
    public string Video(string name, int width, int height, double seconds = 0.5)
    {
        var path = Path.Combine(Folder, name);
        var info = new ProcessStartInfo(VideoTools.FromPath.Ffmpeg!) { RedirectStandardError = true };
        // The invariant culture keeps the decimal point: half a second must read "0.5" and not
        // "0,5" on any machine. At ten frames a second that gives five frames.
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc=size={width}x{height}:rate=10:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
                     "-c:v", "mpeg4", "-q:v", "3", "-pix_fmt", "yuv420p", path })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // The error stream is drained before the wait, as a full pipe would block ffmpeg. Its text
        // becomes the message of a failed assertion.
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, err);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
