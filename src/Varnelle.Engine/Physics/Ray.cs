/*
 * Carries rays into casts and hits back out; GetPoint measures distance in lengths of Direction.
 */
using System.Numerics;

namespace Varnelle.Engine.Physics;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public readonly record struct RayHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);
