using System.Diagnostics;

namespace Varnelle.Desktop.Services.Voice;

/// <summary>Whether a stream carries speech now: a frame louder than a whisper within the last quarter second.</summary>
sealed class SpeechActivity
{
    /// <summary>About -40 dBFS: well above the noise floor of a quiet room, well below speech.</summary>
    const double Threshold = 328;
    static readonly long HoldTicks = Stopwatch.Frequency / 4;
    long _lastLoud = long.MinValue / 2;

    public bool IsActive => Stopwatch.GetTimestamp() - Volatile.Read(ref _lastLoud) < HoldTicks;

    public void Hear(ReadOnlySpan<short> frame)
    {
        if (Rms(frame) >= Threshold) Volatile.Write(ref _lastLoud, Stopwatch.GetTimestamp());
    }

    public void Silence() => Volatile.Write(ref _lastLoud, long.MinValue / 2);

    public static double Rms(ReadOnlySpan<short> frame)
    {
        if (frame.IsEmpty) return 0;
        double sum = 0;
        foreach (var s in frame) sum += (double)s * s;
        return Math.Sqrt(sum / frame.Length);
    }
}
