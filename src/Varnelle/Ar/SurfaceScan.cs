using System.Numerics;

namespace Varnelle.Desktop.Ar;

/// <summary>
/// How much of one room surface the session has seen, as a grid of cells. A cell counts as seen once
/// it has been in view, unhidden, for its own time (seeded noise makes some spots quicker, so planes
/// start as patches). Connected seen cells form a plane once there are enough of them; a patch that
/// grows into another plane's cells, or whose outline overlaps it, merges, and the plane with more
/// cells absorbs the other. Each seen cell grows from its centre to full size over a short time, so
/// outlines grow smoothly.
/// </summary>
sealed class SurfaceScan
{
    const int MinimumCells = 6;
    const float GrowSeconds = 0.8f;
    const float MaximumRange = 4.5f;
    const float GrazingLimit = 0.12f;
    /// <summary>How deep two outlines on one surface must overlap before they merge.</summary>
    const float MergeDepth = 0.005f;

    readonly RoomLayout _room;
    readonly int _nx, _nz;
    readonly Vector2 _cellHalf;
    readonly float[] _needed, _observed, _seenAt;
    readonly SimulatedPlane?[] _owner;
    readonly List<SimulatedPlane> _planes = new();
    bool _dirty;

    public SurfaceScan(PlaneSurface surface, RoomLayout room, ValueNoise noise)
    {
        Surface = surface;
        _room = room;
        var cell = Math.Clamp(MathF.Min(surface.HalfSize.X, surface.HalfSize.Y) * 2 / 5, 0.05f, 0.2f);
        _nx = Math.Max(1, (int)MathF.Round(surface.HalfSize.X * 2 / cell));
        _nz = Math.Max(1, (int)MathF.Round(surface.HalfSize.Y * 2 / cell));
        _cellHalf = new Vector2(surface.HalfSize.X / _nx, surface.HalfSize.Y / _nz);
        var count = _nx * _nz;
        _needed = new float[count];
        _observed = new float[count];
        _seenAt = new float[count];
        _owner = new SimulatedPlane?[count];
        for (var i = 0; i < count; i++)
        {
            var c = CellCentre(i);
            var n = noise.Fractal(c.X / 1.3f + 40, c.Z / 1.3f - 20, 2);
            _needed[i] = 0.35f + 1.4f * n * n;
            _seenAt[i] = float.NaN;
        }
    }

    public PlaneSurface Surface { get; }
    public IReadOnlyList<SimulatedPlane> Planes => _planes;

    bool IsSeen(int i) => !float.IsNaN(_seenAt[i]);

    Vector3 CellCentre(int i) => ToWorld((i % _nx + 0.5f) * 2 * _cellHalf.X - Surface.HalfSize.X, (i / _nx + 0.5f) * 2 * _cellHalf.Y - Surface.HalfSize.Y);

    Vector3 ToWorld(float localX, float localZ)
    {
        float c = MathF.Cos(Surface.YawRadians), s = MathF.Sin(Surface.YawRadians);
        // A turn by yaw about +Y takes local x to (cos, 0, −sin) and local z to (sin, 0, cos).
        return Surface.Center + new Vector3(localX * c + localZ * s, 0, -localX * s + localZ * c);
    }

    /// <summary>Watches the surface for one frame; new planes go into <paramref name="found"/>.</summary>
    public void Observe(DeviceView view, float now, float dt, Func<PlaneSurface, SimulatedPlane> newPlane, List<SimulatedPlane> found)
    {
        if (view.Position.Y > Surface.Center.Y + 0.02f)
        {
            for (var i = 0; i < _observed.Length; i++)
            {
                if (IsSeen(i)) continue;
                var quality = Quality(view, CellCentre(i));
                if (quality <= 0) continue;
                _observed[i] += dt * quality;
                if (_observed[i] < _needed[i]) continue;
                _seenAt[i] = now;
                _dirty = true;
            }
        }
        if (_dirty) Regroup(newPlane, found);
        RefreshOutlines(now, found);
    }

    /// <summary>How well the view shows a point of the surface: 0 when not at all.</summary>
    float Quality(DeviceView view, Vector3 point)
    {
        var lifted = point + new Vector3(0, 0.002f, 0);
        if (!view.Sees(lifted)) return 0;
        var toCamera = view.Position - lifted;
        var distance = toCamera.Length();
        if (distance > MaximumRange || distance < 1e-4f) return 0;
        var facing = toCamera.Y / distance;
        if (facing < GrazingLimit) return 0;
        var hit = _room.Raycast(view.Position, -toCamera, distance + 0.05f);
        if (hit is not { } h || h.Distance < distance - 0.01f) return 0;
        return Math.Clamp(facing * 1.5f, 0.3f, 1f) * Math.Clamp(1.6f - distance / 3, 0.3f, 1f);
    }

