using System.Numerics;

namespace Varnelle.Desktop.Ar;

/// <summary>What a room face is made of: it sets the look of the camera picture and how many features it shows.</summary>
public enum RoomMaterial { WoodFloor, PaintedWall, Ceiling, TableWood, Cardboard, Picture }

/// <summary>
/// A solid block of the room (table top, leg, box), turned about the vertical only. Its six faces are
/// numbered +X, −X, +Y, −Y, +Z, −Z in its own axes. A picture hangs with its own +Z into the room.
/// </summary>
public sealed record RoomBlock(string Name, Vector3 Center, Vector3 HalfSize, float YawRadians, RoomMaterial Material)
{
    Quaternion Turn => Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawRadians);

    public Vector3 ToWorld(Vector3 local) => Center + Vector3.Transform(local, Turn);
    public Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - Center, Quaternion.Inverse(Turn));
    public Vector3 DirectionToWorld(Vector3 local) => Vector3.Transform(local, Turn);

    public bool Contains(Vector3 world, float margin = 0)
    {
        var p = ToLocal(world);
        var h = HalfSize + new Vector3(margin);
        return MathF.Abs(p.X) <= h.X && MathF.Abs(p.Y) <= h.Y && MathF.Abs(p.Z) <= h.Z;
    }

    /// <summary>The entry distance and face of a ray that starts outside, or null.</summary>
    public (float T, int Face)? Raycast(Vector3 origin, Vector3 direction)
    {
        var o = ToLocal(origin);
        var d = Vector3.Transform(direction, Quaternion.Inverse(Turn));
        float tMin = 0, tMax = float.PositiveInfinity;
        var face = -1;
        for (var axis = 0; axis < 3; axis++)
        {
            var h = HalfSize[axis];
            if (MathF.Abs(d[axis]) < 1e-12f)
            {
                if (MathF.Abs(o[axis]) > h) return null;
                continue;
            }
            var t1 = (-h - o[axis]) / d[axis];
            var t2 = (h - o[axis]) / d[axis];
            // Entering through the −h side means the ray runs towards +axis and meets the negative face.
            var entryFace = 2 * axis + (t1 < t2 ? 1 : 0);
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) { tMin = t1; face = entryFace; }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        return face < 0 ? null : (tMin, face);
    }

    public static Vector3 FaceNormalLocal(int face) => face switch
    {
        0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitY, 3 => -Vector3.UnitY, 4 => Vector3.UnitZ, _ => -Vector3.UnitZ,
    };
}

/// <summary>
/// A flat rectangle of the room: centre, two half-axes with <c>U × V</c> along the side that faces
/// into the room, and what it is made of.
/// </summary>
public sealed record RoomFace(int Id, string Name, Vector3 Center, Vector3 U, Vector3 V, RoomMaterial Material)
{
    public Vector3 Normal => Vector3.Normalize(Vector3.Cross(U, V));
    public float Area => 4 * U.Length() * V.Length();
    public Vector3 At(float s, float t) => Center + U * s + V * t;
}

/// <summary>Where a ray met the room.</summary>
public readonly record struct RoomHit(float Distance, Vector3 Point, Vector3 Normal, RoomFace Face);
