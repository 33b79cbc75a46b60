using System.Numerics;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Ui;

/// <summary>
/// The look of a busy wheel: its child dots sit on a circle at the wheel's turn about the screen axis, the
/// leading dot brightest, so whatever turns the wheel's transform turns the dots.
/// </summary>
public sealed class SpinnerDots : Component
{
    public float Radius = 56;

    protected override void Update()
    {
        var turn = Transform.LocalEulerAngles.Z * MathF.PI / 180;
        var count = Transform.ChildCount;
        for (var i = 0; i < count; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            // Clockwise order: each dot trails the one before it.
            var angle = MathF.PI / 2 + turn + i * MathF.Tau / count;
            if (child.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Radius;
            if (child.GetComponent<Image>() is { } dot) dot.Color = dot.Color.WithAlpha(1 - i / (float)count * 0.85f);
        }
    }
}
