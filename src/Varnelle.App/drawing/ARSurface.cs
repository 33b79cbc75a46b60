using System.Numerics;
using Varnelle.App.Platform;
using Varnelle.Engine.Physics;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Drawing;

/// <summary>
/// A flat mesh that follows one detected plane's outline, with a collider of the same shape. The
/// engine's mesh renderer holds its own mesh, so there is no separate filter component.
/// </summary>
public sealed class ARSurface : Component
{
    /// <summary>How far a surface floats above its plane, so it never fights with what lies on it.</summary>
    public const float Lift = 0.01f;

    IDetectedPlane? m_trackedPlane;
    MeshCollider m_meshCollider = null!;
    MeshRenderer m_meshRenderer = null!;
    readonly List<Vector3> m_points = new();
    readonly List<Vector3> m_previousFramePoints = new();
    Mesh m_mesh = null!;
    bool _gone;

    public IDetectedPlane? TrackedPlane => m_trackedPlane;
    public Mesh Mesh => m_mesh;
    /// <summary>How many times the mesh and collider were rebuilt; an unchanged outline costs nothing.</summary>
    public int RebuildCount { get; private set; }

    protected override void Awake()
    {
        m_meshCollider = SceneObject.AddComponent<MeshCollider>();
        m_meshRenderer = SceneObject.AddComponent<MeshRenderer>();
        m_mesh = new Mesh { Name = "ARSurface" };
        m_meshRenderer.Mesh = m_mesh;
        m_meshCollider.Mesh = m_mesh;
        Transform.Position += Transform.Up * Lift;
    }

    public void SetTrackedPlane(IDetectedPlane plane, Material? material)
    {
        m_trackedPlane = plane;
        m_meshRenderer.Material = material;
        Update();
    }

    protected override void Update()
    {
        if (m_trackedPlane is null || _gone) return;
        if (m_trackedPlane.AbsorbedBy is not null)
        {
            _gone = true;
            Runtime.Destroy(SceneObject);
            return;
        }
        var tracking = Runtime.Services.Get<IArTracking>()?.Status == ArSessionStatus.Tracking;
        m_meshRenderer.Enabled = tracking;
        m_meshCollider.Enabled = tracking;
        if (tracking) UpdateMesh();
    }

    void UpdateMesh()
    {
        m_points.Clear();
        m_trackedPlane!.GetBoundary(m_points);
        if (SameOutline(m_points, m_previousFramePoints)) return;

        var triangles = TriangulatorXZ.Triangulate(m_points);
        var normals = new Vector3[m_points.Count];
        var uvs = new Vector2[m_points.Count];
        for (var i = 0; i < m_points.Count; i++)
        {
            normals[i] = Vector3.UnitY;
            uvs[i] = new Vector2(m_points[i].X, m_points[i].Z);
        }
        m_mesh.Triangles = [];
        m_mesh.Vertices = m_points.ToArray();
        m_mesh.Normals = normals;
        m_mesh.UVs = uvs;
        m_mesh.Triangles = triangles;

        // The collider rebuilds when it is handed its mesh again.
        m_meshCollider.Mesh = null;
        m_meshCollider.Mesh = m_mesh;

        m_previousFramePoints.Clear();
        m_previousFramePoints.AddRange(m_points);
        RebuildCount++;
    }

    static bool SameOutline(List<Vector3> a, List<Vector3> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (Vector3.DistanceSquared(a[i], b[i]) >= 9.99999944e-11f) return false;
        return true;
    }
}
