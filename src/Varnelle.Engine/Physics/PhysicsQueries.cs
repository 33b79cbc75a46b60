namespace Varnelle.Engine.Physics;

/// <summary>Ray casts against every active, enabled collider of a runtime.</summary>
public static class PhysicsQueries
{
    public static RayHit? Raycast(this Runtime runtime, Ray ray, float maxDistance = float.PositiveInfinity) =>
        runtime.Colliders.Raycast(ray, maxDistance);
}
