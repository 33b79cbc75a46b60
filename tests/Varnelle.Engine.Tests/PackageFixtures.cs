/*
 * Builds the model packages that the content tests load. TexturedModel and LargeModel assemble a
 * glTF model and return it as GLB bytes, using Plain for materials and AddPrimitive, with
 * Vertices, for geometry. Zip then packs such bytes, or any others, into an archive. The tests
 * compare loaded objects with the numbers used here, so a change to a shape, colour or pose must
 * be made in both places.
 */
using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Texture = Varnelle.Engine.Rendering.Texture;

namespace Varnelle.Engine.Tests;

/// <summary>Model packages made in the test: glTF binaries written with SharpGLTF, zipped under any entry names.</summary>
static class PackageFixtures
{
    /// <summary>
    /// Row vectors apply the factors from left to right: scale, turn, then lift. The point (1, 0,
    /// 0) becomes (2, 0, 0), then (0, 0, -2), then (0, 1, -2).
    /// </summary>
    public static readonly Matrix4x4 BodyPose =
        Matrix4x4.CreateScale(2) * Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)) * Matrix4x4.CreateTranslation(0, 1, 0);

    /// <summary>A red and blue 2 × 1 picture.</summary>
    public static byte[] TexturePng() => new Texture(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]).EncodePng();

    /// <summary>
    /// A node "Body" (turned, scaled, lifted) with a textured quad, a child "Lid" with two primitives
    /// of two plain colours, and a second root node "Base" without a mesh.
    /// </summary>
    public static byte[] TexturedModel()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");

        var textured = model.CreateMaterial("Painted");
        // This creates the BaseColor channel. Without it FindChannel would return null and Value
        // would throw.
        textured.InitializePBRMetallicRoughness();
        var channel = textured.FindChannel("BaseColor")!.Value;
        channel.Color = new Vector4(0.2f, 0.4f, 0.6f, 1);
        channel.SetTexture(0, model.UseImage(new MemoryImage(TexturePng())));

        var quad = model.CreateMesh("Quad");
        // V is 0 at the top of a glTF picture, so the lower corners get 1 and the picture stands
        // upright.
        AddPrimitive(model, quad, textured,
            [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)], [0, 1, 2, 0, 2, 3],
            uvs: [new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);

        var lid = model.CreateMesh("Lid");
        AddPrimitive(model, lid, Plain(model, "Red", new Vector4(1, 0, 0, 1)), [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)], [0, 1, 2]);
        // The index order 0, 2, 1 makes this triangle face up, while the red one, with 0, 1, 2,
        // faces down.
        AddPrimitive(model, lid, Plain(model, "Green", new Vector4(0, 1, 0, 1)), [new(0, 1, 0), new(1, 1, 0), new(0, 1, 1)], [0, 2, 1]);

        var body = scene.CreateNode("Body");
        body.LocalMatrix = BodyPose;
        body.Mesh = quad;
        var child = body.CreateNode("Lid");
        // Relative to Body, whose scale of 2 makes this half unit a whole one in the scene.
        child.LocalMatrix = Matrix4x4.CreateTranslation(0, 0.5f, 0);
        child.Mesh = lid;
        scene.CreateNode("Base").LocalMatrix = Matrix4x4.CreateTranslation(3, 0, 0);
        // Each view was made from its own byte array, but a GLB has a single binary chunk, so the
        // buffers are joined before writing.
        model.MergeBuffers();
        return model.WriteGLB().ToArray();
    }

    /// <summary>One node with one triangle strip of the given number of vertices (32-bit indices).</summary>
    public static byte[] LargeModel(int vertexCount)
    {
        var model = ModelRoot.CreateModel();
        // The vertices zigzag between x = 0 and x = 1 and rise by 0.001 every second one: vertex 5
        // is (1, 0.002, 0).
        var positions = Enumerable.Range(0, vertexCount).Select(i => new Vector3(i % 2, i / 2 * 0.001f, 0)).ToArray();
        var indices = new List<uint>();
        // The strip is written out as a plain list, three indices to a triangle, so 10 vertices
        // give 8 triangles and 24 indices. Fewer than 3 vertices give none.
        for (var i = 0; i + 2 < vertexCount; i++) indices.AddRange([(uint)i, (uint)(i + 1), (uint)(i + 2)]);
        var mesh = model.CreateMesh("Ribbon");
        AddPrimitive(model, mesh, Plain(model, "Grey", new Vector4(0.5f, 0.5f, 0.5f, 1)), positions, indices.ToArray());
        model.UseScene("Scene").CreateNode("Ribbon").Mesh = mesh;
        model.MergeBuffers();
        return model.WriteGLB().ToArray();
    }

    static Material Plain(ModelRoot model, string name, Vector4 color)
    {
        var material = model.CreateMaterial(name);
        material.InitializePBRMetallicRoughness();
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = color;
        return material;
    }

    /// <summary>
    /// All vertex arrays of a primitive must have the same length, since one index picks from each
    /// of them. Without uvs the texture attribute is left out.
    /// </summary>
    static void AddPrimitive(ModelRoot model, Mesh mesh, Material material, Vector3[] positions, uint[] indices, Vector2[]? uvs = null)
    {
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Vertices(model, positions, DimensionType.VEC3));
        if (uvs is not null) primitive.SetVertexAccessor("TEXCOORD_0", Vertices(model, uvs, DimensionType.VEC2));
        var view = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        // Indices are stored as 32-bit numbers even for small meshes, which lets LargeModel go
        // past 65,535.
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(accessor);
        primitive.Material = material;
    }

    /// <summary>
    /// Copies the values as raw bytes, so T must match the dimensions: Vector3 with VEC3, Vector2
    /// with VEC2.
    /// </summary>
    static Accessor Vertices<T>(ModelRoot model, T[] values, DimensionType dimensions) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        // Stores the smallest and largest values, which glTF requires for positions.
        accessor.UpdateBounds();
        return accessor;
    }

    /// <summary>A zip archive with the given entries, under exactly the names given.</summary>
    public static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var output = new MemoryStream();
        // The archive's directory is written only when it is disposed, so this block must end
        // before ToArray. leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                // Closed at the end of each round, because an archive being created allows only
                // one open entry at a time.
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(data);
            }
        }
        return output.ToArray();
    }
}
