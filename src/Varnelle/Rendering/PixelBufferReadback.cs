using System.Diagnostics;

namespace Varnelle.Desktop.Rendering;

/// <summary>A frame's pixels lent to another thread; they stay valid until it gives them back.</summary>
sealed unsafe class LentFrame(byte* pixels, int length, Action giveBack)
{
    int _givenBack;

    public ReadOnlySpan<byte> Pixels => new(pixels, length);

    /// <summary>Hands the pixels back; from any thread, once.</summary>
    public void GiveBack()
    {
        if (Interlocked.Exchange(ref _givenBack, 1) == 0) giveBack();
    }
}

/// <summary>
/// Reads whole frames of the window back without waiting for the rasteriser: each read goes into
/// one of a few pixel buffer objects with a fence; frames later, once the fence has passed, the
/// buffer is mapped and its pixels lent, in place, to whoever takes them (the encoder's thread), so
/// that the main thread copies nothing. A buffer is unmapped and read into again once its pixels are
/// given back. Pixels are BGRA, rows bottom first, as GL reads them. All GL calls happen on the thread that owns
/// the window's context.
/// </summary>
sealed unsafe class PixelBufferReadback : IDisposable
{
    enum State { Free, Reading, Lent }

    sealed class Slot
    {
        public uint Buffer;
        public nint Fence;
        public long Tag;
        public State State;
        public long Issued;
        public volatile bool GivenBack;
    }

    readonly GlEntryPoints _gl;
    readonly Slot[] _slots;
    readonly SemaphoreSlim _givenBack = new(0);
    long _issued;

    PixelBufferReadback(GlEntryPoints gl, int width, int height, int count)
    {
        _gl = gl;
        Width = width;
        Height = height;
        _slots = new Slot[count];
        var ids = stackalloc uint[count];
        gl.GenBuffers(count, ids);
        for (var i = 0; i < count; i++)
        {
            _slots[i] = new Slot { Buffer = ids[i] };
            gl.BindBuffer(GlEntryPoints.PixelPackBuffer, ids[i]);
            gl.BufferData(GlEntryPoints.PixelPackBuffer, (nint)FrameBytes, null, GlEntryPoints.StreamRead);
        }
        gl.BindBuffer(GlEntryPoints.PixelPackBuffer, 0);
    }

    public int Width { get; }
    public int Height { get; }
    public int FrameBytes => Width * Height * 4;
    /// <summary>Main-thread time spent issuing reads, handing finished ones out and taking buffers back.</summary>
    public TimeSpan MainThreadCost { get; private set; }
    /// <summary>Main-thread time spent waiting for a free buffer (the taker was behind).</summary>
    public TimeSpan WaitCost { get; private set; }

    /// <summary>Null with the reason when the context cannot read back asynchronously.</summary>
    public static PixelBufferReadback? TryCreate(int width, int height, int buffers, out string? error)
    {
        var gl = GlEntryPoints.Load(out var missing);
        if (gl is null)
        {
            error = $"the graphics driver lacks {missing}";
            return null;
        }
        error = null;
        return new PixelBufferReadback(gl, width, height, buffers);
    }

    /// <summary>Whether a buffer is free for <see cref="TryBegin"/>, after taking back what was given back.</summary>
    public bool HasFree()
    {
        TakeBack();
        return Array.Exists(_slots, s => s.State == State.Free);
    }

    /// <summary>Starts reading the current frame into a free buffer; false when none is free.</summary>
    public bool TryBegin(long tag)
    {
        var started = Stopwatch.GetTimestamp();
        TakeBack();
        var slot = Array.Find(_slots, s => s.State == State.Free);
        if (slot is null) return false;
        _gl.PixelStorei(GlEntryPoints.PackAlignment, 4);
        _gl.BindBuffer(GlEntryPoints.PixelPackBuffer, slot.Buffer);
        _gl.ReadPixels(0, 0, Width, Height, GlEntryPoints.Bgra, GlEntryPoints.UnsignedByte, null);
        _gl.BindBuffer(GlEntryPoints.PixelPackBuffer, 0);
        slot.Fence = _gl.FenceSync(GlEntryPoints.SyncGpuCommandsComplete, 0);
        slot.Tag = tag;
        slot.State = State.Reading;
        slot.Issued = _issued++;
        MainThreadCost += Stopwatch.GetElapsedTime(started);
        return true;
    }

