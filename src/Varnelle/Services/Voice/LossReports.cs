using System.Diagnostics;

namespace Varnelle.Desktop.Services.Voice;

/// <summary>
/// What the receivers of one voice last said of the share of its frames they lost, and from that the loss
/// the encoder should expect: the worst receiver's, so that the redundancy covers everyone. A report
/// counts for 15 seconds (receivers repeat theirs while they lose frames). Any thread.
/// </summary>
sealed class LossReports
{
    /// <summary>Beyond this the coarse copy of the previous frame takes too much of the bit rate from the frame itself.</summary>
    public const int MaxExpectedPercent = 30;
    static readonly long FreshTicks = Stopwatch.Frequency * 15;
    readonly Dictionary<int, (int Percent, long At)> _reports = new();

    public void Report(int receiver, int percent, long now = 0)
    {
        lock (_reports) _reports[receiver] = (Math.Clamp(percent, 0, 100), now == 0 ? Stopwatch.GetTimestamp() : now);
    }

    public int ExpectedPercent(long now = 0)
    {
        now = now == 0 ? Stopwatch.GetTimestamp() : now;
        var worst = 0;
        lock (_reports)
            foreach (var (percent, at) in _reports.Values)
                if (now - at < FreshTicks) worst = Math.Max(worst, percent);
        return Math.Min(worst, MaxExpectedPercent);
    }
}
