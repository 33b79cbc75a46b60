using System.Numerics;
using Varnelle.Engine.Scene;

namespace Varnelle.Engine.UI;

/// <summary>
/// Where a UI object sits inside its parent: anchors as fractions of the parent's rectangle, a pivot,
/// an offset and a size change in canvas units (reference pixels scaled by the canvas).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Fills the parent, inset by the given margins (left, bottom, right, top) in canvas units.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>A fixed-size box anchored at a point of the parent (0..1 each axis), offset in canvas units.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>The rectangle in screen pixels.</summary>
    public UiRect ScreenRect
    {
        get
        {
            var canvas = SceneObject.GetComponent<Canvas>();
            if (canvas is not null && canvas.IsActiveAndEnabled) return new UiRect(0, 0, Runtime.Screen.Width, Runtime.Screen.Height);
            var parent = ParentRect;
            var parentRect = parent?.ScreenRect ?? new UiRect(0, 0, Runtime.Screen.Width, Runtime.Screen.Height);
            var scale = Canvas?.ScaleFactor ?? 1f;
            var scroll = Transform.Parent?.SceneObject.GetComponent<ScrollOffset>()?.Offset ?? Vector2.Zero;
            var aMin = parentRect.Min + parentRect.Size * AnchorMin;
            var aMax = parentRect.Min + parentRect.Size * AnchorMax;
            var size = aMax - aMin + SizeDelta * scale;
            var pivotPos = aMin + (aMax - aMin) * Pivot + (AnchoredPosition + scroll) * scale;
            var min = pivotPos - size * Pivot;
            return new UiRect(min.X, min.Y, MathF.Max(0, size.X), MathF.Max(0, size.Y));
        }
    }

    /// <summary>The size in canvas units as laid out now.</summary>
    public Vector2 Size => ScreenRect.Size / (Canvas?.ScaleFactor ?? 1f);
}

/// <summary>Shifts the children of a scroll view's content by the scrolled amount, in canvas units.</summary>
public sealed class ScrollOffset : Component
{
    public Vector2 Offset { get; set; }
}
