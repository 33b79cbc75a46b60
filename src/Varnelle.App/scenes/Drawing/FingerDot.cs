using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Drawing;

/// <summary>
/// A dot under the drawing finger, in the brush's colour and on-screen width, so that a finger held
/// still (which adds no nodes) still shows where the stroke goes on.
/// </summary>
public sealed class FingerDot : Component
{
    public const string ObjectName = "FingerDot";
    /// <summary>Never smaller than this (canvas units), so a fine brush still shows a dot.</summary>
    const float MinimumSize = 28;

    public Image? Dot { get; set; }
    public Camera? Camera { get; set; }

    /// <summary>Adds the dot to a drawing scene's canvas; made before the controls, it draws beneath them.</summary>
    public static FingerDot AddTo(Transform canvas, Camera camera)
    {
        var dot = UiFactory.Panel(canvas, ObjectName, Color.White);
        dot.Shape = ImageShape.Circle;
        dot.Outline = 3;
        dot.OutlineColor = Theme.TextShadow; // a dark rim shows a white brush on the wall
        dot.RaycastTarget = false;
        dot.Rect.Place(Vector2.Zero, new Vector2(MinimumSize, MinimumSize), pivot: new Vector2(0.5f, 0.5f));
        dot.Enabled = false;
        return dot.SceneObject.AddComponent<FingerDot>(f => { f.Dot = dot; f.Camera = camera; });
    }

    protected override void Update()
    {
        if (Dot is null) return;
        var controller = AR_Doodle_DrawingManager.Instance(Runtime);
        var finger = controller?.PaintObjectManagerInstance is { IsDestroyed: false } spawner ? spawner.DrawingFinger : null;
        Dot.Enabled = finger is not null;
        if (finger is not { } at) return;
        var scale = Dot.Rect.Canvas?.ScaleFactor ?? 1f;
        var size = MathF.Max(MinimumSize, BrushSizePreview.CanvasWidthOf(controller!.CurrentScale.X, Camera, Dot));
        Dot.Rect.SizeDelta = new Vector2(size, size);
        Dot.Rect.AnchoredPosition = at / scale;
        Dot.Color = controller.currentColor;
    }
}
