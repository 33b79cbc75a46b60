using System.Numerics;
using Varnelle.Engine.Scene;

namespace Varnelle.Engine.UI;

/// <summary>
/// A clipped viewport onto a taller content object that scrolls vertically by drag or wheel.
/// The content's children are laid out by its <see cref="VerticalLayout"/>, if any.
/// </summary>
public sealed class ScrollView : UiElement
{
    public RectTransform? Content { get; set; }
    public Varnelle.Engine.Rendering.Color Background { get; set; } = Varnelle.Engine.Rendering.Color.Clear;

    /// <summary>How far the content is scrolled up, in canvas units (0 shows its top).</summary>
    public float ScrollPosition
    {
        get => Content?.SceneObject.GetComponent<ScrollOffset>()?.Offset.Y ?? 0;
        set
        {
            if (Content is null) return;
            var offset = Content.SceneObject.GetComponent<ScrollOffset>() ?? Content.SceneObject.AddComponent<ScrollOffset>();
            offset.Offset = new Vector2(0, Math.Clamp(value, 0, MaxScroll));
        }
    }

    public float MaxScroll
    {
        get
        {
            if (Content is null) return 0;
            var viewport = Rect.Size.Y;
            var content = Content.GetComponent<VerticalLayout>()?.ContentHeight ?? Content.Size.Y;
            return MathF.Max(0, content - viewport);
        }
    }

    internal void ScrollByPixels(float dy)
    {
        var scale = Rect.Canvas?.ScaleFactor ?? 1f;
        ScrollPosition += dy / scale;
    }
}

/// <summary>Stacks the active children from the top down with spacing, each the full width.</summary>
public sealed class VerticalLayout : Component
{
    public float Spacing { get; set; } = 16;
    public float Padding { get; set; } = 16;
    public float ContentHeight { get; private set; }

    protected internal override void Update() => Arrange();

    public void Arrange()
    {
        var y = Padding;
        foreach (var child in Transform.Children)
        {
            if (!child.SceneObject.ActiveSelf) continue;
            var rect = child.SceneObject.GetComponent<RectTransform>();
            if (rect is null) continue;
            var h = rect.SizeDelta.Y;
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            rect.SizeDelta = new Vector2(-2 * Padding, h);
            rect.AnchoredPosition = new Vector2(0, -y);
            y += h + Spacing;
        }
        ContentHeight = y - Spacing + Padding;
    }
}
