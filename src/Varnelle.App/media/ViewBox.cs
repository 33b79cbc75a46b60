using System.Numerics;

namespace Varnelle.App.Media;

/// <summary>
/// What the view must hold of a placed object: its size across and up (world units), where its middle lies from
/// its origin, and how deep it is. A photo or a video is flat, its middle at its origin.
/// </summary>
public readonly record struct ViewBox(Vector2 Size, Vector3 Centre, float Depth)
{
    public static implicit operator ViewBox(Vector2 flatSize) => new(flatSize, Vector3.Zero, 0);
}
