namespace Varnelle.Engine.Timing;

/// <summary>The runtime's clock, advanced once per frame by the host.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds the last frame took.</summary>
    public float Delta { get; private set; }
    /// <summary>Seconds since the runtime started, summed from frame deltas.</summary>
    public double SinceStart { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(float delta)
    {
        Delta = MathF.Max(0, delta);
        SinceStart += Delta;
        FrameCount++;
    }
}
