using System.Globalization;

namespace Varnelle.Render.Bench;

/// <summary>
/// One run's figures: whole frames idle (the mouse over the scene) and while drawing; the app's own
/// main-thread work (the frame without swapping, where the software rasteriser does most of its
/// work); bytes the scene renderer allocated per idle frame; one hover ray cast; bytes the whole
/// idle frame allocated (frame logic, scene and UI).
/// </summary>
sealed record RunResult(double IdleMs, double DrawingMs, double IdleWorkMs, double DrawingWorkMs, double IdleBytes, double HoverMs, double FrameBytes = 0)
{
    public const string Mark = "RESULT ";

    public string ToLine() => Mark + string.Join(' ', new[] { IdleMs, DrawingMs, IdleWorkMs, DrawingWorkMs, IdleBytes, HoverMs, FrameBytes }.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

    public static RunResult Parse(string line)
    {
        var v = line[Mark.Length..].Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new RunResult(v[0], v[1], v[2], v[3], v[4], v[5], v[6]);
    }

    /// <summary>The quietest of several runs, figure by figure: noise from other work only ever adds.</summary>
    public static RunResult Best(IReadOnlyList<RunResult> runs) => new(
        runs.Min(r => r.IdleMs), runs.Min(r => r.DrawingMs), runs.Min(r => r.IdleWorkMs),
        runs.Min(r => r.DrawingWorkMs), runs.Min(r => r.IdleBytes), runs.Min(r => r.HoverMs), runs.Min(r => r.FrameBytes));
}
