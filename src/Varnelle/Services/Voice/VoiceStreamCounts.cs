namespace Varnelle.Desktop.Services.Voice;

/// <summary>
/// What became of a received voice stream's 20 ms ticks while it played: frames played as sent, lost
/// frames concealed with the frame after them at hand (rebuilt from its redundancy when the sender coded
/// one), ticks concealed by extrapolation (a
/// frame lost with nothing after it, not yet come, or not decodable), frames skipped to bring the delay
/// down, and frames that came too late to play.
/// </summary>
readonly record struct VoiceStreamCounts(long Played, long Rebuilt, long Extrapolated, long Skipped, long Late)
{
    public long Concealed => Rebuilt + Extrapolated;
    public long Ticks => Played + Concealed;

    /// <summary>The share of ticks that had no frame of their own, in percent (0 without ticks).</summary>
    public int LossPercent => Ticks == 0 ? 0 : (int)Math.Round(100.0 * Concealed / Ticks);

    public static VoiceStreamCounts operator -(VoiceStreamCounts a, VoiceStreamCounts b) =>
        new(a.Played - b.Played, a.Rebuilt - b.Rebuilt, a.Extrapolated - b.Extrapolated, a.Skipped - b.Skipped, a.Late - b.Late);

    public override string ToString() =>
        $"{Ticks} ticks: {Concealed} concealed ({Rebuilt} rebuilt from the next frame, {Extrapolated} extrapolated), {Skipped} skipped to cut the delay, {Late} too late";
}
