using Varnelle.Engine.Rendering;

namespace Varnelle.Engine.Media;

/// <summary>The first picture of a video as a small texture, for thumbnails.</summary>
public static class VideoStill
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Decodes the first frame, scaled to fit <paramref name="maxSize"/> on its longer side (a smaller video
    /// keeps its own size unless <paramref name="enlarge"/>). Blocking: call it off the main thread. Null with a
    /// reason for a missing tool or a file that is not a video.
    /// </summary>
    public static Texture? FirstFrame(VideoTools tools, string url, int maxSize, out string? error, bool enlarge = true)
    {
        var (w, h) = enlarge ? ($"{maxSize}", $"{maxSize}") : ($"'min({maxSize},iw)'", $"'min({maxSize},ih)'");
        if (!VideoSource.TryParse(url, out var source, out error)) return null;
        if (!tools.Available) { error = VideoTools.MissingMessage; return null; }
        string[] args =
        [
            "-nostdin", "-hide_banner", "-loglevel", "error",
            .. source!.InputArguments(),
            "-map", "0:v:0", "-frames:v", "1",
            "-vf", $"scale=w={w}:h={h}:force_original_aspect_ratio=decrease",
            "-c:v", "png", "-f", "image2pipe", "pipe:1",
        ];
        try
        {
            var (exit, png, stderr) = ToolRun.Run(tools.Ffmpeg, args, Limit);
            if (exit is null) { error = $"reading {source.DisplayName} took too long"; return null; }
            if (exit != 0 || png.Length == 0) { error = $"cannot read the video {source.DisplayName}: {ToolRun.LastLine(stderr, "no picture")}"; return null; }
            return Texture.Decode(png, out error);
        }
        catch (VideoToolMissingException e)
        {
            error = e.Message;
            return null;
        }
    }
}
