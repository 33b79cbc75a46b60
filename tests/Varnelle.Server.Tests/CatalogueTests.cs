/*
 * Tests the model catalogue from both ends: what HTTP clients can list and download, and what the
 * admin command accepts into it. The tests share one running server, and the command is called
 * directly with that server's data directory, so a model it adds shows up in the list only once
 * the server reads it again. Packages and thumbnails are built on the fly from a small box mesh,
 * and each bad variant spoils one thing. Because models added here stay in the shared catalogue,
 * the tests on built-in models look only at the first five entries.
 */
using System.IO.Compression;
using System.Net;
using SharpGLTF.Schema2;
using Varnelle.App.Accounts;
using Varnelle.Imaging;
using Varnelle.Server.Catalogue;
using Varnelle.Server.Hosting;
using Varnelle.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Varnelle.Server.Tests;

/// <summary>The model list, its thumbnails and packages, and adding a model with the admin command.</summary>
public sealed class CatalogueTests(SharedServer shared) : IClassFixture<SharedServer>
{
    LoopbackServer Server => shared.Server;

    async Task<ModelListObject> ListAsync()
    {
        var (status, list, body) = await Server.GetAsync<ModelListObject>(Server.Endpoints.MODEL_LIST_API);
        Assert.Equal(HttpStatusCode.OK, status);
        // Passes the raw body as the failure message, so an answer that does not parse can be seen
        // in the test output.
        Assert.True(list is not null, body);
        return list;
    }