    void Regroup(Func<PlaneSurface, SimulatedPlane> newPlane, List<SimulatedPlane> found)
    {
        _dirty = false;
        var visited = new bool[_owner.Length];
        var component = new List<int>();
        var owners = new List<SimulatedPlane>();
        for (var start = 0; start < _owner.Length; start++)
        {
            if (visited[start] || !IsSeen(start)) continue;
            Flood(start, visited, component);
            owners.Clear();
            foreach (var i in component)
                if (_owner[i] is { } p && !owners.Contains(p)) owners.Add(p);
            SimulatedPlane? keeper;
            if (owners.Count == 0)
            {
                if (component.Count < MinimumCells) continue;
                keeper = newPlane(Surface);
                _planes.Add(keeper);
                found.Add(keeper);
            }
            else
            {
                keeper = Larger(owners);
                foreach (var other in owners)
                    if (other != keeper) Absorb(other, keeper);
            }
            foreach (var i in component) _owner[i] = keeper;
            Recount();
        }
    }

    void Flood(int start, bool[] visited, List<int> into)
    {
        into.Clear();
        var stack = new Stack<int>();
        stack.Push(start);
        visited[start] = true;
        while (stack.Count > 0)
        {
            var i = stack.Pop();
            into.Add(i);
            int x = i % _nx, z = i / _nx;
            for (var dz = -1; dz <= 1; dz++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, nz = z + dz;
                    if (nx < 0 || nz < 0 || nx >= _nx || nz >= _nz) continue;
                    var j = nz * _nx + nx;
                    if (visited[j] || !IsSeen(j)) continue;
                    visited[j] = true;
                    stack.Push(j);
                }
        }
    }

    static SimulatedPlane Larger(List<SimulatedPlane> planes)
    {
        var best = planes[0];
        foreach (var p in planes)
            if (p.CellCount > best.CellCount || (p.CellCount == best.CellCount && p.Id < best.Id)) best = p;
        return best;
    }

    void Absorb(SimulatedPlane absorbed, SimulatedPlane keeper)
    {
        for (var i = 0; i < _owner.Length; i++)
            if (_owner[i] == absorbed) _owner[i] = keeper;
        absorbed.AbsorbedBy = keeper;
        _outlineStale.Add(keeper);
        absorbed.TrackingState = App.Platform.PlaneTrackingState.Stopped;
        _planes.Remove(absorbed);
    }

    void Recount()
    {
        foreach (var p in _planes) p.CellCount = 0;
        foreach (var o in _owner)
            if (o is not null) o.CellCount++;
    }

    readonly List<Vector2> _corners = new();

    void RefreshOutlines(float now, List<SimulatedPlane> found)
    {
        var changed = false;
        foreach (var plane in _planes)
        {
            if (!_outlineStale.Contains(plane) && !IsGrowing(plane, now)) continue;
            _corners.Clear();
            for (var i = 0; i < _owner.Length; i++)
            {
                if (_owner[i] != plane) continue;
                var k = Math.Clamp((now - _seenAt[i]) / GrowSeconds, 0.15f, 1f);
                float lx = (i % _nx + 0.5f) * 2 * _cellHalf.X - Surface.HalfSize.X, lz = (i / _nx + 0.5f) * 2 * _cellHalf.Y - Surface.HalfSize.Y;
                foreach (var (sx, sz) in Corners)
                {
                    var w = ToWorld(lx + sx * _cellHalf.X * k, lz + sz * _cellHalf.Y * k);
                    _corners.Add(new Vector2(w.X, w.Z));
                }
            }
            plane.SetBoundary(PlaneGeometry.ConvexHull(_corners, Surface.Center.Y));
            _outlineStale.Remove(plane);
            changed = true;
        }
        if (changed) MergeOverlapping(now, found);
    }

    /// <summary>Whether a cell of the plane is still growing to full size (one frame past, to land on it exactly).</summary>
    bool IsGrowing(SimulatedPlane plane, float now)
    {
        for (var i = 0; i < _owner.Length; i++)
            if (_owner[i] == plane && now - _seenAt[i] < GrowSeconds + 0.1f) return true;
        return false;
    }

    readonly HashSet<SimulatedPlane> _outlineStale = new();

    void MergeOverlapping(float now, List<SimulatedPlane> found)
    {
        for (var a = 0; a < _planes.Count; a++)
            for (var b = a + 1; b < _planes.Count; b++)
            {
                if (!PlaneGeometry.ConvexOverlap(_planes[a].Boundary, _planes[b].Boundary, MergeDepth)) continue;
                var keeper = Larger([_planes[a], _planes[b]]);
                var absorbed = keeper == _planes[a] ? _planes[b] : _planes[a];
                Absorb(absorbed, keeper);
                Recount();
                RefreshOutlines(now, found);
                return;
            }
    }

    static readonly (int, int)[] Corners = [(-1, -1), (1, -1), (1, 1), (-1, 1)];

    /// <summary>Ends every plane of this surface (the session restarts).</summary>
    public void StopAll()
    {
        foreach (var p in _planes) p.TrackingState = App.Platform.PlaneTrackingState.Stopped;
    }
}
