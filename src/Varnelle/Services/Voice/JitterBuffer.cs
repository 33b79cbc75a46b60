namespace Varnelle.Desktop.Services.Voice;

/// <summary>What the player gets for one 20 ms tick.</summary>
enum JitterSlotKind
{
    /// <summary>Nothing to play: the stream has not started, or has gone quiet.</summary>
    Idle,
    /// <summary>The frame that is due.</summary>
    Frame,
    /// <summary>The due frame is missing: conceal it (with the next frame's redundancy when that is here).</summary>
    Missing,
}

readonly record struct JitterSlot(JitterSlotKind Kind, byte[]? Packet = null, byte[]? NextPacket = null);

/// <summary>How a pushed frame was taken.</summary>
enum JitterPush { Stored, Late, Duplicate, Restarted }

/// <summary>
/// Puts a voice stream's frames back in order and hands out one per tick. Playing starts once
/// <c>prefill</c> frames are in, which absorbs the unevenness of arrival; a gap with later frames
/// behind it is a lost frame, concealed at once; an empty buffer is an underrun, concealed without
/// moving on (the frame may still come) until the stream is taken to have gone quiet. When for a whole
/// second more frames were waiting at every tick than the due one and one spare, the surplus was never
/// needed: that many of the oldest are dropped at once, so the delay follows the network's unevenness
/// down as well as up (after a stall, within a second), keeping one frame in hand. Not thread-safe: its
/// owner locks.
/// </summary>
sealed class JitterBuffer
{
    /// <summary>Underrun ticks concealed before the stream counts as quiet (the speaker paused or stopped).</summary>
    const int ConcealedUnderruns = 3;
    /// <summary>The window over which the fewest frames waiting is watched: one second.</summary>
    const int WindowTicks = 50;
    /// <summary>Frames kept waiting at a tick: the due one and one spare.</summary>
    const int InHand = 2;

    readonly byte[]?[] _packets;
    readonly ushort[] _sequences;
    readonly int _prefill;
    int _count;
    bool _playing;
    bool _started;
    ushort _next;
    ushort _highest;
    int _underruns;
    int _windowTicks;
    int _fewestWaiting = int.MaxValue;
    bool _ended;
    ushort _endedAt;

    public JitterBuffer(int prefill = 2, int capacity = 16)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(prefill, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, prefill * 2);
        _prefill = prefill;
        _packets = new byte[capacity][];
        _sequences = new ushort[capacity];
    }

    public int Count => _count;
    public bool IsPlaying => _playing;
    /// <summary>Frames left out unplayed to bring the delay down, since the buffer was made.</summary>
    public long Skipped { get; private set; }

    /// <summary>
    /// The speaker stopped at <paramref name="sequence"/>: what waits is dropped and the stream is quiet at once;
    /// frames from before it that still come are late.
    /// </summary>
    public void End(ushort sequence)
    {
        Clear();
        _endedAt = sequence;
        _ended = true;
    }

    public JitterPush Push(ushort sequence, byte[] packet)
    {
        if (_ended && VoicePacket.Distance(sequence, _endedAt) <= 0) return JitterPush.Late;
        _ended = false;
        if (!_started) Begin(sequence);
        var ahead = VoicePacket.Distance(sequence, _next);
        if (ahead < 0 && (_playing || VoicePacket.Distance(_highest, sequence) >= _packets.Length)) return JitterPush.Late;
        if (ahead >= _packets.Length)
        {
            // Far beyond what the buffer spans: the sender started afresh or much was lost; take it as a new start.
            Clear();
            Begin(sequence);
            Store(sequence, packet);
            return JitterPush.Restarted;
        }
        if (ahead < 0) _next = sequence; // an earlier frame before playing began: start from it
        var slot = sequence % _packets.Length;
        if (_packets[slot] is not null && _sequences[slot] == sequence) return JitterPush.Duplicate;
        Store(sequence, packet);
        return JitterPush.Stored;
    }

    public JitterSlot Pull()
    {
        if (!_playing)
        {
            if (_count < _prefill) return new JitterSlot(JitterSlotKind.Idle);
            _playing = true;
            _underruns = 0;
        }
        if (_count == 0)
        {
            _fewestWaiting = 0;
            if (++_underruns > ConcealedUnderruns)
            {
                Clear();
                return new JitterSlot(JitterSlotKind.Idle);
            }
            return new JitterSlot(JitterSlotKind.Missing);
        }
        _underruns = 0;
        TrimSurplus();
        var due = Take(_next);
        _next++;
        return due is not null
            ? new JitterSlot(JitterSlotKind.Frame, due)
            : new JitterSlot(JitterSlotKind.Missing, NextPacket: Peek(_next));
    }

    void TrimSurplus()
    {
        _fewestWaiting = Math.Min(_fewestWaiting, _count);
        if (++_windowTicks < WindowTicks) return;
        var surplus = _fewestWaiting - InHand;
        _windowTicks = 0;
        _fewestWaiting = int.MaxValue;
        for (var i = 0; i < surplus; i++)
        {
            if (Take(_next) is not null) Skipped++;
            _next++;
        }
    }

    void Begin(ushort sequence)
    {
        _started = true;
        _next = _highest = sequence;
    }

    void Store(ushort sequence, byte[] packet)
    {
        if (VoicePacket.Distance(sequence, _highest) > 0) _highest = sequence;
        var slot = sequence % _packets.Length;
        if (_packets[slot] is null) _count++;
        _packets[slot] = packet;
        _sequences[slot] = sequence;
    }

    byte[]? Peek(ushort sequence)
    {
        var slot = sequence % _packets.Length;
        return _packets[slot] is { } p && _sequences[slot] == sequence ? p : null;
    }

    byte[]? Take(ushort sequence)
    {
        var p = Peek(sequence);
        if (p is null) return null;
        _packets[sequence % _packets.Length] = null;
        _count--;
        return p;
    }

    void Clear()
    {
        Array.Clear(_packets);
        _count = 0;
        _playing = false;
        _started = false;
        _underruns = 0;
        _windowTicks = 0;
        _fewestWaiting = int.MaxValue;
    }
}
