using System.Numerics;

namespace Varnelle.Desktop.Ar;

/// <summary>A horizontal, upward-facing rectangle on which the session can find a plane.</summary>
public sealed record PlaneSurface(string Name, Vector3 Center, Vector2 HalfSize, float YawRadians);

/// <summary>
/// The simulated room: an inside box (floor, walls, ceiling), the blocks standing in it, every face
/// of both, and the surfaces planes can be found on. Distances are metres; the floor is y = 0.
/// </summary>
public sealed class RoomLayout
{
    readonly List<RoomFace> _faces = new();

    public RoomLayout(Vector3 insideMin, Vector3 insideMax, IReadOnlyList<RoomBlock> blocks)
    {
        InsideMin = insideMin;
        InsideMax = insideMax;
        Blocks = blocks;
        for (var b = 0; b < blocks.Count; b++) AddBlockFaces(b, blocks[b]);
        AddInsideFaces();
        var surfaces = new List<PlaneSurface>
        {
            new("floor", new Vector3((insideMin.X + insideMax.X) / 2, insideMin.Y, (insideMin.Z + insideMax.Z) / 2),
                new Vector2((insideMax.X - insideMin.X) / 2, (insideMax.Z - insideMin.Z) / 2), 0),
        };
        foreach (var block in blocks)
        {
            if (block.Name.Contains("leg") || block.Material == RoomMaterial.Picture) continue;
            surfaces.Add(new PlaneSurface(block.Name, block.ToWorld(new Vector3(0, block.HalfSize.Y, 0)),
                new Vector2(block.HalfSize.X, block.HalfSize.Z), block.YawRadians));
        }
        Surfaces = surfaces;
    }

    public Vector3 InsideMin { get; }
    public Vector3 InsideMax { get; }
    public IReadOnlyList<RoomBlock> Blocks { get; }
    public IReadOnlyList<RoomFace> Faces => _faces;
    public IReadOnlyList<PlaneSurface> Surfaces { get; }

    /// <summary>A 6 × 2.7 × 6 m living room with a table, a box on it, boxes on the floor and a picture on the wall.</summary>
    public static RoomLayout Default()
    {
        const float deg = MathF.PI / 180;
        var tableYaw = 8 * deg;
        var table = new RoomBlock("table", new Vector3(0.9f, 0.725f, -1.6f), new Vector3(0.7f, 0.025f, 0.4f), tableYaw, RoomMaterial.TableWood);
        var blocks = new List<RoomBlock> { table };
        foreach (var (sx, sz) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
        {
            var foot = table.ToWorld(new Vector3(sx * 0.62f, 0, sz * 0.32f));
            blocks.Add(new RoomBlock($"table leg {blocks.Count}", new Vector3(foot.X, 0.35f, foot.Z), new Vector3(0.03f, 0.35f, 0.03f), tableYaw, RoomMaterial.TableWood));
        }
        blocks.Add(new RoomBlock("box on the table", new Vector3(0.65f, 0.81f, -1.5f), new Vector3(0.15f, 0.06f, 0.11f), 30 * deg, RoomMaterial.Cardboard));
        blocks.Add(new RoomBlock("large box", new Vector3(-1.5f, 0.2f, -2.2f), new Vector3(0.3f, 0.2f, 0.24f), 20 * deg, RoomMaterial.Cardboard));
        blocks.Add(new RoomBlock("box on the large box", new Vector3(-1.48f, 0.5f, -2.22f), new Vector3(0.16f, 0.1f, 0.15f), 38 * deg, RoomMaterial.Cardboard));
        blocks.Add(new RoomBlock("low box", new Vector3(-0.8f, 0.14f, -3.3f), new Vector3(0.22f, 0.14f, 0.18f), -12 * deg, RoomMaterial.Cardboard));
        blocks.Add(new RoomBlock("picture", new Vector3(0.4f, 1.55f, -3.985f), new Vector3(0.45f, 0.32f, 0.015f), 0, RoomMaterial.Picture));
        return new RoomLayout(new Vector3(-3, 0, -4), new Vector3(3, 2.7f, 2), blocks);
    }

    public bool IsInside(Vector3 p, float margin = 0) =>
        p.X >= InsideMin.X + margin && p.X <= InsideMax.X - margin &&
        p.Y >= InsideMin.Y + margin && p.Y <= InsideMax.Y - margin &&
        p.Z >= InsideMin.Z + margin && p.Z <= InsideMax.Z - margin;

    /// <summary>Inside the room and clear of every block by the margin: where a camera can be.</summary>
    public bool IsFree(Vector3 p, float margin)
    {
        if (!IsInside(p, margin)) return false;
        foreach (var b in Blocks)
            if (b.Contains(p, margin)) return false;
        return true;
    }

    /// <summary>The nearest face a ray from inside the room meets within the distance, or null.</summary>
    public RoomHit? Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity)
    {
        if (!float.IsFinite(origin.X + origin.Y + origin.Z) || direction.LengthSquared() < 1e-12f) return null;
        direction = Vector3.Normalize(direction);
        float best = float.PositiveInfinity;
        var face = -1;
        for (var b = 0; b < Blocks.Count; b++)
            if (Blocks[b].Raycast(origin, direction) is { } hit && hit.T < best) { best = hit.T; face = 6 * b + hit.Face; }
        if (IsInside(origin))
        {
            // The inside box is met on the way out: the nearest exit over the three axes.
            for (var axis = 0; axis < 3; axis++)
            {
                var d = direction[axis];
                if (MathF.Abs(d) < 1e-12f) continue;
                var t = ((d > 0 ? InsideMax[axis] : InsideMin[axis]) - origin[axis]) / d;
                if (t < best) { best = t; face = 6 * Blocks.Count + 2 * axis + (d > 0 ? 0 : 1); }
            }
        }
        if (face < 0 || best > maxDistance) return null;
        var f = _faces[face];
        return new RoomHit(best, origin + direction * best, f.Normal, f);
    }

