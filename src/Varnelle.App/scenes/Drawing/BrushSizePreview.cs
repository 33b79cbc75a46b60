using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Drawing;

/// <summary>
/// The brush-size preview: a dot as wide on screen as a stroke of the previewed scale (the object's
/// local scale, which the brush-size slider sets) drawn at the depth new nodes get, in the current colour.
/// </summary>
public sealed class BrushSizePreview : Component
{
    const float NodeDepth = 0.5f;
    const float MinimumSize = 8;

    public Image? Dot { get; set; }
    public Camera? Camera { get; set; }

    protected override void Update()
    {
        if (Dot is null) return;
        var size = MathF.Max(MinimumSize, CanvasWidthOf(Transform.LocalScale.X, Camera, Dot));
        Dot.Rect.SizeDelta = new Vector2(size, size);
        Dot.Color = AR_Doodle_DrawingManager.Instance(Runtime)?.currentColor ?? Color.White;
    }

    /// <summary>How wide, in units of <paramref name="on"/>'s canvas, a stroke of <paramref name="width"/> appears at the depth new nodes get.</summary>
    public static float CanvasWidthOf(float width, Camera? camera, UiElement on)
    {
        var fov = camera?.FieldOfView ?? 60f;
        var visibleHeight = 2 * NodeDepth * MathF.Tan(fov * MathF.PI / 360f);
        var canvasHeight = on.Runtime.Screen.Height / (on.Rect.Canvas?.ScaleFactor ?? 1f);
        return width / visibleHeight * canvasHeight;
    }
}
