using Varnelle.App.Drawing;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;

namespace Varnelle.App.Scenes.Drawing;

/// <summary>What a drawing scene shows of the tracked world: the found surfaces, and the gestures on placed objects.</summary>
public static class TrackingContent
{
    public static ObjectScaleAndRotateManager AddTo(Runtime r)
    {
        // Surfaces are meant to be seen, lightly, so the user knows where the floor and table were found.
        var surfaces = new Material(r.Shaders.Find(ShaderLibrary.UnlitColor)!) { Color = Theme.Cyan.WithAlpha(0.22f) };
        r.CreateObject("ARSurfaceManager").AddComponent<ARSurfaceManager>(m => m.SurfaceMaterial = surfaces);
        return r.CreateObject("ObjectScaleAndRotateManager").AddComponent<ObjectScaleAndRotateManager>();
    }
}
