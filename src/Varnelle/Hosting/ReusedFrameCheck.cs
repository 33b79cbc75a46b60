using Microsoft.Extensions.Logging;
using Varnelle.Desktop.Rendering;

namespace Varnelle.Desktop.Hosting;

/// <summary>
/// The setting FrameReuse=Check: every frame is drawn, and one that frame reuse would have skipped is
/// compared with the last picture drawn. A difference means the window would have shown a stale picture.
/// Frames drawn over the kept 3D layer are compared with a full redraw as well (<see cref="Layer"/>).
/// </summary>
sealed class ReusedFrameCheck
{
    readonly FrameComparison _frames = new("frame check", "unchanged frames");
    byte[]? _shown;

    public FrameComparison Layer { get; } = new("layer check", "frames drawn over the kept 3D layer");

    /// <summary>Called with the frame drawn into the back buffer.</summary>
    public void Compare(bool unchanged)
    {
        var pixels = FrameReader.Capture().Pixels;
        if (unchanged && _shown is not null) _frames.Compare(_shown, pixels);
        _shown = pixels;
    }

    public void Report(ILogger log)
    {
        foreach (var line in new[] { _frames.Report, Layer.Report })
        {
            log.LogInformation("{Line}", line);
            Console.Error.WriteLine(line);
        }
    }
}
