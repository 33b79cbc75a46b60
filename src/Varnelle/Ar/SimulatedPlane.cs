using System.Numerics;
using Varnelle.App.Platform;

namespace Varnelle.Desktop.Ar;

/// <summary>A plane the simulated session found on one surface of the room.</summary>
public sealed class SimulatedPlane : IDetectedPlane
{
    readonly List<Vector3> _boundary = new();

    internal SimulatedPlane(int id, PlaneSurface surface)
    {
        Id = id;
        Surface = surface;
    }

    public int Id { get; }
    /// <summary>The room surface it lies on.</summary>
    public PlaneSurface Surface { get; }
    public PlaneTrackingState TrackingState { get; internal set; } = PlaneTrackingState.Tracking;
    public Vector3 Normal => Vector3.UnitY;
    public IDetectedPlane? AbsorbedBy { get; internal set; }
    /// <summary>Seen cells of its surface that belong to it.</summary>
    internal int CellCount { get; set; }

    public Vector3 Center
    {
        get
        {
            if (_boundary.Count == 0) return Surface.Center;
            var sum = Vector3.Zero;
            foreach (var p in _boundary) sum += p;
            return sum / _boundary.Count;
        }
    }

    public IReadOnlyList<Vector3> Boundary => _boundary;

    /// <summary>The boundary's area in square metres.</summary>
    public float Area => PlaneGeometry.Area(_boundary);

    public void GetBoundary(List<Vector3> into)
    {
        into.Clear();
        into.AddRange(_boundary);
    }

    internal void SetBoundary(List<Vector3> points)
    {
        _boundary.Clear();
        _boundary.AddRange(points);
    }

    public override string ToString() => $"plane {Id} on {Surface.Name}";
}
