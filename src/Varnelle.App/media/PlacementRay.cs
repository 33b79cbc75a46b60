using System.Numerics;
using Varnelle.Engine.Rendering;

namespace Varnelle.App.Media;

/// <summary>
/// Where a new photo, video, green-screen video or model stands: on the camera's line of sight through the
/// screen centre, as the camera was when the user placed it, at the distance where the object takes
/// <see cref="ViewShare"/> of the view's width or height, whichever it reaches first. Placed any nearer, a
/// one-unit photo fills a portrait view and hides its own play button.
/// </summary>
public readonly record struct PlacementRay(Vector3 Eye, Vector3 Direction, float ViewHeightPerUnit, float ViewWidthPerUnit)
{
    public const float ViewShare = 0.6f;
    /// <summary>Never nearer than this, so a tiny object is not placed in the camera's lens.</summary>
    const float NearestDistance = 0.1f;

    public static PlacementRay Of(Camera cam)
    {
        var heightPerUnit = 2 * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        return new(cam.Transform.Position, cam.Transform.Forward, heightPerUnit, heightPerUnit * cam.Aspect);
    }

    /// <summary>How far along the ray an object of this width and height (world units, facing the camera) takes its share of the view.</summary>
    public float DistanceFor(Vector2 size) =>
        MathF.Max(NearestDistance, MathF.Max(size.X / ViewWidthPerUnit, size.Y / ViewHeightPerUnit) / ViewShare);

    public Vector3 At(float distance) => Eye + Direction * distance;

    /// <summary>The point where an object of this size stands.</summary>
    public Vector3 For(Vector2 size) => At(DistanceFor(size));
}