    void AddBlockFaces(int index, RoomBlock block)
    {
        var h = block.HalfSize;
        for (var face = 0; face < 6; face++)
        {
            var n = RoomBlock.FaceNormalLocal(face);
            // V runs up the sides and along −Z on the top and bottom; U = V × n makes U × V point out.
            var vLocal = face is 2 or 3 ? -Vector3.UnitZ : Vector3.UnitY;
            var uLocal = Vector3.Cross(vLocal, n);
            var u = block.DirectionToWorld(uLocal) * HalfAlong(uLocal, h);
            var v = block.DirectionToWorld(vLocal) * HalfAlong(vLocal, h);
            var centre = block.ToWorld(n * HalfAlong(n, h));
            _faces.Add(new RoomFace(6 * index + face, $"{block.Name} {FaceName(face)}", centre, u, v, block.Material));
        }
    }

    void AddInsideFaces()
    {
        var min = InsideMin;
        var max = InsideMax;
        var mid = (min + max) / 2;
        var half = (max - min) / 2;
        var first = 6 * Blocks.Count;
        // Each face looks into the room; the numbering follows the axis and side of the exit.
        _faces.Add(new RoomFace(first + 0, "east wall", new Vector3(max.X, mid.Y, mid.Z), new Vector3(0, 0, half.Z), new Vector3(0, half.Y, 0), RoomMaterial.PaintedWall));
        _faces.Add(new RoomFace(first + 1, "west wall", new Vector3(min.X, mid.Y, mid.Z), new Vector3(0, 0, -half.Z), new Vector3(0, half.Y, 0), RoomMaterial.PaintedWall));
        _faces.Add(new RoomFace(first + 2, "ceiling", new Vector3(mid.X, max.Y, mid.Z), new Vector3(half.X, 0, 0), new Vector3(0, 0, half.Z), RoomMaterial.Ceiling));
        _faces.Add(new RoomFace(first + 3, "floor", new Vector3(mid.X, min.Y, mid.Z), new Vector3(half.X, 0, 0), new Vector3(0, 0, -half.Z), RoomMaterial.WoodFloor));
        _faces.Add(new RoomFace(first + 4, "south wall", new Vector3(mid.X, mid.Y, max.Z), new Vector3(-half.X, 0, 0), new Vector3(0, half.Y, 0), RoomMaterial.PaintedWall));
        _faces.Add(new RoomFace(first + 5, "north wall", new Vector3(mid.X, mid.Y, min.Z), new Vector3(half.X, 0, 0), new Vector3(0, half.Y, 0), RoomMaterial.PaintedWall));
    }

    static float HalfAlong(Vector3 axis, Vector3 half) => MathF.Abs(axis.X) * half.X + MathF.Abs(axis.Y) * half.Y + MathF.Abs(axis.Z) * half.Z;

    static string FaceName(int face) => face switch { 0 => "+x", 1 => "-x", 2 => "top", 3 => "bottom", 4 => "+z", _ => "-z" };
}
