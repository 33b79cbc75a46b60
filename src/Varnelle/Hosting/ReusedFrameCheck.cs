using Microsoft.Extensions.Logging;
using Varnelle.Desktop.Rendering;

namespace Varnelle.Desktop.Hosting;

/// <summary>
/// The setting FrameReuse=Check: every frame is drawn, and one that frame reuse would have skipped is
/// compared with the last picture drawn. A difference means the window would have shown a stale picture.
/// </summary>
sealed class ReusedFrameCheck
{
    byte[]? _shown;
    int _compared, _differed;

    /// <summary>Called with the frame drawn into the back buffer.</summary>
    public void Compare(bool unchanged)
    {
        var pixels = FrameReader.Capture().Pixels;
        if (unchanged && _shown is not null)
        {
            _compared++;
            if (!pixels.AsSpan().SequenceEqual(_shown))
            {
                _differed++;
                Console.Error.WriteLine($"frame check: a frame kept as unchanged differs from its full redraw ({Differing(pixels, _shown)} bytes differ)");
            }
        }
        _shown = pixels;
    }

    static int Differing(byte[] a, byte[] b)
    {
        if (a.Length != b.Length) return Math.Max(a.Length, b.Length);
        var n = 0;
        for (var i = 0; i < a.Length; i++) if (a[i] != b[i]) n++;
        return n;
    }

    public void Report(ILogger log)
    {
        var line = $"frame check: {_compared} unchanged frames compared with their full redraw, {_differed} differed";
        log.LogInformation("{Line}", line);
        Console.Error.WriteLine(line);
    }
}
