using System.Numerics;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.Engine.Physics;

/// <summary>A shape that rays and pointers hit.</summary>
public abstract class Collider : Component
{
    /// <summary>Its leaf in the runtime's collider tree while it is filed there, else -1 (kept here, not in a map: a drawing has a collider a node).</summary>
    internal int TreeLeaf { get; set; } = -1;

    protected internal override void OnEnable() => Runtime.Colliders.Add(this);
    protected internal override void OnDisable() => Runtime.Colliders.Remove(this);

    /// <summary>Tells the index the shape changed; subclasses call it from their shape's setters.</summary>
    protected void Reshaped()
    {
        if (SceneObject is not null) Runtime.Colliders.Reshaped(this);
    }

    /// <summary>A world box around the shape, or null when it has none that stays put.</summary>
    internal Box? WorldBounds() => Bounds() is { } sphere ? Box.Around(sphere.Centre, sphere.Radius) : null;

    /// <summary>The nearest hit of a world-space ray, if any.</summary>
    public RayHit? Raycast(Ray worldRay, float maxDistance)
    {
        if (Bounds() is { } bounds && Misses(worldRay, bounds.Centre, bounds.Radius)) return null;
        var toLocal = Transform.WorldToLocal;
        var origin = Vector3.Transform(worldRay.Origin, toLocal);
        var dir = Vector3.TransformNormal(worldRay.Direction, toLocal);
        var hit = RaycastLocal(new Ray(origin, dir));
        if (hit is null) return null;
        var (t, normalLocal) = hit.Value;
        // t is in units of the local direction, which maps back onto the world direction, so it is the world distance.
        var point = worldRay.GetPoint(t);
        var normal = Vector3.Normalize(Vector3.TransformNormal(normalLocal, Matrix4x4.Transpose(toLocal)));
        var distance = t;
        return distance <= maxDistance ? new RayHit(this, point, normal, distance) : null;
    }

    /// <summary>Hit parameter t along the local ray (origin + t·direction) and the local normal.</summary>
    protected abstract (float T, Vector3 Normal)? RaycastLocal(Ray localRay);

    /// <summary>A world-space sphere around the shape, for a cheap early miss; null when there is none.</summary>
    protected virtual (Vector3 Centre, float Radius)? Bounds() => null;

    protected (Vector3, float) WorldSphere(Vector3 localCentre, float localRadius)
    {
        // The largest stretch of each level multiplied up the chain bounds the shape whatever the rotations.
        var stretch = 1f;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var s = Vector3.Abs(t.LocalScale);
            stretch *= MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
        return (Transform.TransformPoint(localCentre), localRadius * stretch);
    }

    static bool Misses(Ray ray, Vector3 centre, float radius)
    {
        var toCentre = centre - ray.Origin;
        var along = Vector3.Dot(toCentre, ray.Direction);
        var closest = toCentre - ray.Direction * along;
        return along < -radius || closest.LengthSquared() > radius * radius * 1.0001f;
    }
}

public sealed class BoxCollider : Collider
{
    Vector3 _center, _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; Reshaped(); } }
    public Vector3 Size { get => _size; set { _size = value; Reshaped(); } }

    protected override (Vector3, float)? Bounds() => WorldSphere(Center, Size.Length() / 2);

    protected override (float, Vector3)? RaycastLocal(Ray r)
    {
        var min = Center - Size / 2;
        var max = Center + Size / 2;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        var normal = Vector3.Zero;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = r.Origin[axis];
            var d = r.Direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis]) return null;
                continue;
            }
            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            var sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tMin)
            {
                tMin = t1;
                normal = Vector3.Zero;
                normal[axis] = sign;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        if (tMax < 0) return null;
        return tMin >= 0 ? (tMin, normal) : (tMax, -normal);
    }
}

public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; Reshaped(); } }
    public float Radius { get => _radius; set { _radius = value; Reshaped(); } }

    protected override (Vector3, float)? Bounds() => WorldSphere(Center, Radius);

    protected override (float, Vector3)? RaycastLocal(Ray r)
    {
        var oc = r.Origin - Center;
        var a = Vector3.Dot(r.Direction, r.Direction);
        var b = Vector3.Dot(oc, r.Direction);
        var c = Vector3.Dot(oc, oc) - Radius * Radius;
        var disc = b * b - a * c;
        if (disc < 0 || a <= 0) return null;
        var sq = MathF.Sqrt(disc);
        var t = (-b - sq) / a;
        if (t < 0) t = (-b + sq) / a;
        if (t < 0) return null;
        return (t, Vector3.Normalize(r.Origin + r.Direction * t - Center));
    }
}

/// <summary>Hits the triangles of a mesh, by default the one its object's renderer draws.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh { get; set; }

    protected override (float, Vector3)? RaycastLocal(Ray r)
    {
        var mesh = Mesh ?? GetComponent<MeshRenderer>()?.Mesh;
        if (mesh is null) return null;
        var v = mesh.Vertices;
        var tri = mesh.Triangles;
        (float, Vector3)? best = null;
        for (var i = 0; i + 2 < tri.Length; i += 3)
        {
            var hit = Triangle(r, v[tri[i]], v[tri[i + 1]], v[tri[i + 2]]);
            if (hit is not null && (best is null || hit.Value.Item1 < best.Value.Item1)) best = hit;
        }
        return best;
    }

    /// <summary>Möller–Trumbore, both faces.</summary>
    internal static (float, Vector3)? Triangle(Ray r, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(r.Direction, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return null;
        var inv = 1f / det;
        var s = r.Origin - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return null;
        var q = Vector3.Cross(s, e1);
        var w = Vector3.Dot(r.Direction, q) * inv;
        if (w < 0 || u + w > 1) return null;
        var t = Vector3.Dot(e2, q) * inv;
        if (t < 0) return null;
        var n = Vector3.Normalize(Vector3.Cross(e1, e2));
        return (t, Vector3.Dot(n, r.Direction) > 0 ? -n : n);
    }
}
