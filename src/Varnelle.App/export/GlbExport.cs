using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Varnelle.App.Drawing;
using Varnelle.App.Media;
using Varnelle.App.Saving;
using Varnelle.Engine.Rendering;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using Mesh = Varnelle.Engine.Rendering.Mesh;

namespace Varnelle.App.Export;

/// <summary>One mesh of a placed catalogue model, as the scene shows it: its world placement, colour and picture (PNG) if any.</summary>
public sealed record ModelPart(string Name, Mesh Mesh, Matrix4x4 World, Color Colour, byte[]? Png, bool Lit);

/// <summary>What an export needs beside the drawing: the shapes of the brushes, the pictures of labels, photos and videos, the models' meshes.</summary>
public sealed record ExportParts(
    Func<int, Mesh?> BrushMesh,
    Func<LabelRecord, (byte[] Png, float Aspect)?> LabelPicture,
    float LabelHeight,
    Func<PlacedObjectRecord, byte[]?> PhotoPng)
{
    public IReadOnlyList<ModelPart> Models { get; init; } = [];

    /// <summary>The picture (PNG) a video or green-screen video shows, keyed already; null leaves the video out.</summary>
    public Func<PlacedObjectRecord, byte[]?> VideoPng { get; init; } = _ => null;
}

/// <summary>
/// Writes a drawing as glTF 2.0 binary: each line stroke a mesh of tubes, one per segment; each run of shapes
/// a mesh of the brush's shape at every node; each label a quad with its text as a picture; each photo and
/// video a textured quad (a video's picture is a frame of it; a green-screen video's is see-through where keyed). Lines are unlit in their colour, shapes lit, as the scene draws them. Coordinates stay
/// those of the AR session (metres, y up), which is glTF's convention too.
/// </summary>
public static class GlbExport
{
    const int TubeSides = 6;

    public static byte[] Write(DrawingDocument d, ExportParts parts)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(string.IsNullOrEmpty(d.Name) ? "Drawing" : d.Name);
        model.DefaultScene = scene;
        var materials = new Materials(model);
        var groups = new Dictionary<string, Node>();
        // A group node is made with its first member, so the file holds no empty nodes.
        Node Group(string name) => groups.TryGetValue(name, out var n) ? n : groups[name] = scene.CreateNode(name);
        Vector3? lastPoint = null;
        for (var i = 0; i < d.Strokes.Length; i++)
        {
            var s = d.Strokes[i];
            var geometry = BrushKinds.IsLine(s.Brush) ? Tubes(s, lastPoint) : Shapes(s, parts.BrushMesh(s.Brush));
            lastPoint = new Vector3(s.Points[^3], s.Points[^2], s.Points[^1]);
            if (geometry.Indices.Count == 0) continue;
            var unlit = s.Shader != ShaderLibrary.Standard;
            AddMesh(model, Group("Strokes").CreateNode($"Stroke{i + 1}"), $"Stroke{i + 1}", geometry, materials.Colour(ColourOf(s.Color), unlit), textured: false);
        }

        for (var i = 0; i < d.Labels.Length; i++)
        {
            var l = d.Labels[i];
            if (parts.LabelPicture(l) is not { } picture) continue;
            var node = Group("Labels").CreateNode($"Label{i + 1}");
            Place(node, l.Position, l.Rotation, [1, 1, 1]);
            var h = parts.LabelHeight;
            AddMesh(model, node, $"Label{i + 1}", Quad(h * picture.Aspect, h), materials.Picture(picture.Png, ColourOf(l.Color), blend: true, "Label"), textured: true);
        }

