/*
 * Plays simulated network timelines into a jitter buffer and checks the ticks that come out, then
 * checks how receivers' loss reports become one expected percentage. The timeline tests share the
 * Play helper, which also checks frame order, and then examine a stretch of its ticks. Time is
 * computed throughout, so minutes of sound need no waiting.
 */
using Varnelle.Desktop.Services.Voice;
using Tick = Varnelle.Tests.Voice.FrameTimeline.Tick;

namespace Varnelle.Tests.Voice;

/// <summary>The jitter buffer over whole recorded timelines: what a listener would hear tick by tick.</summary>
public class JitterTimelineTests
{
    /// <summary>
    /// Comparing neighbours with a strict less-than rules out a repeat as well as a step back,
    /// while gaps left by lost or dropped frames pass.
    /// </summary>
    static List<Tick> Play(FrameTimeline timeline)
    {
        var ticks = timeline.Play(new JitterBuffer()).ToList();
        var played = Played(ticks);
        // Whatever the network did, no frame is played twice or out of order.
        Assert.True(played.Zip(played.Skip(1)).All(p => p.First < p.Second), "frames played out of order: " + Describe(ticks));
        return ticks;
    }

    static int[] Played(IEnumerable<Tick> ticks) => ticks.Where(t => t.Kind == JitterSlotKind.Frame).Select(t => t.Frame!.Value).ToArray();

    /// <summary>How long ago a played frame was sent (a sender without drift).</summary>
    static double Delay(Tick t) => t.Frame is { } n ? t.At - n * FrameTimeline.TickMs : 0;

    static IEnumerable<Tick> Between(IEnumerable<Tick> ticks, double fromMs, double toMs) => ticks.Where(t => t.At >= fromMs && t.At < toMs);

    static string Describe(IEnumerable<Tick> ticks) =>
        string.Join(" ", ticks.Select(t => t.Kind switch { JitterSlotKind.Frame => $"{t.Frame}/{t.Waiting}", JitterSlotKind.Missing => "?", _ => "-" }));

    [Theory]
    [InlineData(100, 10)]
    [InlineData(600, 10)]
    [InlineData(600, 30)]
    [InlineData(2000, 10)]
    public void After_a_stall_the_delay_is_back_to_what_it_was_within_five_seconds(double stallMs, double jitterMs)
    {
        // A 600 ms stall holds back about 30 frames, which all arrive at 10,600 ms. The window
        // checked then runs from 15,600 to 25,600 ms, inside the 30 s sent.
        const double StallAt = 10_000;
        var ticks = Play(FrameTimeline.Sent(30, jitterMs).Stalled(StallAt, stallMs));
        var before = Between(ticks, StallAt - 5000, StallAt).Max(Delay);
        var settled = Between(ticks, StallAt + stallMs + 5000, StallAt + stallMs + 15_000).ToList();
        // Within a frame of the delay before the stall (the arrival's unevenness may choose either).
        Assert.True(settled.Max(Delay) <= before + FrameTimeline.TickMs, $"{before} ms before the stall, 5 s after it {settled.Max(Delay)} ms: {Describe(settled)}");
        // Delay gives 0 for a tick without a frame, so silence or concealment would pass the limit
        // above; this check rules that out.
        Assert.All(settled, t => Assert.Equal(JitterSlotKind.Frame, t.Kind));
    }

    [Fact]
    public void A_burst_of_lost_frames_is_concealed_in_their_place_and_the_last_is_rebuilt_from_the_frame_after_it()
    {
        var ticks = Play(FrameTimeline.Sent(10).Losing(n => n is >= 200 and < 203));
        // Had frame 199 not played, this list would be empty and fail the lower bound of 3.
        var gap = ticks.SkipWhile(t => t.Frame != 199).Skip(1).TakeWhile(t => t.Frame != 203).ToList();
        // Three lost, and up to three ticks of waiting before the loss shows (the frames after it had not come yet).
        Assert.True(gap.Count is >= 3 and <= 6 && gap.All(t => t.Kind == JitterSlotKind.Missing), Describe(gap));
        Assert.True(gap[^1].NextAtHand);
    }

    [Theory]
    [InlineData(45, 1)]
    [InlineData(45, 2)]
    [InlineData(70, 3)]
    public void Frames_that_overtake_each_other_all_play_in_order_once_the_buffer_has_grown_to_the_jitter(double jitterMs, int seed)
    {
        var timeline = FrameTimeline.Sent(30, jitterMs, seed: seed);
        // Jitter above the 20 ms spacing lets neighbours swap: with 40 ms of it frame n arrives at
        // 20n + 70, and frame n + 1 with 5 ms at 20n + 55. Without such a swap the test would
        // prove nothing.
        Assert.Contains(timeline.Arrivals.Zip(timeline.Arrivals.Skip(1)), p => p.Second.Frame < p.First.Frame);
        var ticks = Play(timeline);
        var later = Between(ticks, 5000, 29_000).ToList();
        Assert.True(later.All(t => t.Kind == JitterSlotKind.Frame), Describe(later));
        // For 45 ms of jitter the limit is 45 / 20 + 3 = 5.25, so five waiting frames; for 70 ms
        // it is six.
        Assert.True(later.Max(t => t.Waiting) <= jitterMs / FrameTimeline.TickMs + 3, $"holds more than the jitter needs: {Describe(later)}");
    }

    [Theory]
    [InlineData(0.001)]
    [InlineData(-0.001)]
    public void A_sender_whose_clock_drifts_by_a_tenth_of_a_percent_neither_fills_the_buffer_nor_drains_it_into_silence(double drift)
    {
        // Over 300 s this drift adds or removes about 15 of 15,000 frames, some 300 ms of sound
        // that the buffer must make up for along the way.
        var ticks = Play(FrameTimeline.Sent(300, drift: drift));
        var later = Between(ticks, 2000, 299_000).ToList();
        Assert.DoesNotContain(later, t => t.Kind == JitterSlotKind.Idle);
        Assert.True(later.Max(t => t.Waiting) <= 3, Describe(later.Where(t => t.Waiting > 3)));
        // A slow sender leaves one frame in a thousand to conceal, no more.
        Assert.True(later.Count(t => t.Kind == JitterSlotKind.Missing) <= later.Count / 1000 + 1, $"{later.Count(t => t.Kind == JitterSlotKind.Missing)} concealed");
    }
}

public class LossReportsTests
{
    [Fact]
    public void The_coder_expects_the_worst_loss_of_the_receivers_who_reported_in_the_last_fifteen_seconds_within_a_cap()
    {
        var second = System.Diagnostics.Stopwatch.Frequency;
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var reports = new LossReports();
        Assert.Equal(0, reports.ExpectedPercent(t0));
        reports.Report(2, 4, t0);
        reports.Report(3, 12, t0);
        Assert.Equal(12, reports.ExpectedPercent(t0 + second));
        reports.Report(3, 80, t0);
        Assert.Equal(LossReports.MaxExpectedPercent, reports.ExpectedPercent(t0 + second));
        // At 16 s this report is 6 s old and still counts, while those of receiver 3 are 16 s old;
        // at 30 s it is 20 s old itself, so nothing is left.
        reports.Report(2, 4, t0 + 10 * second);
        Assert.Equal(4, reports.ExpectedPercent(t0 + 16 * second)); // 3 has gone quiet
        Assert.Equal(0, reports.ExpectedPercent(t0 + 30 * second));
    }
}
