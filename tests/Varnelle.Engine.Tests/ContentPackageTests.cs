/*
 * Checks how a content package, a zip of glTF binaries, turns into templates and scene objects,
 * and how bad ones are refused. The tests build package bytes in memory with PackageFixtures, then
 * open them from a file in a TestRuntime's data folder or straight from bytes, load a template and
 * instantiate it. Refusals are checked along two paths that must give the same reason: Open with
 * LoadTemplate, which throws, and Check, which returns the text. The Standard shader is shared by
 * the tests, and GlbReferringTo hand-writes the one model that the fixtures do not supply.
 */
using System.Numerics;
using System.Text;
using Varnelle.Engine.Content;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.Engine.Tests;

public class ContentPackageTests
{
    /// <summary>
    /// One instance serves the whole class, because the first test checks by reference that a
    /// loaded material carries the very shader given to LoadTemplate.
    /// </summary>
    static readonly Shader Standard = new ShaderLibrary().Find(ShaderLibrary.Standard)!;

    [Fact]
    public void A_template_becomes_an_object_tree_with_meshes_materials_textures_and_the_node_transforms()
    {
        using var t = new TestRuntime();
        var path = Path.Combine(t.DataDir, "Thing" + ContentPackage.Extension);
        File.WriteAllBytes(path, PackageFixtures.Zip(("Thing.glb", PackageFixtures.TexturedModel()), ("Other.glb", PackageFixtures.LargeModel(10))));

        Template template;
        // The package is disposed before the template is instantiated, so LoadTemplate must have
        // read all that the object tree needs; a template that went back to the archive later
        // would fail here.
        using (var package = ContentPackage.Open(path))
        {
            Assert.Equal(["Other", "Thing"], package.TemplateNames.Order());
            template = package.LoadTemplate("Thing", Standard);
        }
        var thing = t.Runtime.Instantiate(template);

        Assert.Equal("Thing", thing.Name);
        Assert.Equal(["Body", "Base"], thing.Transform.Children.Select(c => c.SceneObject.Name));
        var body = thing.Transform.Find("Body")!;
        // The pose is compared with a tolerance because node transforms pass through float
        // arithmetic; the matrix is the failure message, so a mismatch shows its numbers.
        Assert.True(Matrix4x4Near(PackageFixtures.BodyPose, body.LocalMatrix), body.LocalMatrix.ToString());
        Assert.Equal(new Vector3(3, 0, 0), thing.Transform.Find("Base")!.LocalPosition);

        var quad = body.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(4, quad.Mesh!.Vertices.Length);
        Assert.Equal([0, 1, 2, 0, 2, 3], quad.Mesh.Triangles);
        Assert.Equal(4, quad.Mesh.Normals.Length);
        Assert.Equal(new Vector2(1, 0), quad.Mesh.UVs[2]);
        Assert.Same(Standard, quad.Material!.Shader);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1), quad.Material.Color);
        var texture = quad.Material.MainTexture!;
        Assert.Equal((2, 1), (texture.Width, texture.Height));
        Assert.Equal(Color.Red, texture.GetPixel(0, 0));

        var lid = body.Find("Lid")!;
        Assert.Equal(new Vector3(0, 0.5f, 0), lid.LocalPosition);
        // Lid yields two renderers, one red and one green, so a mesh with two materials must not
        // be merged into one; their order is checked as well.
        var parts = lid.SceneObject.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal([Color.Red, Color.Green], parts.Select(p => p.Material!.Color));

        var second = t.Runtime.Instantiate(template);
        Assert.NotSame(thing, second);
        // Instances get their own objects but share the mesh by reference, so a change to one
        // instance's mesh data would show in the other.
        Assert.Same(quad.Mesh, second.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void A_mesh_of_more_than_65536_vertices_keeps_every_vertex_and_index()
    {
        // More vertices than a 16-bit index can address, which is 65,536, so the indexes have to
        // be kept wider than that.
        const int count = 70_000;
        using var package = ContentPackage.FromBytes(PackageFixtures.Zip(("Ribbon.glb", PackageFixtures.LargeModel(count))), "test");
        using var t = new TestRuntime();
        var ribbon = t.Runtime.Instantiate(package.LoadTemplate("Ribbon", Standard));

        var mesh = ribbon.GetComponentInChildren<MeshRenderer>()!.Mesh!;
        Assert.Equal(count, mesh.Vertices.Length);
        // Each vertex after the first two adds one triangle: 70,000 vertices give 69,998 triangles
        // and 209,994 indexes.
        Assert.Equal(3 * (count - 2), mesh.Triangles.Length);
        // The highest index must be 69,999; cut to 16 bits it would come out as 4,463.
        Assert.Equal(count - 1, mesh.Triangles.Max());
        // The integer division comes first, as vertices sit in pairs along the ribbon: 69,999 / 2
        // is 34,999, which puts the last one at a height of about 34.999.
        Assert.Equal(new Vector3(1, (count - 1) / 2 * 0.001f, 0), mesh.Vertices[count - 1]);
    }

    /// <summary>
    /// Each row pairs a kind of damage with a part of the expected message. A kind that has no arm
    /// of its own in the test's switch is used as the name of an extra zip entry, so a new bad name
    /// needs only a row here.
    /// </summary>
    public static TheoryData<string, string> BadPackages => new()
    {
        { "truncated", "is not a zip archive, or it is cut short" },
        { "not a zip", "is not a zip archive, or it is cut short" },
        { "empty", "is not a zip archive, or it is cut short" },
        { "../Thing.glb", "is not a plain template name" },
        { "models/../../Thing.glb", "is not a plain template name" },
        { "..\\Thing.glb", "is not a plain template name" },
        { "/tmp/Thing.glb", "is not a plain template name" },
        { "C:Thing.glb", "is not a plain template name" },
        { "Thing.obj", "is not a plain template name" },
        { "missing template", "holds no template named Thing" },
        { "not a glTF", "is not a readable glTF binary" },
        { "outside file", "refers to the outside file \"secret.bin\"" },
        { "bomb", "expands more than 100 times its size" },
        { "too many entries", "holds more than 64 entries" },
    };

    [Theory]
    [MemberData(nameof(BadPackages))]
    public void A_bad_package_is_refused_with_its_reason_and_nothing_is_written(string kind, string reason)
    {
        using var t = new TestRuntime();
        var good = PackageFixtures.Zip(("Thing.glb", PackageFixtures.TexturedModel()));
        // The last arm puts a good Thing.glb beside the badly named entry, so the name alone must
        // cause the refusal. Half an archive lacks the directory that a zip keeps at its end. The
        // 65 entries are one over the limit of 64, and the first is still Thing.glb, so the count
        // is what is wrong with them.
        var bytes = kind switch
        {
            "truncated" => good[..(good.Length / 2)],
            "not a zip" => "<html>Not found</html>"u8.ToArray(),
            "empty" => [],
            "missing template" => PackageFixtures.Zip(("Other.glb", PackageFixtures.TexturedModel())),
            "not a glTF" => PackageFixtures.Zip(("Thing.glb", "just text"u8.ToArray())),
            "outside file" => PackageFixtures.Zip(("Thing.glb", GlbReferringTo("secret.bin"))),
            "bomb" => PackageFixtures.Zip(("Thing.glb", new byte[64 * 1024 * 1024])),
            "too many entries" => PackageFixtures.Zip(Enumerable.Range(0, 65).Select(i => ($"Thing{(i == 0 ? "" : i)}.glb", PackageFixtures.TexturedModel())).ToArray()),
            _ => PackageFixtures.Zip(("Thing.glb", PackageFixtures.TexturedModel()), (kind, PackageFixtures.TexturedModel())),
        };
        // The package lies one folder below the data folder, so an entry such as ../Thing.glb, if
        // it were unpacked, would land where the file listing sees it.
        var folder = Path.Combine(t.DataDir, "inside");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(t.DataDir, "secret.bin"), new byte[64]);
        var path = Path.Combine(folder, "Thing" + ContentPackage.Extension);
        File.WriteAllBytes(path, bytes);
        // Taken once the set-up files exist, and sorted because GetFiles promises no order; the
        // same listing after the attempts must match it.
        var before = Directory.GetFiles(t.DataDir, "*", SearchOption.AllDirectories).Order().ToArray();

        // Opening and loading are recorded together, since some faults show in the archive and
        // others only when the template is read.
        var opened = Record.Exception(() =>
        {
            using var package = ContentPackage.Open(path);
            package.LoadTemplate("Thing", Standard);
        });
        var checkedDownload = ContentPackage.Check(bytes, "Thing");

        var error = Assert.IsType<ContentPackageException>(opened);
        Assert.Contains(reason, error.Message);
        Assert.Contains(reason, checkedDownload);
        Assert.Equal(before, Directory.GetFiles(t.DataDir, "*", SearchOption.AllDirectories).Order().ToArray());
    }

    [Fact]
    public void A_picture_claiming_more_pixels_than_can_be_shown_is_refused_before_it_is_decoded()
    {
        var png = new Texture(1, 1, [1, 2, 3, 255]).EncodePng();
        // In a PNG the 8-byte signature and the first chunk's length and type take 16 bytes, so
        // the big-endian width is at 16 and the height at 20. The one-pixel picture now claims 100
        // million pixels, and the message must name that size.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 10000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 10000);
        Assert.Null(Texture.Decode(png, out var error));
        Assert.Contains("10000 x 10000", error);
    }

    [Fact]
    public void A_missing_file_cannot_be_opened_and_says_so()
    {
        var error = Assert.Throws<ContentPackageException>(() => ContentPackage.Open(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".plenk3d")));
        Assert.Contains("cannot be read", error.Message);
    }

    [Fact]
    public void A_good_download_passes_the_check()
    {
        Assert.Null(ContentPackage.Check(PackageFixtures.Zip(("Thing.glb", PackageFixtures.TexturedModel())), "Thing"));
    }

    /// <summary>A glTF binary whose only buffer lives in a file beside it.</summary>
    static byte[] GlbReferringTo(string uri)
    {
        var text = """
            {"asset":{"version":"2.0"},"buffers":[{"uri":"URI","byteLength":36}],
             "bufferViews":[{"buffer":0,"byteLength":36}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0}}]}],
             "nodes":[{"mesh":0}],"scenes":[{"nodes":[0]}],"scene":0}
            """.Replace("URI", uri);
        // A glTF chunk must fill whole groups of 4 bytes, so the JSON is padded with spaces: 301
        // bytes would become 304. PadRight counts characters, which equals bytes only while the
        // text and the URI are ASCII.
        var json = Encoding.UTF8.GetBytes(text.PadRight((Encoding.UTF8.GetByteCount(text) + 3) / 4 * 4));
        var glb = new MemoryStream();
        var w = new BinaryWriter(glb);
        w.Write("glTF"u8);
        w.Write(2u);
        // The total length covers the 12-byte file header, the 8-byte chunk header and the JSON.
        // No binary chunk follows, so the buffer can come only from the URI.
        w.Write((uint)(12 + 8 + json.Length));
        w.Write((uint)json.Length);
        w.Write("JSON"u8);
        w.Write(json);
        return glb.ToArray();
    }

    static bool Matrix4x4Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f) return false;
        return true;
    }
}
