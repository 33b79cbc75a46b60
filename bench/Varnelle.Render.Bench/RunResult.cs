using System.Globalization;

namespace Varnelle.Render.Bench;

/// <summary>
/// One run's figures: whole frames (logic, drawing and the swap) while a finger draws and while the camera
/// turns; for the app also the CPU it uses while nothing changes (cores), the share of those idle frames it
/// drew, its resident memory and the managed objects alive in it.
/// </summary>
sealed record RunResult(double DrawingMs, double OrbitingMs, double IdleCores = 0, double IdleDrawnShare = 0, double RssMb = 0, double ManagedMb = 0)
{
    public const string Mark = "RESULT ";

    public string ToLine() => Mark + string.Join(' ', new[] { DrawingMs, OrbitingMs, IdleCores, IdleDrawnShare, RssMb, ManagedMb }.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

    public static RunResult Parse(string line)
    {
        var v = line[Mark.Length..].Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new RunResult(v[0], v[1], v[2], v[3], v[4], v[5]);
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
