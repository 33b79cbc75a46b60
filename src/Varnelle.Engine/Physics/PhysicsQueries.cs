namespace Varnelle.Engine.Physics;

/// <summary>Ray casts against every active, enabled collider of a runtime.</summary>
public static class PhysicsQueries
{
    public static RayHit? Raycast(this Runtime runtime, Ray ray, float maxDistance = float.PositiveInfinity)
    {
        RayHit? best = null;
        foreach (var c in runtime.Colliders)
        {
            if (!c.IsActiveAndEnabled) continue;
            var hit = c.Raycast(ray, maxDistance);
            if (hit is not null && (best is null || hit.Value.Distance < best.Value.Distance)) best = hit;
        }
        return best;
    }
}
