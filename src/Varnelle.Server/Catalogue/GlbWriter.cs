/*
 * Turns a ModelMesh into GLB bytes in memory, which ModelCatalogue then packs as a template. Write
 * makes a material and a primitive for each part, with Vectors storing positions and normals as
 * accessors, then hangs the mesh on a scene node and merges the buffers. It relies on MeshPart's
 * layout, in which both lists have equal length and every three entries form a triangle.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Varnelle.Server.Catalogue;

/// <summary>Writes a <see cref="ModelMesh"/> as a glTF binary: one node named after the model, one primitive per material.</summary>
public static class GlbWriter
{
    public static byte[] Write(ModelMesh mesh)
    {
        var model = ModelRoot.CreateModel();
        var gltfMesh = model.CreateMesh(mesh.Name);
        foreach (var part in mesh.Parts)
        {
            var material = model.CreateMaterial(part.Material);
            // Creates the channels that SetParameter looks up, so it must come first.
            material.InitializePBRMetallicRoughness();
            SetParameter(material, "BaseColor", "RGBA", part.Color);
            // Set explicitly because glTF's default metallic factor is 1, which would render every
            // part as metal.
            SetParameter(material, "MetallicRoughness", "MetallicFactor", 0f);
            SetParameter(material, "MetallicRoughness", "RoughnessFactor", 0.8f);

            var primitive = gltfMesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", Vectors(model, part.Positions));
            primitive.SetVertexAccessor("NORMAL", Vectors(model, part.Normals));
            // Flat shading shares no corners between triangles, so the indices simply count up:
            // two triangles give 0 to 5.
            var indices = Enumerable.Range(0, part.Positions.Count).Select(i => (uint)i).ToArray();
            var indexView = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var indexAccessor = model.CreateAccessor();
            indexAccessor.SetIndexData(indexView, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
            primitive.SetIndexAccessor(indexAccessor);
            primitive.Material = material;
        }
        model.UseScene("Scene").CreateNode(mesh.Name).Mesh = gltfMesh;
        // A GLB file has room for one binary buffer, while each view above was given its own
        // array.
        model.MergeBuffers();
        return model.WriteGLB().ToArray();
    }

    static Accessor Vectors(ModelRoot model, List<Vector3> values)
    {
        // A Vector3 is three packed floats, 12 bytes, which matches the VEC3 float format declared
        // below.
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Count, new AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        // glTF requires minimum and maximum values on position accessors.
        accessor.UpdateBounds();
        return accessor;
    }

    static void SetParameter(Material material, string channel, string parameter, object value) =>
        material.FindChannel(channel)!.Value.Parameters.First(p => p.Name == parameter).Value = value;
}
