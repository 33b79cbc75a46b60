using System.Numerics;
using Varnelle.Engine.Physics;
using Varnelle.Engine.Rendering;
using Varnelle.App.Media;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Catalogue;

/// <summary>Fits a model container's box collider to the model inside it, so that touches on the model reach the container.</summary>
public static class ModelBounds
{
    public static void FitCollider(SceneObject container)
    {
        if (container.GetComponent<BoxCollider>() is not { } box) return;
        var toContainer = container.Transform.WorldToLocal;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var renderer in container.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.Mesh is not { Vertices.Length: > 0 } mesh) continue;
            var (lo, hi) = mesh.Bounds();
            // Row vectors apply the left matrix first: renderer to world, then world to container.
            var toLocal = renderer.Transform.LocalToWorld * toContainer;
            for (var corner = 0; corner < 8; corner++)
            {
                // The bits of corner pick the sides: 5 (binary 101) gives hi.X, lo.Y, hi.Z. A
                // rotated child can make any corner the extreme.
                var p = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
                var q = Vector3.Transform(p, toLocal);
                min = Vector3.Min(min, q);
                max = Vector3.Max(max, q);
            }
        }
        // Still inverted means no mesh had vertices, so the collider keeps its old shape.
        if (min.X > max.X) return;
        box.Center = (min + max) / 2;
        box.Size = max - min;
    }

    /// <summary>
    /// How large the model looks from in front, in world units: its fitted box's larger side across (it may be
    /// turned) and its height, as deep as it is across, and where the box's middle lies from the container's
    /// origin; null for a container without a box.
    /// </summary>
    public static ViewBox? ViewBox(SceneObject container)
    {
        if (container.GetComponent<BoxCollider>() is not { } box) return null;
        var size = box.Size * container.Transform.LossyScale;
        var across = MathF.Max(size.X, size.Z);
        var centre = Vector3.Transform(box.Center, container.Transform.LocalToWorld) - container.Transform.Position;
        return new ViewBox(new Vector2(across, size.Y), centre, across);
    }
}
