using Varnelle.Engine.Media;

namespace Varnelle.Tests;

/// <summary>A fact that needs ffmpeg; skipped, saying why, on a machine without it.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (!VideoTools.FromPath.Available) Skip = "ffmpeg and ffprobe are not on the PATH (test.sh installs them)";
    }
}

/// <summary>A theory that needs ffmpeg; skipped, saying why, on a machine without it.</summary>
public sealed class FfmpegTheoryAttribute : TheoryAttribute
{
    public FfmpegTheoryAttribute()
    {
        if (!VideoTools.FromPath.Available) Skip = "ffmpeg and ffprobe are not on the PATH (test.sh installs them)";
    }
}
