/*
 * Holds the position and size that hit tests, scroll view clipping and pixel sampling work on,
 * deriving the other corners from them.
 */
using System.Numerics;

namespace Varnelle.Engine.UI;

/// <summary>A rectangle in screen pixels, origin at the bottom left.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// All four edges count as inside, so neighbours that share an edge both contain a point on it.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public UiRect Intersect(UiRect o)
    {
        var x0 = MathF.Max(X, o.X);
        var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Min(X + Width, o.X + o.Width);
        var y1 = MathF.Min(Y + Height, o.Y + o.Height);
        // Disjoint inputs get size zero, not a negative one: spans 0 to 10 and 20 to 30 give x0
        // 20, x1 10, width 0.
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
