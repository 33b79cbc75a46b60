/*
 * Feeds the catalogue bad lists, thumbnails, packages and disk states, and checks the panel, the
 * log, the key store, the data folder and the number of requests. FixedSite serves hand-written
 * replies for the list tests, while CatalogueServer serves real packages whose files a test can
 * overwrite. CatalogueDevice runs the app against either one, and Started returns once the list is
 * settled and the drawing scene is open. Error lines a test provokes are announced through
 * Expecting before that. Most package tests fail first, repair the cause, then tap again and count
 * the downloads.
 */
using System.IO.Compression;
using Varnelle.App.Accounts;
using Varnelle.App.Catalogue;
using Varnelle.App.Scenes.Catalogue;
using Varnelle.Engine.Rendering;
using Varnelle.Server.Catalogue;

namespace Varnelle.App.Tests.Catalogue;

/// <summary>
/// What the catalogue does with answers, files and disks that are not as they should be: it says so in
/// the log or on the panel, writes nothing to the cache for what failed, and a later try starts afresh.
/// </summary>
public sealed class CatalogueBadInputTests
{
    const string ListPath = BackendPaths.ModelList;

    /// <summary>
    /// What decides is whether the body reads as an answer object, not the HTTP status alone. An
    /// object without a data list counts as an empty catalogue, even with 404, while an array, a
    /// text in place of the list, or HTML counts as a failure.
    /// </summary>
    [Theory]
    [InlineData(200, "<html>Not the catalogue</html>", CatalogueStatus.Failed)]
    [InlineData(200, "", CatalogueStatus.Failed)]
    [InlineData(500, "Server Error.", CatalogueStatus.Failed)]
    [InlineData(200, "[1,2,3]", CatalogueStatus.Failed)]
    [InlineData(200, """{"success":"true","data":"none"}""", CatalogueStatus.Failed)]
    [InlineData(200, """{"success":"true","msg":""}""", CatalogueStatus.Complete)]
    [InlineData(404, """{"success":"false","msg":"No such page."}""", CatalogueStatus.Complete)]
    public async Task A_catalogue_answer_that_is_not_a_catalogue_offers_no_models(int status, string body, CatalogueStatus expected)
    {
        await using var site = await FixedSite.StartAsync();
        site.Reply(ListPath, body, status);
        using var device = new CatalogueDevice(BackendAddress.FromUrls(site.Root)).Started();

        Assert.Equal(expected, device.Catalogue.Status);
        Assert.Empty(device.Panel.ModelButtonList);
        // The list is asked for once and nothing else follows: no retry and no thumbnail.
        Assert.Equal([ListPath], site.Asked);
        if (expected == CatalogueStatus.Failed) Assert.Contains(device.Logs.Lines, l => l.Contains("The model catalogue could not be read"));
    }