    [Fact]
    public async Task The_built_in_models_are_listed_with_thumbnails_and_packages_that_load()
    {
        var list = await ListAsync();
        Assert.Equal(BackendSuccess.True, list.success);
        // Order matters as well as content. Taking five leaves room for models another test has
        // appended.
        Assert.Equal(["Chair", "Table", "Lamp", "Tree", "Snowman"], list.data.Select(m => m.prefab_name).Take(5));

        foreach (var model in list.data.Take(5))
        {
            Assert.StartsWith(Server.Started.ServerUrl + "/", model.model_logo);
            var thumbnail = StbImageSharp.ImageResult.FromMemory(await Server.Http.GetByteArrayAsync(model.model_logo), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(256, thumbnail.Width);
            // Pixels are four bytes each with alpha last, so pixel i has its alpha at i * 4 + 3.
            var opaque = Enumerable.Range(0, thumbnail.Width * thumbnail.Height).Count(i => thumbnail.Data[i * 4 + 3] == 255);
            // Between 2,000 and 63,536 of the 65,536 pixels must be opaque, which rules out both
            // an empty picture and one with no transparent background.
            Assert.InRange(opaque, 2000, 256 * 256 - 2000);

            var package = await Server.Http.GetByteArrayAsync(model.android_model);
            using var zip = new ZipArchive(new MemoryStream(package));
            // The entry is looked up by the model's name plus ".glb", and the root node below must
            // carry that name too, so list, package and scene agree on it.
            var entry = zip.GetEntry(model.prefab_name + ".glb");
            Assert.NotNull(entry);
            // The zip entry's stream is copied out first because ParseGLB takes the whole file as
            // bytes.
            using var glb = new MemoryStream();
            await using (var stream = entry.Open())
                await stream.CopyToAsync(glb);
            var gltf = ModelRoot.ParseGLB(glb.ToArray());
            var node = Assert.Single(gltf.DefaultScene.VisualChildren);
            Assert.Equal(model.prefab_name, node.Name);
            // Three positions are the least that can form a triangle.
            Assert.All(node.Mesh.Primitives, p => Assert.True(p.GetVertexAccessor("POSITION").Count >= 3));
        }
    }

    /// <summary>
    /// Covers a missing model, wrong extensions and encoded "../" paths. The slash is sent as %2F
    /// because a plain "../" would be resolved by the client before the request leaves.
    /// </summary>
    [Theory]
    [InlineData("/api/three-d-model/packages/Nothing.plenk3d")]
    [InlineData("/api/three-d-model/packages/Chair.zip")]
    [InlineData("/api/three-d-model/packages/..%2Fvarnelle.db")]
    [InlineData("/api/three-d-model/thumbnails/Chair.jpg")]
    [InlineData("/api/three-d-model/thumbnails/..%2F..%2Fkeys%2Fcode-hash.key")]
    public async Task Unknown_files_are_not_found(string path)
    {
        var (status, answer, _) = await Server.GetAsync<VerifyOTPResponse>(Server.Started.ServerUrl + path);
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal(BackendSuccess.False, answer!.success);
    }

    [Fact]
    public async Task The_admin_command_adds_a_model_at_the_end()
    {
        var folder = Directory.CreateTempSubdirectory("varnelle-model-").FullName;
        try
        {
            // The class shares one catalogue and a taken name is refused, so the name must not
            // clash with another model.
            var name = SharedServer.UniqueName("Crate");
            var mesh = new MeshBuilder(name).Box("Wood", new(0.6f, 0.4f, 0.2f, 1), new(0, 0.1f, 0), new(0.2f, 0.2f, 0.2f)).Build();
            var package = Path.Combine(folder, "crate.plenk3d");
            var thumbnail = Path.Combine(folder, "crate.png");
            await File.WriteAllBytesAsync(package, ModelPackage.Create([(name, GlbWriter.Write(mesh))]));
            await File.WriteAllBytesAsync(thumbnail, Imaging.ThumbnailRenderer.RenderPng(mesh, 64));

            // Null means the model was added; otherwise the result is the reason for the refusal.
            Assert.Null(await ServerCommandLine.AddModelAsync(["--data-dir", Server.DataDir], name, package, thumbnail));

            // The running server reads the list again within its refresh interval.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            ModelData added;
            // Fetches the list again until its last entry is the new model. At the deadline the
            // loop ends with whatever is last, and the assertion below reports that name.
            while ((added = (await ListAsync()).data.Last()).prefab_name != name && DateTime.UtcNow < deadline)
                await Task.Delay(50);
            Assert.Equal(name, added.prefab_name);
            // Compares bytes, so the server must hand out both files just as they were given to
            // the command.
            Assert.Equal(await File.ReadAllBytesAsync(package), await Server.Http.GetByteArrayAsync(added.android_model));
            Assert.Equal(await File.ReadAllBytesAsync(thumbnail), await Server.Http.GetByteArrayAsync(added.model_logo));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The first value selects how the test spoils the files, the second is the model name passed
    /// to the command. For "bad name" and "name taken" the files are good and the name alone is
    /// wrong.
    /// </summary>
    public static TheoryData<string, string> BadModels => new()
    {
        { "bad name", "../Escape" },
        { "not a zip", "Plain" },
        { "no template of that name", "Other" },
        { "entry with a folder", "Nested" },
        { "thumbnail not a picture", "Blurry" },
        { "name taken", "Chair" },
        { "bomb entry", "Bomb" },
        { "too many entries", "Crowd" },
        { "thumbnail claiming 60000 x 60000 pixels", "Huge" },
    };

    /// <summary>A PNG whose header claims the size; the rest is one small row, as a decoder would only learn too late.</summary>
    static byte[] PngClaiming(int width, int height)
    {
        // In a PNG the 8-byte signature and the 8 bytes of chunk length and type come first, so
        // the header's width starts at offset 16 and its height at 20, both big-endian.
        var real = PngEncoder.Encode(1, 1, [1, 2, 3, 255]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(real.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(real.AsSpan(20), height);
        return real;
    }

    [Theory]
    [MemberData(nameof(BadModels))]
    public async Task The_admin_command_refuses_bad_models_and_stores_nothing(string problem, string name)
    {
        var folder = Directory.CreateTempSubdirectory("varnelle-model-").FullName;
        try
        {
            var mesh = new MeshBuilder(name).Box("Wood", new(1, 1, 1, 1), new(0, 0.1f, 0), new(0.2f, 0.2f, 0.2f)).Build();
            var glb = GlbWriter.Write(mesh);
            var package = Path.Combine(folder, "model.plenk3d");
            var thumbnail = Path.Combine(folder, "model.png");
            // Problems that concern the package or the name get a good thumbnail, so that it
            // cannot be the cause of the refusal.
            await File.WriteAllBytesAsync(thumbnail, problem switch
            {
                "thumbnail not a picture" => "GIF? no"u8.ToArray(),
                "thumbnail claiming 60000 x 60000 pixels" => PngClaiming(60000, 60000),
                _ => Imaging.ThumbnailRenderer.RenderPng(mesh, 32),
            });
            switch (problem)
            {
                case "not a zip":
                    await File.WriteAllBytesAsync(package, glb);
                    break;
                case "no template of that name":
                    // The package itself is valid; it just holds "Something" while the command is
                    // asked for "Other".
                    await File.WriteAllBytesAsync(package, ModelPackage.Create([("Something", glb)]));
                    break;
                case "entry with a folder":
                    using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
                    {
                        // Written with ZipFile directly to put a path with a parent folder into
                        // the entry name.
                        await using var stream = zip.CreateEntry("../Nested.glb").Open();
                        await stream.WriteAsync(glb);
                    }
                    break;
                case "bomb entry":
                    // A glTF header and then 64 MB of zeros: a few kilobytes packed.
                    var bomb = new byte[64 * 1024 * 1024];
                    // The first 12 bytes are the GLB header, so the entry starts like a real model
                    // and a check of its opening bytes alone would not stop it.
                    glb.AsSpan(0, 12).CopyTo(bomb);
                    await File.WriteAllBytesAsync(package, ModelPackage.Create([(name, bomb)]));
                    break;
                case "too many entries":
                    // 65 entries, one over the limit of 64: Crowd, Crowd1 and so on to Crowd64.
                    // The template asked for is among them, so only the number is wrong.
                    await File.WriteAllBytesAsync(package, ModelPackage.Create(Enumerable.Range(0, 65).Select(i => (i == 0 ? name : name + i, glb))));
                    break;
                default:
                    await File.WriteAllBytesAsync(package, ModelPackage.Create([(name, glb)]));
                    break;
            }
            // Counted just before the command, as the shared server may already hold models from
            // other tests. Both the files and the database rows are compared afterwards.
            var before = Directory.GetFiles(Path.Combine(Server.DataDir, "catalogue")).Length;
            var store = Server.Services.GetRequiredService<ModelStore>();
            var count = await store.CountAsync();

            var refusal = await ServerCommandLine.AddModelAsync(["--data-dir", Server.DataDir], name, package, thumbnail);
            Assert.NotNull(refusal);
            // For the size limits the reason is checked too. A refusal for some other cause, such
            // as a failed decode, would otherwise pass even though the limit did not work.
            if (problem.StartsWith("bomb") || problem.StartsWith("too many") || problem.Contains("60000"))
                Assert.Matches("times its size|more than 64 entries|at most 4096", refusal);

            Assert.Equal(count, await store.CountAsync());
            Assert.Equal(before, Directory.GetFiles(Path.Combine(Server.DataDir, "catalogue")).Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
