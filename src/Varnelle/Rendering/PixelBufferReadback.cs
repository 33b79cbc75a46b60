using System.Diagnostics;

namespace Varnelle.Desktop.Rendering;

/// <summary>
/// Reads whole frames of the window back without waiting for the rasteriser: each read goes into
/// one of a few pixel buffer objects with a fence, and is copied out frames later once the fence
/// has passed. Rows come bottom first, as GL reads them.
/// </summary>
sealed unsafe class PixelBufferReadback : IDisposable
{
    sealed class Slot
    {
        public uint Buffer;
        public nint Fence;
        public long Tag;
        public bool Busy;
        public long Issued;
    }

    readonly GlEntryPoints _gl;
    readonly Slot[] _slots;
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
    /// <summary>Main-thread time spent issuing reads.</summary>
    public TimeSpan IssueCost { get; private set; }
    /// <summary>Main-thread time spent copying finished reads out.</summary>
    public TimeSpan CollectCost { get; private set; }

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

    /// <summary>Starts reading the current frame into a free buffer; false when every buffer is still in flight.</summary>
    public bool TryBegin(long tag)
    {
        var started = Stopwatch.GetTimestamp();
        var slot = Array.Find(_slots, s => !s.Busy);
        if (slot is null) return false;
        _gl.PixelStorei(GlEntryPoints.PackAlignment, 4);
        _gl.BindBuffer(GlEntryPoints.PixelPackBuffer, slot.Buffer);
        _gl.ReadPixels(0, 0, Width, Height, GlEntryPoints.Rgba, GlEntryPoints.UnsignedByte, null);
        _gl.BindBuffer(GlEntryPoints.PixelPackBuffer, 0);
        slot.Fence = _gl.FenceSync(GlEntryPoints.SyncGpuCommandsComplete, 0);
        slot.Tag = tag;
        slot.Busy = true;
        slot.Issued = _issued++;
        IssueCost += Stopwatch.GetElapsedTime(started);
        return true;
    }

    /// <summary>
    /// Hands every finished read to <paramref name="onFrame"/>, oldest first, stopping at the first
    /// still in flight unless <paramref name="waitForAll"/> is set.
    /// </summary>
    public void Collect(Action<long, ReadOnlySpan<byte>> onFrame, bool waitForAll)
    {
        var started = Stopwatch.GetTimestamp();
        foreach (var slot in _slots.Where(s => s.Busy).OrderBy(s => s.Issued).ToArray())
        {
            var timeout = waitForAll ? 2_000_000_000UL : 0UL;
            var state = _gl.ClientWaitSync(slot.Fence, GlEntryPoints.SyncFlushCommandsBit, timeout);
            if (state is not (GlEntryPoints.AlreadySignaled or GlEntryPoints.ConditionSatisfied))
            {
                if (waitForAll) Release(slot); // a read that never finishes is dropped
                if (waitForAll) continue;
                break;
            }
            _gl.BindBuffer(GlEntryPoints.PixelPackBuffer, slot.Buffer);
            var mapped = _gl.MapBufferRange(GlEntryPoints.PixelPackBuffer, 0, FrameBytes, GlEntryPoints.MapReadBit);
            if (mapped != null)
            {
                onFrame(slot.Tag, new ReadOnlySpan<byte>(mapped, FrameBytes));
                _gl.UnmapBuffer(GlEntryPoints.PixelPackBuffer);
            }
            _gl.BindBuffer(GlEntryPoints.PixelPackBuffer, 0);
            Release(slot);
        }
        CollectCost += Stopwatch.GetElapsedTime(started);
    }

    void Release(Slot slot)
    {
        _gl.DeleteSync(slot.Fence);
        slot.Fence = 0;
        slot.Busy = false;
    }

    public void Dispose()
    {
        foreach (var slot in _slots.Where(s => s.Busy)) Release(slot);
        var ids = stackalloc uint[_slots.Length];
        for (var i = 0; i < _slots.Length; i++) ids[i] = _slots[i].Buffer;
        _gl.DeleteBuffers(_slots.Length, ids);
    }
}
