using Varnelle.Engine;
using Varnelle.Engine.Rendering;

namespace Varnelle.Desktop.Rendering;

/// <summary>
/// What the kept 3D layer is drawn from besides the strokes, summed up: the window's size, the camera, the
/// lights, and every mesh drawn into the layer with its pose and contents. The strokes keep their own account of what changed.
/// </summary>
sealed class SceneLayerKey
{
    KeySum _now = new(), _last = new();
    bool _hasLast;

    /// <summary>Works out this frame's key; true when it is the one the last frame was drawn with.</summary>
    /// <param name="kept">Whether a mesh is drawn into the layer (the see-through ones are drawn over it each frame).</param>
    public bool SameAsLast(Runtime runtime, Func<MeshRenderer, bool> kept)
    {
        _now.Clear();
        _now.Add(runtime.Screen.Width);
        _now.Add(runtime.Screen.Height);
        var scene = runtime.Renderables;
        _now.Refer(scene);
        _now.AddView(runtime);
        foreach (var set in new[] { scene.BackdropMeshes, scene.Meshes })
        {
            foreach (var m in set)
            {
                if (!kept(m)) continue;
                _now.Refer(m);
                _now.Add(m);
                _now.Refer(m.Mesh);
                _now.Refer(m.Material);
                _now.Add(m.Transform.LocalToWorld);
            }
        }
        var same = _hasLast && _now.SameAs(_last);
        (_last, _now) = (_now, _last);
        _hasLast = true;
        return same;
    }
}
