/*
 * Acts as the AR service for tests that decide themselves which planes exist and whether tracking
 * works. Constructing it registers it with the runtime and hooks the start of each frame. AddPlane
 * only queues a plane; the next frame start moves it into both the full and the new list, and the
 * one after clears it from the new list.
 */
using System.Numerics;
using Varnelle.App.Platform;
using Varnelle.Engine;

namespace Varnelle.App.Tests;

/// <summary>An AR service whose status and planes a test sets; planes added before a frame are new in that frame.</summary>
sealed class ScriptedArTracking : IArTracking
{
    readonly List<ScriptedPlane> _planes = new();
    readonly List<ScriptedPlane> _pending = new();
    readonly List<ScriptedPlane> _new = new();

    public ScriptedArTracking(Runtime runtime)
    {
        runtime.Services.Register<IArTracking>(this);
        runtime.FrameStarted += () =>
        {
            _new.Clear();
            _new.AddRange(_pending);
            _planes.AddRange(_pending);
            _pending.Clear();
        };
    }

    public ArSessionStatus Status { get; set; } = ArSessionStatus.Tracking;

    public ScriptedPlane AddPlane(params Vector3[] boundary)
    {
        // Counts queued planes as well, so several added before one frame get different ids;
        // nothing leaves _planes, so ids do not repeat.
        var plane = new ScriptedPlane(_planes.Count + _pending.Count + 1) { Boundary = boundary.ToList() };
        _pending.Add(plane);
        return plane;
    }

    public void GetAllPlanes(List<IDetectedPlane> into)
    {
        into.Clear();
        // An absorbed plane is filtered out here but not from the new planes, so one absorbed
        // before its first frame is still reported as new.
        into.AddRange(_planes.Where(p => p.AbsorbedBy is null));
    }

    public void GetNewPlanes(List<IDetectedPlane> into)
    {
        into.Clear();
        into.AddRange(_new);
    }

    public bool HitTest(Vector2 screenPoint, ArHitKinds kinds, out ArHit hit)
    {
        hit = default;
        return false;
    }

    public Vector3 DevicePosition => Vector3.Zero;
    public Quaternion DeviceRotation => Quaternion.Identity;
}

sealed class ScriptedPlane(int id) : IDetectedPlane
{
    public List<Vector3> Boundary { get; set; } = new();
    public int Id { get; } = id;
    public PlaneTrackingState TrackingState { get; set; } = PlaneTrackingState.Tracking;
    /// <summary>
    /// The mean of the corners; an empty outline gives zero instead of dividing by zero.
    /// </summary>
    public Vector3 Center => Boundary.Count == 0 ? Vector3.Zero : Boundary.Aggregate(Vector3.Zero, (a, b) => a + b) / Boundary.Count;
    public Vector3 Normal => Vector3.UnitY;
    public IDetectedPlane? AbsorbedBy { get; set; }
    public void GetBoundary(List<Vector3> into)
    {
        into.Clear();
        into.AddRange(Boundary);
    }
}
