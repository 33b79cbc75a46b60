using Varnelle.Desktop.Services.Microphone;

namespace Varnelle.Desktop.Services.Voice;

/// <summary>
/// One other member's voice on this device: frames arrive on the room client's event thread, the player takes one
/// decoded 20 ms frame per tick on its own thread. While it is not audible it still keeps time, so
/// that turning it on again plays what is said now, not what was said while it was off. Counts what
/// it had to conceal (<see cref="Counts"/>).
/// </summary>
sealed class RemoteVoice
{
    readonly object _gate = new();
    readonly JitterBuffer _buffer = new();
    readonly VoiceDecoder _decoder = new();
    readonly SpeechActivity _speech = new();
    readonly Action<string> _dropped;
    bool _wasPlaying;
    volatile bool _audible = true;
    long _played, _rebuilt, _extrapolated, _late;

    /// <param name="dropped">Told why a frame was left out (called on the room client's event thread or the player's thread).</param>
    public RemoteVoice(Action<string> dropped) => _dropped = dropped;

    /// <summary>Whether this voice reaches the speakers; false keeps it running silently.</summary>
    public bool Audible { get => _audible; set => _audible = value; }
    public bool IsTalking => _speech.IsActive;

    /// <summary>What became of the stream's ticks so far; any thread.</summary>
    public VoiceStreamCounts Counts
    {
        get
        {
            lock (_gate) return new(_played, _rebuilt, _extrapolated, _buffer.Skipped, _late);
        }
    }

    public void Push(VoicePacket packet)
    {
        JitterPush result;
        lock (_gate)
        {
            if (packet.IsEndOfSpeech)
            {
                _buffer.End(packet.Sequence);
                return;
            }
            result = _buffer.Push(packet.Sequence, packet.Opus.ToArray());
            if (result == JitterPush.Late) _late++;
        }
        if (result == JitterPush.Late) _dropped("a frame that came too late to play");
        else if (result == JitterPush.Duplicate) _dropped("a frame that came twice");
    }

    /// <summary>The next frame into <paramref name="frame"/>; false (and silence) while the stream is quiet.</summary>
    public bool Read(Span<short> frame)
    {
        JitterSlot slot;
        lock (_gate) slot = _buffer.Pull();
        bool? rebuilt = null;
        switch (slot.Kind)
        {
            case JitterSlotKind.Frame:
                if (!_decoder.Decode(slot.Packet.AsSpan(), frame))
                {
                    _dropped("a frame that does not decode");
                    rebuilt = _decoder.Conceal(ReadOnlySpan<byte>.Empty, frame);
                }
                break;
            case JitterSlotKind.Missing:
                rebuilt = _decoder.Conceal(slot.NextPacket.AsSpan(), frame);
                break;
            default:
                frame[..SoundFormat.FrameSamples].Clear();
                if (_wasPlaying) { _decoder.Reset(); _speech.Silence(); }
                _wasPlaying = false;
                return false;
        }
        lock (_gate)
        {
            if (rebuilt is null) _played++;
            else if (rebuilt.Value) _rebuilt++;
            else _extrapolated++;
        }
        _wasPlaying = true;
        _speech.Hear(frame[..SoundFormat.FrameSamples]);
        return true;
    }
}