    [Fact]
    public async Task Entries_with_missing_unsafe_or_broken_fields_keep_their_place_but_cache_and_fetch_nothing_for_what_failed()
    {
        await using var site = await FixedSite.StartAsync();
        var r = site.Root;
        // The four entries are, by index: a name that climbs out of its folder, file addresses in
        // place of web ones, a sound entry, and an empty object. No reply is set up for the sound
        // entry's package, so that download ends in a 404.
        site.Reply(ListPath, $$"""
            {"success":"true","msg":"","data":[
              {"prefab_name":"../escape","android_model":"{{r}}/p/escape.plenk3d","ios_model":"","model_logo":"{{r}}/t/escape.txt"},
              {"prefab_name":"Local","android_model":"file:///etc/hostname","ios_model":"","model_logo":"file:///etc/hostname"},
              {"prefab_name":"Good","android_model":"{{r}}/p/Good.plenk3d","ios_model":"","model_logo":"{{r}}/t/good.png"},
              {}
            ]}
            """);
        site.Reply("/t/escape.txt", "not a picture", type: "image/png");
        site.Reply("/t/good.png", new Texture(4, 4).EncodePng(), "image/png");
        // The folder is shared by two runs, so the test owns it. A device that is handed a folder
        // leaves it in place on Dispose, and the finally block removes it.
        var folder = Directory.CreateTempSubdirectory("varnelle-catalogue-").FullName;
        try
        {
            using (var device = new CatalogueDevice(BackendAddress.FromUrls(site.Root), folder).Expecting("cannot be downloaded").Expecting("failed: HTTP/1.1 404").Started())
            {
                Assert.Equal(4, device.Panel.ModelButtonList.Count);
                // Failed entries leave a null at their own index instead of being dropped, so
                // button 2 still belongs to the third entry.
                Assert.Equal([false, false, true, false], device.Catalogue.DownloadedModelsLogo.Select(t => t is not null));
                Assert.Equal([CatalogueCache.ThumbnailKey($"{r}/t/good.png")], device.Runtime.Store.Keys.Where(k => k.StartsWith(CatalogueCache.ThumbnailKeyPrefix)));
                // The thumbnail of the entry with the climbing name is fetched, but its text does
                // not decode as a picture, so no key is stored for it.
                Assert.Equal(1, site.Count("/t/escape.txt"));

                // Waiting for the panel to close keeps each tap from running into the panel of the
                // failure before it.
                foreach (var index in new[] { 0, 1, 3, 2 })
                {
                    device.TapModel(index);
                    device.RunUntil(() => device.Panel.DownloadLable!.Text == ModelPanelManager.FailedText, $"the failure of model {index}");
                    device.RunUntil(() => !device.DownloadPanelShown, "the download panel to close");
                }
                // The sound entry's package was asked for and not found; the package with the
                // climbing name was refused before any request went out.
                Assert.Equal(1, site.Count("/p/Good.plenk3d"));
                Assert.Equal(0, site.Count("/p/escape.plenk3d"));
                Assert.Empty(device.Placed);
                // The folder may never have been created, and listing a missing folder throws, so
                // its existence is tested first.
                Assert.False(Directory.Exists(device.AssetData) && Directory.EnumerateFileSystemEntries(device.AssetData).Any());
                Assert.DoesNotContain(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories), f => f.Contains("escape") || f.Contains("hostname"));
            }

            // A second run on the same folder fetches just what failed before: the broken
            // thumbnail goes from 1 request to 2, while the good one comes from the cache and
            // stays at 1.
            using var again = new CatalogueDevice(BackendAddress.FromUrls(site.Root), folder).Expecting("cannot be downloaded").Expecting("failed: HTTP/1.1 404").Started();
            Assert.Equal(2, site.Count("/t/escape.txt"));
            Assert.Equal(1, site.Count("/t/good.png"));
        }
        finally
        {
            CatalogueDevice.TryDelete(folder);
        }
    }

    [Theory]
    [InlineData("truncated", "is not a zip archive, or it is cut short")]
    [InlineData("not a zip", "is not a zip archive, or it is cut short")]
    [InlineData("missing template", "holds no template named Chair")]
    [InlineData("escaping entry", "is not a plain template name")]
    public async Task A_bad_package_is_not_saved_and_the_next_tap_downloads_it_again(string kind, string reason)
    {
        await using var server = await CatalogueServer.StartAsync();
        var packageFile = server.PackageFile("Chair");
        var good = File.ReadAllBytes(packageFile);
        // A zip keeps its directory at the end, so cutting the last third (900 bytes become 600)
        // makes it unreadable. The missing-template package is well formed but holds Stool instead
        // of Chair. The last kind still contains the chair, so the extra entry's name alone must
        // cause the refusal.
        File.WriteAllBytes(packageFile, kind switch
        {
            "truncated" => good[..(good.Length * 2 / 3)],
            "not a zip" => "<html>moved</html>"u8.ToArray(),
            "missing template" => ModelPackage.Create([("Stool", GlbWriter.Write(BuiltInModels.All()[0]))]),
            _ => ZipWith(good, "../../escape.glb"),
        });
        using var device = new CatalogueDevice(server.Server.Address).Expecting("was not saved").Started();

        device.TapModel(0);
        device.RunUntil(() => device.Panel.DownloadLable!.Text == ModelPanelManager.FailedText, "the failure");

        Assert.Contains(device.Logs.Lines, l => l.Contains("The model Chair was not saved") && l.Contains(reason));
        // No key and no file may remain, or the next tap would take the bad package for a saved
        // one instead of downloading.
        Assert.False(device.Runtime.Store.Has("Chair"));
        Assert.False(Directory.Exists(device.AssetData) && Directory.EnumerateFileSystemEntries(device.AssetData).Any());
        Assert.DoesNotContain(Directory.EnumerateFiles(device.DataDir, "*", SearchOption.AllDirectories), f => f.Contains("escape"));
        Assert.Empty(device.Placed);
        Assert.Equal(ModelPanelContent.NotDownloadedColor, device.Tint(0));

        // Puts the good package back on the server; the second tap can then succeed only by
        // downloading again, which brings the request count to 2.
        File.WriteAllBytes(packageFile, good);
        device.RunUntil(() => !device.DownloadPanelShown, "the download panel to close");
        device.TapModel(0);
        Assert.EndsWith("%", device.Panel.DownloadLable!.Text); // the second download opens afresh
        device.RunUntil(() => device.Placed.Count == 1 && device.Placed[0].Transform.ChildCount == 1, "the chair");
        Assert.Equal(2, server.PackageRequests("Chair"));
    }

    /// <summary>
    /// The two cases recover differently. With the file deleted, the next tap downloads at once.
    /// With the file damaged, that tap finds out and forgets the package, and one more tap is
    /// needed to download it.
    /// </summary>
    [Theory]
    [InlineData("deleted")]
    [InlineData("damaged")]
    public async Task A_saved_package_whose_file_is_gone_or_damaged_is_downloaded_again(string what)
    {
        await using var server = await CatalogueServer.StartAsync();
        using var device = new CatalogueDevice(server.Server.Address).Expecting("cannot be used").Started();
        device.TapModel(0);
        device.RunUntil(() => device.Placed.Count == 1 && device.Placed[0].Transform.ChildCount == 1, "the chair");
        // The store holds the path of the saved file under the model's name, which is how the test
        // finds the file to spoil.
        var saved = device.Runtime.Store.GetString("Chair");

        if (what == "deleted") File.Delete(saved);
        else File.WriteAllBytes(saved, "scribbled over"u8.ToArray());
        device.TapModel(0);
        if (what == "damaged")
        {
            // The file is there, so the container is made; the package cannot be opened, so it stays empty and is forgotten.
            device.RunUntil(() => !device.Runtime.Store.Has("Chair"), "the damaged package to be forgotten");
            Assert.Equal(0, device.Placed[1].Transform.ChildCount);
            Assert.Contains(device.Logs.Lines, l => l.Contains("The saved package of Chair cannot be used"));
            Assert.Equal(ModelPanelContent.NotDownloadedColor, device.Tint(0));
            device.TapModel(0);
        }
        // Counts the containers that received a model, not all containers, because the damaged
        // case leaves an empty one between the two chairs.
        device.RunUntil(() => device.Placed.Count(p => p.Transform.ChildCount == 1) == 2, "a chair downloaded again");

        Assert.Equal(2, server.PackageRequests("Chair"));
        Assert.Equal(saved, device.Runtime.Store.GetString("Chair"));
        Assert.True(File.Exists(saved));
    }

    [Fact]
    public async Task A_package_that_cannot_be_written_is_not_remembered_and_a_later_tap_saves_it()
    {
        await using var server = await CatalogueServer.StartAsync();
        using var device = new CatalogueDevice(server.Server.Address).Expecting("was not saved").Started();
        // The parent folder must exist before a file can be written at the package folder's own
        // path. That file then stops the app from creating the folder, so the download works and
        // the save fails.
        Directory.CreateDirectory(Path.GetDirectoryName(device.AssetData)!);
        File.WriteAllText(device.AssetData, "a file where the folder belongs, as good as a full disk");

        device.TapModel(3);
        device.RunUntil(() => device.Panel.DownloadLable!.Text == ModelPanelManager.FailedText, "the failure");

        Assert.Contains(device.Logs.Lines, l => l.Contains("could not be saved to") && l.Contains("Tree.plenk3d"));
        Assert.Contains(device.Logs.Lines, l => l.Contains("Saving the model package failed"));
        Assert.False(device.Runtime.Store.Has("Tree"));
        Assert.Empty(device.Placed);
        device.RunUntil(() => !device.DownloadPanelShown, "the download panel to close");

        // With the obstacle gone, the same tap saves the package. It has to be downloaded a second
        // time, since the failed save left nothing to reuse.
        File.Delete(device.AssetData);
        device.TapModel(3);
        device.RunUntil(() => device.Placed.Count == 1 && device.Placed[0].Transform.ChildCount == 1, "the tree");
        Assert.True(File.Exists(Path.Combine(device.AssetData, "Tree.plenk3d")));
        Assert.Equal(2, server.PackageRequests("Tree"));
    }

    /// <summary>The package with one more entry under a name that points out of its folder.</summary>
    static byte[] ZipWith(byte[] package, string entryName)
    {
        // Starts as an empty stream and is filled by writing, because a MemoryStream built over
        // the array could not grow to take the new entry.
        var output = new MemoryStream();
        output.Write(package);
        // In update mode the archive is written back when it is disposed, so this block must end
        // before the bytes are taken. The stream is left open for that.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Update, leaveOpen: true))
        {
            using var stream = zip.CreateEntry(entryName).Open();
            stream.Write(package);
        }
        return output.ToArray();
    }
}
