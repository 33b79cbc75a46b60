using System.Numerics;
using Varnelle.Engine.Scene;

namespace Varnelle.Engine.UI;

/// <summary>
/// The root of a UI tree, covering the screen. Units are reference pixels, scaled so that a layout
/// made for the reference resolution fits any window size and aspect.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    /// <summary>0 scales by width, 1 by height, between blends the two in log space.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Higher orders draw on top and get the pointer first.</summary>
    public int SortOrder { get; set; }

    public float ScaleFactor
    {
        get
        {
            var w = MathF.Max(1, Runtime.Screen.Width) / ReferenceResolution.X;
            var h = MathF.Max(1, Runtime.Screen.Height) / ReferenceResolution.Y;
            return MathF.Pow(2, float.Lerp(MathF.Log2(w), MathF.Log2(h), MatchWidthOrHeight));
        }
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => Runtime.Canvases.Add(this);
    protected internal override void OnDisable() => Runtime.Canvases.Remove(this);
}
