using Varnelle.App.Platform;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Drawing;

/// <summary>Gives every plane the AR session finds its own surface object, while the session tracks.</summary>
public sealed class ARSurfaceManager : Component
{
    Material? m_surfaceMaterial;
    readonly List<IDetectedPlane> m_newPlanes = new();

    /// <summary>The material of every surface; set by the scene.</summary>
    public Material? SurfaceMaterial { get => m_surfaceMaterial; set => m_surfaceMaterial = value; }

    protected override void Update()
    {
        var ar = Runtime.Services.Get<IArTracking>();
        if (ar is null || ar.Status != ArSessionStatus.Tracking) return;
        m_newPlanes.Clear();
        ar.GetNewPlanes(m_newPlanes);
        foreach (var plane in m_newPlanes)
        {
            var surface = Runtime.CreateObject("ARSurface").AddComponent<ARSurface>();
            surface.SetTrackedPlane(plane, m_surfaceMaterial);
        }
    }
}