        for (var i = 0; i < d.Objects.Length; i++)
        {
            var o = d.Objects[i];
            var export = PlacedKinds.Named(o.Kind)?.Export;
            var (group, name, keyed) = export switch
            {
                PlacedExport.Photo => ("Photos", $"Photo{i + 1}", false),
                PlacedExport.VideoFrame => ("Videos", $"Video{i + 1}", false),
                PlacedExport.KeyedVideoFrame => ("Videos", $"Video{i + 1}", true),
                _ => ("", "", false), // models go with the parts below
            };
            if (group.Length == 0 || (export == PlacedExport.Photo ? parts.PhotoPng(o) : parts.VideoPng(o)) is not { } png) continue;
            var node = Group(group).CreateNode(name);
            Place(node, o.Position, o.Rotation, o.Scale);
            AddMesh(model, node, name, Quad(1, 1), materials.Picture(png, Color.White, blend: keyed, group[..^1]), textured: true);
        }
        for (var i = 0; i < parts.Models.Count; i++)
        {
            var part = parts.Models[i];
            var g = Baked(part.Mesh, part.World);
            if (g.Indices.Count == 0) continue;
            var material = part.Png is { } png ? materials.Picture(png, part.Colour, blend: false, "Model") : materials.Colour(part.Colour, unlit: !part.Lit);
            AddMesh(model, Group("Models").CreateNode($"Model{i + 1} {part.Name}"), $"Model{i + 1}", g, material, textured: part.Png is not null);
        }
        model.MergeBuffers();
        model.MergeImages();
        return model.WriteGLB().ToArray();
    }

    sealed class Geometry
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<uint> Indices = new();
    }

    /// <summary>A tube from each shown point back to the point before it, as the scene's segments run.</summary>
    static Geometry Tubes(StrokeRecord s, Vector3? joinsFrom)
    {
        var g = new Geometry();
        var erased = s.Erased.ToHashSet();
        var radius = s.Size / 2;
        Vector3 P(int i) => new(s.Points[3 * i], s.Points[3 * i + 1], s.Points[3 * i + 2]);
        for (var i = 0; i < s.Points.Length / 3; i++)
        {
            if (erased.Contains(i)) continue;
            Vector3? from = i > 0 ? P(i - 1) : s.JoinsPrevious ? joinsFrom : null;
            if (from is { } a) Tube(g, a, P(i), radius);
        }
        return g;
    }

    static void Tube(Geometry g, Vector3 a, Vector3 b, float radius)
    {
        var along = b - a;
        if (along.LengthSquared() < 1e-12f) return;
        along = Vector3.Normalize(along);
        var side = Vector3.Cross(along, MathF.Abs(along.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        side = Vector3.Normalize(side);
        var up = Vector3.Cross(side, along);
        var first = (uint)g.Positions.Count;
        for (var k = 0; k < TubeSides; k++)
        {
            var angle = 2 * MathF.PI * k / TubeSides;
            var n = MathF.Cos(angle) * side + MathF.Sin(angle) * up;
            g.Positions.Add(a + n * radius); g.Normals.Add(n); g.Uvs.Add(new Vector2(k / (float)TubeSides, 0));
            g.Positions.Add(b + n * radius); g.Normals.Add(n); g.Uvs.Add(new Vector2(k / (float)TubeSides, 1));
        }
        for (var k = 0; k < TubeSides; k++)
        {
            uint a0 = first + (uint)(2 * k), b0 = a0 + 1, a1 = first + (uint)(2 * ((k + 1) % TubeSides)), b1 = a1 + 1;
            g.Indices.AddRange([a0, a1, b0, b0, a1, b1]);
        }
    }

    /// <summary>The brush's shape at each point, turned and scaled as the node was.</summary>
    static Geometry Shapes(StrokeRecord s, Mesh? shape)
    {
        var g = new Geometry();
        if (shape is null || shape.Vertices.Length == 0) return g;
        var normals = shape.Normals.Length == shape.Vertices.Length ? shape.Normals : null;
        for (var i = 0; i < s.Points.Length / 3; i++)
        {
            if (s.Erased.Contains(i)) continue;
            var rotation = s.Rotations.Length > 0 ? Quaternion.Normalize(new Quaternion(s.Rotations[4 * i], s.Rotations[4 * i + 1], s.Rotations[4 * i + 2], s.Rotations[4 * i + 3])) : Quaternion.Identity;
            var scale = s.Scales.Length > 0 ? new Vector3(s.Scales[3 * i], s.Scales[3 * i + 1], s.Scales[3 * i + 2]) : new Vector3(s.Size);
            var at = new Vector3(s.Points[3 * i], s.Points[3 * i + 1], s.Points[3 * i + 2]);
            var first = (uint)g.Positions.Count;
            for (var v = 0; v < shape.Vertices.Length; v++)
            {
                g.Positions.Add(at + Vector3.Transform(shape.Vertices[v] * scale, rotation));
                var n = normals is null ? Vector3.UnitY : Vector3.Transform(normals[v] / Safe(scale), rotation);
                g.Normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
                g.Uvs.Add(shape.UVs.Length == shape.Vertices.Length ? shape.UVs[v] : Vector2.Zero);
            }
            foreach (var t in shape.Triangles) g.Indices.Add(first + (uint)t);
        }
        return g;
    }

    /// <summary>A model's mesh in world coordinates, its normals turned with it.</summary>
    static Geometry Baked(Mesh mesh, Matrix4x4 world)
    {
        var g = new Geometry();
        var normals = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        for (var v = 0; v < mesh.Vertices.Length; v++)
        {
            g.Positions.Add(Vector3.Transform(mesh.Vertices[v], world));
            var n = mesh.Normals.Length == mesh.Vertices.Length ? Vector3.TransformNormal(mesh.Normals[v], normals) : Vector3.UnitY;
            g.Normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
            g.Uvs.Add(mesh.UVs.Length == mesh.Vertices.Length ? mesh.UVs[v] : Vector2.Zero);
        }
        foreach (var t in mesh.Triangles) g.Indices.Add((uint)t);
        // A mirroring placement turns the triangles inside out; their order is flipped back.
        if (world.GetDeterminant() < 0)
            for (var i = 0; i + 2 < g.Indices.Count; i += 3) (g.Indices[i + 1], g.Indices[i + 2]) = (g.Indices[i + 2], g.Indices[i + 1]);
        return g;
    }

    static Vector3 Safe(Vector3 scale) => Vector3.Max(Vector3.Abs(scale), new Vector3(1e-6f));

    /// <summary>
    /// A rectangle in the local x-y plane facing the local forward axis (-z), the way labels and photos are turned
    /// to the camera: seen from there, local -x is to the right. Texture rows run from the top.
    /// </summary>
    static Geometry Quad(float width, float height)
    {
        var g = new Geometry();
        float x = width / 2, y = height / 2;
        g.Positions.AddRange([new(x, -y, 0), new(-x, -y, 0), new(-x, y, 0), new(x, y, 0)]);
        g.Normals.AddRange([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        g.Uvs.AddRange([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
        g.Indices.AddRange([0, 1, 2, 0, 2, 3]);
        return g;
    }

    static void Place(Node node, float[] position, float[] rotation, float[] scale)
    {
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(
            new Vector3(scale[0], scale[1], scale[2]),
            Quaternion.Normalize(new Quaternion(rotation[0], rotation[1], rotation[2], rotation[3])),
            new Vector3(position[0], position[1], position[2]));
    }

    static void AddMesh(ModelRoot model, Node node, string name, Geometry g, GltfMaterial material, bool textured)
    {
        var mesh = model.CreateMesh(name);
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Vertices(model, g.Positions, DimensionType.VEC3, bounds: true));
        primitive.SetVertexAccessor("NORMAL", Vertices(model, g.Normals, DimensionType.VEC3, bounds: false));
        if (textured) primitive.SetVertexAccessor("TEXCOORD_0", Vertices(model, g.Uvs, DimensionType.VEC2, bounds: false));
        var indices = model.CreateAccessor();
        var view = model.UseBufferView(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(g.Indices)).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        indices.SetIndexData(view, 0, g.Indices.Count, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(indices);
        primitive.Material = material;
        node.Mesh = mesh;
    }

    static Accessor Vertices<T>(ModelRoot model, List<T> values, DimensionType dimensions, bool bounds) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Count, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        if (bounds) accessor.UpdateBounds();
        return accessor;
    }

    static Color ColourOf(float[] c) => new(c[0], c[1], c[2], c[3]);

    /// <summary>One material per colour and kind, shared by every mesh that needs it.</summary>
    sealed class Materials(ModelRoot model)
    {
        readonly Dictionary<(Color, bool), GltfMaterial> _colours = new();

        public GltfMaterial Colour(Color c, bool unlit)
        {
            if (_colours.TryGetValue((c, unlit), out var m)) return m;
            m = model.CreateMaterial(unlit ? $"Line {Hex(c)}" : $"Shape {Hex(c)}");
            if (unlit) m.InitializeUnlit();
            else
            {
                m.InitializePBRMetallicRoughness();
                Set(m, "MetallicRoughness", "MetallicFactor", 0f);
                Set(m, "MetallicRoughness", "RoughnessFactor", 0.8f);
            }
            Set(m, "BaseColor", "RGBA", new Vector4(c.R, c.G, c.B, 1));
            return _colours[(c, unlit)] = m;
        }

        /// <param name="blend">Whether the picture's alpha shows what is behind (a label's text, a keyed video).</param>
        public GltfMaterial Picture(byte[] png, Color tint, bool blend, string name)
        {
            var m = model.CreateMaterial(name);
            m.InitializeUnlit();
            m.DoubleSided = true;
            if (blend) m.Alpha = AlphaMode.BLEND;
            Set(m, "BaseColor", "RGBA", new Vector4(tint.R, tint.G, tint.B, 1));
            var image = model.UseImage(new MemoryImage(png));
            m.FindChannel("BaseColor")!.Value.SetTexture(0, image, null, TextureWrapMode.CLAMP_TO_EDGE, TextureWrapMode.CLAMP_TO_EDGE,
                TextureMipMapFilter.LINEAR, TextureInterpolationFilter.LINEAR);
            return m;
        }

        static string Hex(Color c)
        {
            var (r, g, b, _) = c.ToBytes();
            return $"#{r:X2}{g:X2}{b:X2}";
        }

        static void Set(GltfMaterial material, string channel, string parameter, object value) =>
            material.FindChannel(channel)!.Value.Parameters.First(p => p.Name == parameter).Value = value;
    }
}
