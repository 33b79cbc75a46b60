using Varnelle.Desktop.Services.Microphone;
using Varnelle.Desktop.Services.Voice;

namespace Varnelle.Tests.Voice;

/// <summary>The microphone's frames through the Opus coder and a remote voice's buffer and decoder, without the network.</summary>
public class VoicePipelineTests
{
    const int Frames = 150; // three seconds

    /// <summary>Codes a tone frame by frame and plays it out at the far end, delivering the frames the filter lets through.</summary>
    static short[] SendTone(double hz, Func<int, VoicePacket, IEnumerable<byte[]>> deliver, List<string>? drops = null)
    {
        var encoder = new VoiceEncoder();
        var voice = new RemoteVoice(reason => drops?.Add(reason));
        var heard = new short[Frames * SoundFormat.FrameSamples];
        for (var i = 0; i < Frames; i++)
        {
            // The offset continues the sine where the previous frame ended; restarting it at zero
            // could put a phase jump at each frame border.
            var packet = encoder.Encode(Tone.Sine(hz, SoundFormat.FrameSamples, offset: i * SoundFormat.FrameSamples));
            foreach (var bytes in deliver(i, packet))
                if (VoicePacket.TryParse(bytes, out var arrived)) voice.Push(arrived);
            // One frame is read for each frame sent, even when nothing arrived, so playback
            // advances at the speaker's pace and the voice has to bridge the gaps.
            voice.Read(heard.AsSpan(i * SoundFormat.FrameSamples, SoundFormat.FrameSamples));
        }
        return heard;
    }

    /// <summary>The last two seconds: past the prefill and the coder's start.</summary>
    static ReadOnlySpan<short> Settled(short[] heard) => heard.AsSpan(heard.Length - 2 * Tone.Rate);

    [Theory]
    [InlineData(440)]
    [InlineData(1000)]
    public void A_tone_arrives_at_its_own_frequency(double hz)
    {
        var heard = SendTone(hz, (_, p) => [p.ToArray()]);
        var (found, share) = Tone.Strongest(Settled(heard));
        Assert.InRange(found, hz - 5, hz + 5);
        Assert.True(share > 0.8, $"the tone holds only {share:P0} of the power");
    }

    [Fact]
    public void With_one_frame_in_ten_lost_and_some_swapped_the_tone_is_still_heard()
    {
        // The fixed seed keeps the pattern of losses and swaps the same from run to run.
        var random = new Random(7);
        byte[]? held = null;
        var heard = SendTone(440, (_, p) =>
        {
            if (random.NextDouble() < 0.10) return [];
            // Now and then a frame overtakes the one before it.
            if (held is null && random.NextDouble() < 0.05) { held = p.ToArray(); return []; }
            // If frame 5 was held back, frame 6 arrives first and 5 right after it. When frame 6
            // is lost instead, 5 stays held and follows the next frame that gets through.
            var now = held is null ? new[] { p.ToArray() } : [p.ToArray(), held];
            held = null;
            return now;
        });
        Assert.True(Tone.Holds(Settled(heard), 440), $"heard {Tone.Strongest(Settled(heard))}");
    }

