using Concentus;
using Varnelle.Desktop.Services.Microphone;

namespace Varnelle.Desktop.Services.Voice;

/// <summary>Turns one stream's Opus packets back into 20 ms frames; a missing frame is concealed.</summary>
sealed class VoiceDecoder
{
    readonly IOpusDecoder _opus = OpusCodecFactory.CreateDecoder(SoundFormat.SampleRate, 1);

    /// <summary>Decodes a packet into <paramref name="frame"/>; false (and silence) for one that does not decode.</summary>
    public bool Decode(ReadOnlySpan<byte> packet, Span<short> frame) => Run(packet, frame, fec: false);

    /// <summary>
    /// Fills a lost frame: from the redundancy of the frame after it when that has arrived (true), else by
    /// extrapolating the last frames, which fades out over a few frames (false).
    /// </summary>
    public bool Conceal(ReadOnlySpan<byte> nextPacket, Span<short> frame)
    {
        if (!nextPacket.IsEmpty && Run(nextPacket, frame, fec: true)) return true;
        Run(ReadOnlySpan<byte>.Empty, frame, fec: false);
        return false;
    }

    /// <summary>Forgets the stream's past, so that a new talk spurt does not continue the old one.</summary>
    public void Reset() => _opus.ResetState();

    bool Run(ReadOnlySpan<byte> packet, Span<short> frame, bool fec)
    {
        var target = frame[..SoundFormat.FrameSamples];
        try
        {
            if (_opus.Decode(packet, target, SoundFormat.FrameSamples, fec) == SoundFormat.FrameSamples) return true;
        }
        catch (Exception e) when (e is OpusException or ArgumentException or IndexOutOfRangeException)
        {
            // A corrupt packet; the decoder's state is suspect, so start it afresh.
            _opus.ResetState();
        }
        target.Clear();
        return false;
    }
}
