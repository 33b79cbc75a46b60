using Concentus;
using Concentus.Enums;
using Varnelle.Desktop.Services.Microphone;

namespace Varnelle.Desktop.Services.Voice;

/// <summary>
/// Opus for speech: 20 ms frames at 24 kbit/s, with the next frame carrying a coarse copy of the one
/// before (in-band redundancy), so that a receiver can rebuild a single lost frame.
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
        _opus.PacketLossPercent = 10;
        _opus.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        _opus.Complexity = 5;
    }

    /// <summary>Codes one frame of <see cref="SoundFormat.FrameSamples"/> samples into a numbered packet.</summary>
    public VoicePacket Encode(ReadOnlySpan<short> frame)
    {
        var length = _opus.Encode(frame[..SoundFormat.FrameSamples], SoundFormat.FrameSamples, _packet, _packet.Length);
        return new VoicePacket(_sequence++, _packet.AsSpan(0, length).ToArray());
    }
}
