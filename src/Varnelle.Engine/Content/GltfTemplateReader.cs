/*
 * Loads a glTF binary in two stages: everything is parsed and converted once, then stamped out as
 * scene objects for each instance. Read has Parse produce the library's model, and a Reader turns
 * its node tree into plain NodeData records, sharing meshes, materials and textures through caches
 * that last for that one call. The returned Template holds only those records, and its callback
 * walks them with Build. Bad content therefore fails inside Read, as a ContentPackageException
 * naming the source and template, before any object exists.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using EngineMaterial = Varnelle.Engine.Rendering.Material;
using EngineMesh = Varnelle.Engine.Rendering.Mesh;
using EngineTexture = Varnelle.Engine.Rendering.Texture;
using GltfMaterial = SharpGLTF.Schema2.Material;

namespace Varnelle.Engine.Content;

/// <summary>
/// Turns a glTF binary into an object template: one object per node of the default scene under a root
/// named after the template, node transforms as they are (glTF and the engine are both right-handed with
/// Y up), one mesh renderer per triangle primitive. Meshes, materials and textures are made once here and
/// shared by every instance. The file may not refer to anything outside itself.
/// </summary>
static class GltfTemplateReader
{
    /// <summary>
    /// Roots count as depth 0, so a node at depth 64 is accepted and one at 65 is refused. The
    /// limit bounds the recursion of both Reader.Node and Build.
    /// </summary>
    const int MaxDepth = 64;

    sealed record Part(EngineMesh Mesh, EngineMaterial Material);

    /// <summary>
    /// Local transform and renderable parts of one node, free of glTF types. Parts is empty for a
    /// node without a mesh, and the same list instance is shared by nodes that use the same mesh,
    /// so it must not be changed after reading.
    /// </summary>
    sealed record NodeData(string Name, Vector3 Position, Quaternion Rotation, Vector3 Scale, List<Part> Parts, List<NodeData> Children);

    public static Template Read(byte[] glb, string templateName, Shader shader, string source)
    {
        var model = Parse(glb, templateName, source);
        var what = $"{source}: the template {templateName}";
        List<NodeData> nodes;
        // Library and conversion errors are wrapped so that callers see one exception type. A
        // ContentPackageException passes unchanged because it already carries the precise reason.
        try
        {
            var reader = new Reader(shader, what);
            // Falls back from the default scene to the first one, and in a file with no scenes to
            // the nodes that have no parent.
            var roots = (model.DefaultScene ?? model.LogicalScenes.FirstOrDefault())?.VisualChildren
                ?? model.LogicalNodes.Where(n => n.VisualParent is null);
            // ToList forces the lazy query to run here, inside the try; left lazy, conversion
            // would happen during instantiation and its errors would escape the wrapping.
            nodes = roots.Select(n => reader.Node(n, 0)).ToList();
        }
        catch (Exception e) when (e is not (ContentPackageException or OutOfMemoryException))
        {
            throw new ContentPackageException($"{what} cannot be loaded ({e.Message}).", e);
        }
        return new Template(templateName, root =>
        {
            foreach (var node in nodes) Build(node, root.Transform);
        });
    }

    static ModelRoot Parse(byte[] glb, string templateName, string source)
    {
        try
        {
            // The callback runs when the library asks for a resource outside the binary, and
            // refuses it by throwing. TryFix lets the library repair some invalid data instead of
            // rejecting it.
            var context = ReadContext
                .Create(uri => throw new ContentPackageException($"{source}: the template {templateName} refers to the outside file \"{uri}\"; a template must hold everything it needs."))
                .WithSettingsFrom(new ReadSettings { Validation = ValidationMode.TryFix });
            using var stream = new MemoryStream(glb, writable: false);
            return context.ReadBinarySchema2(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The callback's exception may arrive wrapped by the library, so the whole inner chain
            // is searched and its clear message wins over the generic one below.
            for (var inner = e; inner is not null; inner = inner.InnerException)
                if (inner is ContentPackageException own) throw own;
            throw new ContentPackageException($"{source}: the template {templateName} is not a readable glTF binary ({e.Message}).", e);
        }
    }

    /// <summary>
    /// Creates the node's object before its children, since they need its transform as parent. A
    /// single part sits on the object itself; several go on child objects with identity placement,
    /// so "Wheel" with two parts gets "Wheel_0" and "Wheel_1". With no parts the loop adds nothing.
    /// </summary>
    static void Build(NodeData node, Transform parent)
    {
        var o = parent.SceneObject.Runtime.CreateObject(node.Name, parent);
        o.Transform.LocalPosition = node.Position;
        o.Transform.LocalRotation = node.Rotation;
        o.Transform.LocalScale = node.Scale;
        if (node.Parts.Count == 1) AddRenderer(o, node.Parts[0]);
        else
            for (var i = 0; i < node.Parts.Count; i++)
                AddRenderer(o.Runtime.CreateObject($"{node.Name}_{i}", o.Transform), node.Parts[i]);
        foreach (var child in node.Children) Build(child, o.Transform);
    }

    static void AddRenderer(SceneObject o, Part part) =>
        o.AddComponent<MeshRenderer>(m => { m.Mesh = part.Mesh; m.Material = part.Material; });

    sealed class Reader(Shader shader, string what)
    {
        /// <summary>
        /// Caches are keyed by logical index, which is unique only within one model, so a Reader
        /// must not be reused for another file.
        /// </summary>
        readonly Dictionary<int, List<Part>> _meshes = new();
        readonly Dictionary<int, EngineMaterial> _materials = new();
        readonly Dictionary<int, EngineTexture> _textures = new();
        EngineMaterial? _default;

        /// <summary>
        /// Converts depth first, checking the depth before any work on the node. An unnamed node is
        /// called after its index, such as "Node7".
        /// </summary>
        public NodeData Node(Node node, int depth)
        {
            if (depth > MaxDepth) throw new ContentPackageException($"{what} nests its nodes deeper than {MaxDepth} levels.");
            var (position, rotation, scale) = Decompose(node.LocalMatrix);
            var parts = node.Mesh is { } mesh ? Parts(mesh) : [];
            var children = node.VisualChildren.Select(c => Node(c, depth + 1)).ToList();
            return new NodeData(node.Name is { Length: > 0 } name ? name : "Node" + node.LogicalIndex, position, rotation, scale, parts, children);
        }

        /// <summary>
        /// System.Numerics keeps the transformed axes in the matrix rows, so in the fallback a
        /// first row of (0, 3, 4) gives an X scale of 5. Lengths carry no sign, so mirroring is
        /// dropped there along with rotation.
        /// </summary>
        static (Vector3, Quaternion, Vector3) Decompose(Matrix4x4 m)
        {
            if (Matrix4x4.Decompose(m, out var scale, out var rotation, out var translation))
                return (translation, Quaternion.Normalize(rotation), scale);
            // Skewed or degenerate: keep the place and the axis lengths, drop the rest.
            var axes = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
            return (m.Translation, Quaternion.Identity, axes);
        }

        List<Part> Parts(SharpGLTF.Schema2.Mesh mesh)
        {
            if (_meshes.TryGetValue(mesh.LogicalIndex, out var known)) return known;
            var parts = new List<Part>();
            foreach (var primitive in mesh.Primitives)
            {
                // Points and lines are skipped, so part numbers count only the triangle primitives
                // kept. A mesh with none is cached as an empty list.
                if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN)) continue;
                var material = Material(primitive.Material);
                // The material's texture decides which coordinate set the mesh takes.
                parts.Add(new Part(Mesh(primitive, mesh.Name, TexCoordSet(primitive.Material)), material));
            }
            _meshes[mesh.LogicalIndex] = parts;
            return parts;
        }

        EngineMesh Mesh(MeshPrimitive primitive, string? meshName, int uvSet)
        {
            var positionAccessor = primitive.GetVertexAccessor("POSITION")
                ?? throw new ContentPackageException($"{what} has a primitive without positions.");
            var vertices = positionAccessor.AsVector3Array().ToArray();
            var triangles = new List<int>(primitive.IndexAccessor?.Count ?? vertices.Length);
            // Strips and fans arrive here already split into separate triangles: a strip of 5
            // vertices yields 3 triangles and 9 indices.
            foreach (var (a, b, c) in primitive.GetTriangleIndices())
            {
                // The cast to uint turns a negative index into a huge value, so one comparison
                // checks both ends of the range.
                if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
                    throw new ContentPackageException($"{what} has a triangle whose corner lies past its {vertices.Length} vertices.");
                triangles.Add(a);
                triangles.Add(b);
                triangles.Add(c);
            }
            var mesh = new EngineMesh { Name = meshName ?? "", Vertices = vertices, Triangles = triangles.ToArray() };
            // Normals whose count differs from the vertices are treated as missing and computed
            // from the positions and triangles set just above.
            if (primitive.GetVertexAccessor("NORMAL") is { } normals && normals.Count == vertices.Length)
                mesh.Normals = normals.AsVector3Array().ToArray();
            else
                mesh.RecalculateNormals();
            if (primitive.GetVertexAccessor("TEXCOORD_" + uvSet) is { } uvs && uvs.Count == vertices.Length)
                mesh.UVs = uvs.AsVector2Array().ToArray();
            return mesh;
        }

        static int TexCoordSet(GltfMaterial? material) => BaseColor(material) is { Texture: not null } channel ? channel.TextureCoordinate : 0;

        /// <summary>
        /// Metallic-roughness and unlit materials expose "BaseColor"; the older specular-glossiness
        /// kind exposes "Diffuse".
        /// </summary>
        static MaterialChannel? BaseColor(GltfMaterial? material) => material?.FindChannel("BaseColor") ?? material?.FindChannel("Diffuse");

        EngineMaterial Material(GltfMaterial? source)
        {
            // Primitives without a material share one white default, created on first need.
            if (source is null) return _default ??= new EngineMaterial(shader) { Name = "Default", Color = Color.White };
            if (_materials.TryGetValue(source.LogicalIndex, out var known)) return known;
            var material = new EngineMaterial(shader) { Name = source.Name ?? "" };
            if (BaseColor(source) is { } channel)
            {
                var c = channel.Color;
                material.Color = new Color(c.X, c.Y, c.Z, c.W);
                if (channel.Texture?.PrimaryImage is { } image) material.MainTexture = Texture(image);
            }
            _materials[source.LogicalIndex] = material;
            return material;
        }

        /// <summary>
        /// Keyed by image, so materials that use the same picture share one decoded texture. The
        /// format is checked first, which refuses a WebP image, for example, before decoding is
        /// tried.
        /// </summary>
        EngineTexture Texture(Image image)
        {
            if (_textures.TryGetValue(image.LogicalIndex, out var known)) return known;
            var content = image.Content;
            if (!content.IsPng && !content.IsJpg)
                throw new ContentPackageException($"{what} has a texture that is neither PNG nor JPEG.");
            var texture = EngineTexture.Decode(content.Content.ToArray(), out var error)
                ?? throw new ContentPackageException($"{what} has a texture that cannot be decoded ({error}).");
            texture.Name = image.Name ?? "";
            _textures[image.LogicalIndex] = texture;
            return texture;
        }
    }
}
