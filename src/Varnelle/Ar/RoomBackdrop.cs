using System.Numerics;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.Desktop.Ar;

/// <summary>
/// The camera picture of the simulated room: one textured mesh per visible face under an object
/// marked as the backdrop. Meshes and materials are made once and reused by every scene that shows
/// the room. Texture coordinates (0, 0) are the top left of a texture, and every face is cut into
/// tiles whose coordinates stay within 0..1, so no wrap mode is needed.
/// </summary>
public sealed class RoomBackdrop(RoomLayout layout, int seed)
{
    public const string RootName = "AR camera image";
    static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, 1f, 0.55f));

    List<(RoomFace Face, Mesh Mesh, Material Material)>? _parts;

    /// <summary>Builds the backdrop's objects in the runtime's current scene.</summary>
    public SceneObject Build(Runtime runtime)
    {
        _parts ??= MakeParts(runtime);
        var root = runtime.CreateObject(RootName);
        root.AddComponent<CameraBackdrop>();
        foreach (var (face, mesh, material) in _parts)
        {
            var o = runtime.CreateObject(face.Name, root.Transform);
            o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
        }
        return root;
    }

    List<(RoomFace, Mesh, Material)> MakeParts(Runtime runtime)
    {
        var shader = runtime.Shaders.Find(ShaderLibrary.UnlitTexture) ?? new Shader(ShaderLibrary.UnlitTexture, lit: false);
        var wallHeight = layout.InsideMax.Y - layout.InsideMin.Y;
        var textures = new Dictionary<RoomMaterial, Texture>
        {
            [RoomMaterial.WoodFloor] = RoomTextures.WoodFloor(seed),
            [RoomMaterial.PaintedWall] = RoomTextures.PaintedWall(seed, wallHeight),
            [RoomMaterial.Ceiling] = RoomTextures.Ceiling(seed),
            [RoomMaterial.TableWood] = RoomTextures.TableWood(seed),
            [RoomMaterial.Cardboard] = RoomTextures.Cardboard(seed),
            [RoomMaterial.Picture] = RoomTextures.Picture(seed),
        };
        var parts = new List<(RoomFace, Mesh, Material)>();
        foreach (var face in layout.Faces)
        {
            if (IsHidden(face)) continue;
            var material = new Material(shader)
            {
                Name = face.Name,
                MainTexture = textures[face.Material],
                Color = Tint(face),
            };
            var (tileU, tileV) = TileSize(face, wallHeight);
            parts.Add((face, TiledQuad(face, tileU, tileV), material));
        }
        return parts;
    }

    /// <summary>Faces that rest on something: box and leg bottoms, leg tops under the table, all of a picture but its front.</summary>
    static bool IsHidden(RoomFace face) =>
        (face.Material == RoomMaterial.Cardboard && face.Normal.Y < -0.5f) ||
        (face.Material == RoomMaterial.Picture && face.Id % 6 != 4) ||
        (face.Name.Contains("leg") && MathF.Abs(face.Normal.Y) > 0.5f);

    static (float U, float V) TileSize(RoomFace face, float wallHeight) => face.Material switch
    {
        RoomMaterial.WoodFloor => (1f, 1f),
        RoomMaterial.PaintedWall => (1.5f, wallHeight),
        RoomMaterial.Ceiling => (2f, 2f),
        _ => (2 * face.U.Length(), 2 * face.V.Length()),
    };

    /// <summary>Baked light: faces turned to the room's light are brighter, as in a photo.</summary>
    static Color Tint(RoomFace face)
    {
        var k = 0.74f + 0.26f * MathF.Max(0, Vector3.Dot(face.Normal, LightDirection));
        return new Color(k, k, k * 0.98f);
    }

    static Mesh TiledQuad(RoomFace face, float tileU, float tileV)
    {
        var lengthU = 2 * face.U.Length();
        var lengthV = 2 * face.V.Length();
        var unitU = Vector3.Normalize(face.U);
        var unitV = Vector3.Normalize(face.V);
        var start = face.Center - face.U - face.V;
        var normal = face.Normal;
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        for (var a = 0f; a < lengthU - 1e-4f; a += tileU)
        {
            var a1 = MathF.Min(a + tileU, lengthU);
            for (var b = 0f; b < lengthV - 1e-4f; b += tileV)
            {
                var b1 = MathF.Min(b + tileV, lengthV);
                var first = vertices.Count;
                foreach (var (x, y) in new[] { (a, b), (a1, b), (a1, b1), (a, b1) })
                {
                    vertices.Add(start + unitU * x + unitV * y);
                    // Up the face is up the picture, and row 0 is the picture's top.
                    uvs.Add(new Vector2((x - a) / tileU, 1 - (y - b) / tileV));
                }
                triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
            }
        }
        return new Mesh
        {
            Name = face.Name,
            Vertices = vertices.ToArray(),
            Normals = Enumerable.Repeat(normal, vertices.Count).ToArray(),
            UVs = uvs.ToArray(),
            Triangles = triangles.ToArray(),
        };
    }
}
