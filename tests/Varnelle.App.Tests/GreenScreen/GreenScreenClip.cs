using System.Diagnostics;
using Varnelle.Engine.Media;

namespace Varnelle.App.Tests.GreenScreen;

/// <summary>
/// A real green-screen clip made once for a test class: a red 40 × 40 box moving right over pure green,
/// 160 × 120 pixels, 2 s at 10 frames a second. The box covers rows 40 to 79 from the top.
/// </summary>
public sealed class GreenScreenClip : IDisposable
{
    public const int Width = 160, Height = 120;

    readonly Lazy<string> _path;

    public GreenScreenClip() => _path = new(Make);

    public string Folder { get; } = Directory.CreateTempSubdirectory("varnelle-greenscreen-").FullName;
    public string Path => _path.Value;

    public string TextFile(string name, string text)
    {
        var path = System.IO.Path.Combine(Folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    string Make()
    {
        var path = System.IO.Path.Combine(Folder, "green-screen.mp4");
        var info = new ProcessStartInfo(VideoTools.FromPath.Ffmpeg!) { RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     "-v", "error", "-y",
                     "-f", "lavfi", "-i", $"color=c=0x00ff00:s={Width}x{Height}:r=10:d=2",
                     "-f", "lavfi", "-i", "color=c=red:s=40x40:r=10:d=2",
                     "-filter_complex", "[0][1]overlay=x='t*40':y=40",
                     "-c:v", "mpeg4", "-q:v", "2", "-pix_fmt", "yuv420p", path,
                 })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, err);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