    /// <summary>
    /// Speech-like sound through the coder with one frame in ten lost: how far what is heard in the lost frames is
    /// from what the same packets would have played without loss (dB of signal to error), and the voice's counts.
    /// </summary>
    static (double SignalToError, VoiceStreamCounts Counts) LoseEveryTenth(int expectedLossPercent)
    {
        const int Frames = 500;
        var encoder = new VoiceEncoder { ExpectedLossPercent = expectedLossPercent };
        var speech = Tone.SpeechLike(Frames * SoundFormat.FrameSamples);
        var packets = Enumerable.Range(0, Frames).Select(i => encoder.Encode(speech.AsSpan(i * SoundFormat.FrameSamples, SoundFormat.FrameSamples))).ToArray();
        VoiceStreamCounts lastCounts = default;
        short[] Hear(Func<int, bool> lost)
        {
            var voice = new RemoteVoice(_ => { });
            var heard = new short[Frames * SoundFormat.FrameSamples];
            for (var i = 0; i < Frames; i++)
            {
                if (!lost(i)) voice.Push(packets[i]);
                voice.Read(heard.AsSpan(i * SoundFormat.FrameSamples, SoundFormat.FrameSamples));
            }
            lastCounts = voice.Counts;
            return heard;
        }
        var clean = Hear(_ => false);
        static bool Lost(int i) => i % 10 == 5 && i > 20;
        var lossy = Hear(Lost);
        double signal = 0, error = 0;
        // The buffer plays frame i at tick i + 1 (its prefill), so frame i's sound is at tick i + 1.
        foreach (var i in Enumerable.Range(0, Frames - 1).Where(Lost))
            for (var s = (i + 1) * SoundFormat.FrameSamples; s < (i + 2) * SoundFormat.FrameSamples; s++)
            {
                signal += (double)clean[s] * clean[s];
                error += (double)(clean[s] - lossy[s]) * (clean[s] - lossy[s]);
            }
        return (10 * Math.Log10(signal / Math.Max(1, error)), lastCounts);
    }

    [Fact]
    public void With_loss_expected_a_lost_frame_is_rebuilt_from_the_next_frame_far_closer_to_what_was_said_than_by_extrapolation()
    {
        var (withRedundancy, counts) = LoseEveryTenth(expectedLossPercent: 10);
        var (without, _) = LoseEveryTenth(expectedLossPercent: 0);
        Assert.True(withRedundancy > without + 6, $"rebuilt frames {withRedundancy:0.0} dB, extrapolated {without:0.0} dB");
        Assert.Equal(48, counts.Rebuilt); // frames 25, 35, ... 495
        Assert.Equal(0, counts.Extrapolated);
    }

    [Fact]
    public void Frames_that_do_not_decode_are_dropped_and_the_voice_goes_on()
    {
        var drops = new List<string>();
        var garbage = new Random(3);
        var heard = SendTone(440, (i, p) =>
        {
            // Frames 3, 10, 17 and so on are replaced by junk, one in seven.
            if (i % 7 != 3) return [p.ToArray()];
            var junk = new byte[VoicePacket.HeaderBytes + 40];
            garbage.NextBytes(junk);
            // The junk keeps the real sequence number, so it takes the place of the frame it
            // replaces and gets as far as the decoder instead of being rejected for its position.
            return [new VoicePacket(p.Sequence, junk.AsMemory(2)).ToArray()];
        }, drops);
        Assert.True(Tone.Holds(Settled(heard), 440), $"heard {Tone.Strongest(Settled(heard))}");
        Assert.Contains("a frame that does not decode", drops);
    }

    [Fact]
    public void A_voice_that_is_not_audible_keeps_time_so_that_it_plays_what_is_said_now_when_heard_again()
    {
        var encoder = new VoiceEncoder();
        var voice = new RemoteVoice(_ => { });
        var mixer = new VoiceMixer();
        mixer.Add(voice);
        var frame = new short[SoundFormat.FrameSamples];
        void Tick(double hz, int i)
        {
            voice.Push(encoder.Encode(Tone.Sine(hz, SoundFormat.FrameSamples, offset: i * SoundFormat.FrameSamples)));
            mixer.Mix(frame);
        }
        // With 150 frames to three seconds, each run of 50 is one second: audible, muted, then
        // audible again.
        for (var i = 0; i < 50; i++) Tick(440, i);
        Assert.True(Tone.Rms(frame) > 1000);
        voice.Audible = false;
        for (var i = 50; i < 100; i++)
        {
            // Frames keep arriving while the voice is muted; if they piled up unread, the old 440
            // Hz tone would play first after unmuting.
            Tick(440, i);
            Assert.Equal(0, Tone.Rms(frame));
        }
        voice.Audible = true;
        var after = new List<short>();
        for (var i = 100; i < 150; i++)
        {
            Tick(880, i);
            after.AddRange(frame);
        }
        // Only the second half is measured, which leaves half a second for buffered sound from
        // before the change to 880 Hz to run out.
        Assert.True(Tone.Holds(after.ToArray().AsSpan(after.Count / 2), 880));
    }
}
