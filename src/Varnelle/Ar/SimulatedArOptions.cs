using System.Numerics;
using Varnelle.App.Platform;

namespace Varnelle.Desktop.Ar;

/// <summary>How a simulated AR session runs.</summary>
public sealed record SimulatedArOptions
{
    /// <summary>Seeds the room's textures, how quickly each spot of a surface is recognised, and the feature points.</summary>
    public int Seed { get; init; } = 1;
    /// <summary>After the start the session reports this instead of tracking (an error, or lost tracking).</summary>
    public ArSessionStatus? InjectedStatus { get; init; }
    /// <summary>Seconds the session spends starting before it tracks.</summary>
    public float StartSeconds { get; init; } = 1f;
    /// <summary>Shows the list of camera keys in a corner of the screen.</summary>
    public bool ShowControlsHint { get; init; } = true;
    /// <summary>Draws the room as the camera picture; off for runs that only need the tracking.</summary>
    public bool ShowRoom { get; init; } = true;
    public Vector3 StartPosition { get; init; } = new(0, 1.45f, 1.2f);
    /// <summary>Degrees to the left of looking along −Z.</summary>
    public float StartYawDegrees { get; init; }
    /// <summary>Degrees up from the horizon; negative looks down.</summary>
    public float StartPitchDegrees { get; init; } = -30f;
    /// <summary>Metres per second for W, A, S, D, Q and E.</summary>
    public float MoveSpeed { get; init; } = 1.2f;
    /// <summary>Degrees per second for the arrow keys.</summary>
    public float TurnSpeed { get; init; } = 70f;
}
