using System.Numerics;
using Varnelle.Engine.Scene;

namespace Varnelle.Engine.UI;

/// <summary>Something drawn in a canvas, and a target for the pointer when <see cref="RaycastTarget"/> is set.</summary>
public abstract class UiElement : Component
{
    RectTransform? _rect;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform Rect => _rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void Awake() => _ = Rect;

    /// <summary>Whether the screen point falls on this element, within every scroll view that clips it.</summary>
    public virtual bool Hits(Vector2 screenPoint)
    {
        if (!Rect.ScreenRect.Contains(screenPoint)) return false;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<ScrollView>() is { } view && !view.Rect.ScreenRect.Contains(screenPoint)) return false;
        return true;
    }
}

public enum FillMethod { Horizontal, Vertical, Radial }

public enum ImageShape { Rectangle, Circle }

/// <summary>A filled shape: colour, optional texture, rounded corners, an optional named icon, a fill amount.</summary>
public sealed class Image : UiElement
{
    public Varnelle.Engine.Rendering.Color Color { get; set; } = Varnelle.Engine.Rendering.Color.White;
    public Varnelle.Engine.Rendering.Texture? Texture { get; set; }
    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; }
    public ImageShape Shape { get; set; }
    /// <summary>Name of a vector icon the renderer draws inside the shape, in <see cref="IconColor"/>.</summary>
    public string? Icon { get; set; }
    public Varnelle.Engine.Rendering.Color IconColor { get; set; } = Varnelle.Engine.Rendering.Color.White;
    public float FillAmount { get; set; } = 1f;
    public FillMethod FillMethod { get; set; }
    /// <summary>Keeps the texture's aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Width of an outline in canvas units; zero draws none.</summary>
    public float Outline { get; set; }
    public Varnelle.Engine.Rendering.Color OutlineColor { get; set; } = Varnelle.Engine.Rendering.Color.White;
}

/// <summary>A texture drawn as is or through a material (a video frame, a keyed preview).</summary>
public sealed class RawImage : UiElement
{
    public Varnelle.Engine.Rendering.Texture? Texture { get; set; }
    public Varnelle.Engine.Rendering.Material? Material { get; set; }
    public Varnelle.Engine.Rendering.Color Color { get; set; } = Varnelle.Engine.Rendering.Color.White;
    /// <summary>Keeps the texture's aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

public enum FontWeight { Regular, Bold }

/// <summary>Text in a canvas; it wraps inside its rectangle.</summary>
public sealed class UiText : UiElement
{
    public UiText() => RaycastTarget = false;

    public string Text { get; set; } = "";
    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; } = 40;
    public Varnelle.Engine.Rendering.Color Color { get; set; } = Varnelle.Engine.Rendering.Color.White;
    public Varnelle.Engine.Rendering.TextAnchor Alignment { get; set; } = Varnelle.Engine.Rendering.TextAnchor.MiddleCenter;
    public FontWeight Weight { get; set; }
    public bool Wrap { get; set; } = true;
    /// <summary>A dark edge drawn around the letters so that the text reads over any picture; clear draws none.</summary>
    public Varnelle.Engine.Rendering.Color Shadow { get; set; } = Varnelle.Engine.Rendering.Color.Clear;
}
