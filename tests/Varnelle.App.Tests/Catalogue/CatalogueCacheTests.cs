/*
 * Runs the app headless against a loopback server and checks what the catalogue fetches, stores
 * and places. InitializeAsync starts a server for each test, so request counts begin at zero.
 * Tests that need stored data from before a run make a temp folder, hand it to a CatalogueDevice
 * and delete it in finally, because a device deletes only a folder it created itself. Evidence
 * comes from the server's request log, the device's key-value store and the containers the device
 * records in Placed.
 */
using Varnelle.App.Catalogue;
using Varnelle.App.Scenes.Catalogue;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Storage;

namespace Varnelle.App.Tests.Catalogue;

/// <summary>The catalogue, its thumbnails and packages against the real server, over one and two runs.</summary>
public sealed class CatalogueCacheTests : IAsyncLifetime
{
    /// <summary>
    /// In the order the server lists them, which is also the button order: index 0 is Chair, 1 is
    /// Table, 2 is Lamp.
    /// </summary>
    static readonly string[] BuiltIn = ["Chair", "Table", "Lamp", "Tree", "Snowman"];
    /// <summary>
    /// Null only until InitializeAsync, which xunit awaits before it runs the test body.
    /// </summary>
    CatalogueServer _server = null!;

    public async Task InitializeAsync() => _server = await CatalogueServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void The_catalogue_and_thumbnails_arrive_are_cached_under_their_paths_and_neither_the_next_scene_nor_the_next_run_fetches_a_thumbnail()
    {
        var folder = Directory.CreateTempSubdirectory("varnelle-catalogue-").FullName;
        try
        {
            List<byte[]> firstPixels;
            // The block ends the first run before the second opens the same folder; disposing also
            // asserts that the run left no faults.
            using (var first = new CatalogueDevice(_server.Server.Address, folder).Started())
            {
                var catalogue = first.Catalogue;
                Assert.Equal(CatalogueStatus.Complete, catalogue.Status);
                Assert.Equal(BuiltIn, catalogue.ModelListObjectInstance!.data.Select(m => m.prefab_name));
                // One request for each of the five models; the count matches any logged path
                // containing /thumbnails/.
                Assert.Equal(5, _server.ThumbnailRequests());
                foreach (var model in catalogue.ModelListObjectInstance.data)
                {
                    // The store holds text, so a thumbnail is kept as the base64 of its image
                    // file; decoding it proves that the entry is usable.
                    var cached = Texture.Decode(Convert.FromBase64String(first.Runtime.Store.GetString(CatalogueCache.ThumbnailKey(model.model_logo))), out _);
                    Assert.NotNull(cached);
                    Assert.Equal((256, 256), (cached.Width, cached.Height));
                }
                // ToList copies the references now, while the first run is alive; a lazy query
                // would read its textures after disposal.
                firstPixels = catalogue.DownloadedModelsLogo.Select(t => t!.Pixels).ToList();

                Assert.Equal(["0", "1", "2", "3", "4"], first.Panel.ModelButtonList.Select(b => b.Name));
                // Same instance, not just equal pixels: the button shares the catalogue's texture.
                Assert.All(Enumerable.Range(0, 5), i => Assert.Same(catalogue.DownloadedModelsLogo[i], first.Button(i).GetComponent<Varnelle.Engine.UI.Image>()!.Texture));
                Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(ModelPanelContent.NotDownloadedColor, first.Tint(i)));
            }

            using var second = new CatalogueDevice(_server.Server.Address, folder).Started();
            // Started has already opened the drawing scene once, so this second opening is the
            // scene change that must not fetch again.
            second.OpenDrawingScene();
            Assert.Equal(5, second.Panel.ModelButtonList.Count);
            // The list itself is asked for once per run, hence two, while the thumbnail count
            // stays at the first run's five.
            Assert.Equal(2, _server.Requests("/api/three-d-model/lists"));
            Assert.Equal(5, _server.ThumbnailRequests());
            Assert.Equal(firstPixels, second.Catalogue.DownloadedModelsLogo.Select(t => t!.Pixels));
            Assert.All(Enumerable.Range(0, 5), i => Assert.NotNull(second.Button(i).GetComponent<Varnelle.Engine.UI.Image>()!.Texture));
        }
        finally
        {
            CatalogueDevice.TryDelete(folder);
        }
    }

    [Fact]
    public async Task Over_twenty_launches_on_servers_at_changing_addresses_the_thumbnails_are_fetched_once_and_the_store_stays_flat()
    {
        // The embedded server takes a new port every launch: two servers taking turns stand for that.
        await using var other = await CatalogueServer.StartAsync();
        var folder = Directory.CreateTempSubdirectory("varnelle-catalogue-").FullName;
        try
        {
            var sizes = new List<long>();
            for (var launch = 0; launch < 20; launch++)
            {
                // Even launches use _server and odd ones the other, so the address differs from
                // the launch before every time.
                var server = launch % 2 == 0 ? _server : other;
                using var device = new CatalogueDevice(server.Server.Address, folder).Started();
                Assert.All(Enumerable.Range(0, 5), i => Assert.NotNull(device.Catalogue.DownloadedModelsLogo[i]));
                // Counts characters of keys and values, so an entry added under a new address
                // would raise the total of that launch.
                sizes.Add(device.Runtime.Store.Keys.Sum(k => (long)k.Length + device.Runtime.Store.GetString(k).Length));
            }
            // Summed over both servers: the first launch accounts for all five, and the nineteen
            // after it add none.
            Assert.Equal(5, _server.ThumbnailRequests() + other.ThumbnailRequests());
            Assert.All(sizes, size => Assert.Equal(sizes[0], size));
        }
        finally
        {
            CatalogueDevice.TryDelete(folder);
        }
    }

    [Fact]
    public void Thumbnails_the_catalogue_no_longer_lists_and_those_kept_under_whole_urls_are_dropped()
    {
        var folder = Directory.CreateTempSubdirectory("varnelle-catalogue-").FullName;
        try
        {
            // Seeds the store file before the app starts, and closes it so that the device can
            // open the same file.
            using (var store = new KeyValueStore(Path.Combine(folder, "store.db"), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance))
            {
                store.SetString("http://127.0.0.1:40123/api/three-d-model/thumbnails/Chair.png", "old");
                store.SetString(CatalogueCache.ThumbnailKeyPrefix + "/api/three-d-model/thumbnails/Gone.png", "old");
                // A downloaded model's package path is stored under the bare model name, so the
                // clean-up must leave such keys alone.
                store.SetString("Chair", "kept: not a thumbnail");
                store.Flush();
            }
            using var device = new CatalogueDevice(_server.Server.Address, folder).Started();
            // The filter matches whole-URL keys as well as prefixed ones, so a survivor of either
            // kind would make the lists differ. Both sides are sorted because key order is not
            // under test.
            var thumbnails = device.Runtime.Store.Keys.Where(k => k.Contains("/thumbnails/")).Order().ToList();
            Assert.Equal(BuiltIn.Select(m => $"{CatalogueCache.ThumbnailKeyPrefix}/api/three-d-model/thumbnails/{m}.png").Order(), thumbnails);
            Assert.Equal("kept: not a thumbnail", device.Runtime.Store.GetString("Chair"));
        }
        finally
        {
            CatalogueDevice.TryDelete(folder);
        }
    }

    [Fact]
    public void A_chosen_model_is_downloaded_once_into_AssetData_remembered_and_loaded_into_the_container()
    {
        // With no folder given, the device makes its own and deletes it on disposal.
        using var device = new CatalogueDevice(_server.Server.Address).Started();

        device.TapModel(1);
        Assert.True(device.DownloadPanelShown);
        // The container is recorded before its model is loaded, so the child count is what shows
        // that loading has finished.
        device.RunUntil(() => device.Placed.Count == 1 && device.Placed[0].Transform.ChildCount == 1, "the table in its container");

        var path = Path.Combine(device.AssetData, "Table.plenk3d");
        Assert.Equal(File.ReadAllBytes(_server.PackageFile("Table")), File.ReadAllBytes(path));
        Assert.Equal(path, device.Runtime.Store.GetString("Table"));
        // Read from the file while the app is still running, so the path must have been flushed by
        // now and not merely at shutdown.
        Assert.Equal(path, Flushed(device, "Table"));
        var model = device.Placed[0].Transform.GetChild(0);
        Assert.Equal("Table", model.SceneObject.Name);
        Assert.Equal(System.Numerics.Vector3.Zero, model.LocalPosition);
        var renderers = model.SceneObject.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.True(r.Mesh!.Triangles.Length >= 3 && r.Material!.Shader.Name == ShaderLibrary.Standard));
        var box = device.Placed[0].GetComponent<Varnelle.Engine.Physics.BoxCollider>()!;
        Assert.True(box.Size.Y > 0.1f, $"the container's collider covers the model: {box.Size}");
        Assert.False(device.DownloadPanelShown);
        Assert.Equal(Color.White, device.Tint(1));
        // Only the chosen model's button loses the not-downloaded tint.
        Assert.All(new[] { 0, 2, 3, 4 }, i => Assert.Equal(ModelPanelContent.NotDownloadedColor, device.Tint(i)));

        // The second tap finds the stored package: a new container is filled, yet the server still
        // counts one request.
        device.TapModel(1);
        device.RunUntil(() => device.Placed.Count == 2 && device.Placed[1].Transform.ChildCount == 1, "a second table");
        Assert.False(device.DownloadPanelShown);
        Assert.Equal(1, _server.PackageRequests("Table"));
    }

    [Fact]
    public void Two_models_chosen_one_after_the_other_download_side_by_side_and_each_places_its_own()
    {
        using var device = new CatalogueDevice(_server.Server.Address).Started();

        // Both are chosen with no RunUntil between them, so the second choice does not wait for
        // the first model to be placed.
        device.Panel.SpawnSelectedModel(0);
        device.Panel.SpawnSelectedModel(2);
        device.RunUntil(() => device.Placed.Count == 2 && device.Placed.All(p => p.Transform.ChildCount == 1), "both models");

        // Sorted, because either model may come first.
        Assert.Equal(["Chair", "Lamp"], device.Placed.Select(p => p.Transform.GetChild(0).SceneObject.Name).Order());
        Assert.True(device.Runtime.Store.Has("Chair") && device.Runtime.Store.Has("Lamp"));
        Assert.Equal((1, 1), (_server.PackageRequests("Chair"), _server.PackageRequests("Lamp")));
    }

    /// <summary>
    /// The third case shows the rounding: 0.1234 is 12.34 percent, which reads as 12.3%.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.0%")]
    [InlineData(0.5f, "50.0%")]
    [InlineData(0.1234f, "12.3%")]
    [InlineData(1f, "100.0%")]
    public void Download_progress_reads_as_a_percentage_with_one_decimal(float fraction, string text) =>
        Assert.Equal(text, DownloadAndCacheManager.FormatProgress(fraction));

    /// <summary>What the next run reads from disk: the value as flushed.</summary>
    static string Flushed(CatalogueDevice device, string key)
    {
        // A separate store opened on the same file sees only what has reached the disk, not values
        // still held in the device's memory.
        using var again = new KeyValueStore(device.Runtime.Folders.StoreFile, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        return again.GetString(key);
    }
}