    /// <summary>
    /// Lends every finished read to <paramref name="onFrame"/>, oldest first, stopping at the first still in
    /// flight unless <paramref name="waitForAll"/> is set (then a read that never finishes is left out).
    /// </summary>
    public void Collect(Action<long, LentFrame> onFrame, bool waitForAll)
    {
        var started = Stopwatch.GetTimestamp();
        foreach (var slot in _slots.Where(s => s.State == State.Reading).OrderBy(s => s.Issued).ToArray())
        {
            var timeout = waitForAll ? 2_000_000_000UL : 0UL;
            var state = _gl.ClientWaitSync(slot.Fence, GlEntryPoints.SyncFlushCommandsBit, timeout);
            if (state is not (GlEntryPoints.AlreadySignaled or GlEntryPoints.ConditionSatisfied))
            {
                if (!waitForAll) break;
                Free(slot);
                continue;
            }
            _gl.DeleteSync(slot.Fence);
            slot.Fence = 0;
            _gl.BindBuffer(GlEntryPoints.PixelPackBuffer, slot.Buffer);
            var mapped = _gl.MapBufferRange(GlEntryPoints.PixelPackBuffer, 0, FrameBytes, GlEntryPoints.MapReadBit);
            _gl.BindBuffer(GlEntryPoints.PixelPackBuffer, 0);
            if (mapped == null)
            {
                slot.State = State.Free;
                continue;
            }
            slot.State = State.Lent;
            slot.GivenBack = false;
            var lent = slot;
            onFrame(slot.Tag, new LentFrame((byte*)mapped, FrameBytes, () =>
            {
                lent.GivenBack = true;
                _givenBack.Release();
            }));
        }
        MainThreadCost += Stopwatch.GetElapsedTime(started);
    }

    /// <summary>
    /// Waits until a buffer is free: reads in flight are finished and lent out, and lent pixels are waited for.
    /// False when none came free within <paramref name="limit"/>.
    /// </summary>
    public bool WaitForFree(Action<long, LentFrame> onFrame, TimeSpan limit)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            while (!HasFree())
            {
                if (_slots.Any(s => s.State == State.Reading))
                {
                    Collect(onFrame, waitForAll: true);
                    continue;
                }
                var left = limit - Stopwatch.GetElapsedTime(started);
                if (left <= TimeSpan.Zero || !_givenBack.Wait(left)) return false;
            }
            return true;
        }
        finally { WaitCost += Stopwatch.GetElapsedTime(started); }
    }

    /// <summary>Waits until every lent frame is given back (at most <paramref name="limit"/>); false if some are still out.</summary>
    public bool WaitForAllGivenBack(TimeSpan limit)
    {
        var until = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            TakeBack();
            if (!_slots.Any(s => s.State == State.Lent)) return true;
            var left = TimeSpan.FromSeconds((until - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency);
            if (left <= TimeSpan.Zero || !_givenBack.Wait(left)) return false;
        }
    }

    /// <summary>Unmaps the buffers whose pixels were given back, so they can be read into again.</summary>
    void TakeBack()
    {
        foreach (var slot in _slots)
        {
            if (slot.State != State.Lent || !slot.GivenBack) continue;
            _gl.BindBuffer(GlEntryPoints.PixelPackBuffer, slot.Buffer);
            _gl.UnmapBuffer(GlEntryPoints.PixelPackBuffer);
            _gl.BindBuffer(GlEntryPoints.PixelPackBuffer, 0);
            slot.State = State.Free;
        }
    }

    void Free(Slot slot)
    {
        if (slot.Fence != 0) _gl.DeleteSync(slot.Fence);
        slot.Fence = 0;
        slot.State = State.Free;
    }

    /// <summary>Deletes the buffers; a frame still lent must be given back first (<see cref="WaitForAllGivenBack"/>).</summary>
    public void Dispose()
    {
        TakeBack();
        foreach (var slot in _slots.Where(s => s.State == State.Reading)) Free(slot);
        var ids = stackalloc uint[_slots.Length];
        for (var i = 0; i < _slots.Length; i++) ids[i] = _slots[i].Buffer;
        _gl.DeleteBuffers(_slots.Length, ids);
        _givenBack.Dispose();
    }
}
