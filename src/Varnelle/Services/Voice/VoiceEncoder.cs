using Concentus;
using Concentus.Enums;
using Varnelle.Desktop.Services.Microphone;

namespace Varnelle.Desktop.Services.Voice;

/// <summary>
/// Opus for speech: 20 ms frames at 24 kbit/s. While receivers lose frames, each frame also carries a
/// coarse copy of the one before (in-band redundancy), so that a receiver can rebuild a single lost
/// frame; how much of the bit rate that copy gets follows <see cref="ExpectedLossPercent"/>. At this bit
/// rate the coder makes that copy only for wideband sound (up to 8 kHz, plenty for speech), so the band
/// is narrowed to that while loss is expected and full otherwise.
/// </summary>
sealed class VoiceEncoder
{
    public const int BitRate = 24_000;
    const int MaxPacketBytes = 400;

    readonly IOpusEncoder _opus;
    readonly byte[] _packet = new byte[MaxPacketBytes];
    ushort _sequence;

    public VoiceEncoder()
    {
        _opus = OpusCodecFactory.CreateEncoder(SoundFormat.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        _opus.Bitrate = BitRate;
        _opus.UseInbandFEC = true;
        _opus.PacketLossPercent = 0;
        _opus.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        _opus.Complexity = 5;
    }

    /// <summary>The share of frames (percent) the receivers are expected to lose; 0 leaves the redundancy out.</summary>
    public int ExpectedLossPercent
    {
        get => _opus.PacketLossPercent;
        set
        {
            value = Math.Clamp(value, 0, 100);
            if (value == _opus.PacketLossPercent) return;
            _opus.PacketLossPercent = value;
            _opus.MaxBandwidth = value > 0 ? OpusBandwidth.OPUS_BANDWIDTH_WIDEBAND : OpusBandwidth.OPUS_BANDWIDTH_FULLBAND;
        }
    }

    /// <summary>The numbered packet without sound that says the speaker stopped (muted).</summary>
    public VoicePacket EndOfSpeech() => new(_sequence++, ReadOnlyMemory<byte>.Empty);

    /// <summary>Codes one frame of <see cref="SoundFormat.FrameSamples"/> samples into a numbered packet.</summary>
    public VoicePacket Encode(ReadOnlySpan<short> frame)
    {
        var length = _opus.Encode(frame[..SoundFormat.FrameSamples], SoundFormat.FrameSamples, _packet, _packet.Length);
        return new VoicePacket(_sequence++, _packet.AsSpan(0, length).ToArray());
    }
}
