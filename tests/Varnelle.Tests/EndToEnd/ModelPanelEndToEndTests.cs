/*
 * Tests the model panel against a back end on loopback, from the catalogue's arrival to a placed
 * and exported chair. Each test starts its own server and passes its URL to the program, whose
 * script waits, taps and dumps state. The windowed test also judges screenshots by the share of
 * pixels in certain colours, while the headless ones rely on the exit code, the dump and the
 * exported file.
 */
using System.Text.Json.Nodes;
using Varnelle.Engine.Rendering;
using Varnelle.Server.Tests;

namespace Varnelle.Tests.EndToEnd;

public class ModelPanelEndToEndTests
{
    // The window is 450 × 800, so the canvas scale is 450 / 1080. The first model tile's centre sits at
    // (232, 634) canvas units: panel margin 48, list inset 16, grid margin 28, half a 280-unit tile.
    const string FirstTile = "97 264";

    [Fact]
    public async Task The_model_panel_shows_the_thumbnails_and_a_chosen_model_is_downloaded_and_placed()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var dir = new TempFolder();
        // The tap only hits while the window stays 450 × 800: 232 × 450 / 1080 is about 97 and 634
        // × 450 / 1080 about 264, which gives FirstTile.
        var script = dir.Write("models.txt", $"""
            wait until text "Catalogue ready: 5 models" timeout 30s
            wait 10 frames
            screenshot panel.png
            dump panel.json
            tap {FirstTile}
            wait until object Chair timeout 30s
            wait 20 frames
            screenshot placed.png
            dump state.json
            """);
        var run = ProgramRun.Start(["--data-dir", dir.File("data"), "--scene", "ModelCatalogue", "--width", "450", "--height", "800",
            "--server", server.Started.ServerUrl, "--script", script], window: true);
        Assert.True(run.ExitCode == 0, run.ToString());

        var shown = JsonNode.Parse(File.ReadAllText(dir.File("panel.json")))!["objects"]!.AsArray().Select(o => (string?)o!["name"]);
        // The pattern keeps names of exactly one character from 0 to 4, so "Chair" or "10" drop
        // out. The comparison also fails on a missing, repeated or reordered tile.
        Assert.Equal(["0", "1", "2", "3", "4"], shown.Where(n => n is ['0' or '1' or '2' or '3' or '4']));
        var dump = JsonNode.Parse(File.ReadAllText(dir.File("state.json")))!;
        Assert.Contains("Chair", dump["objects"]!.AsArray().Select(o => (string?)o!["name"]));
        var store = dump["store"]!.AsObject();
        Assert.Equal(5, store.Count(kv => kv.Key.Contains("/thumbnails/")));
        // The store maps the model's name to the path of its downloaded file, which has to exist
        // on disk as well.
        var saved = (string)store["Chair"]!;
        Assert.EndsWith(Path.Combine("AssetData", "Chair.plenk3d"), saved);
        Assert.True(File.Exists(saved));

        var panel = Load(dir.File("panel.png"));
        var placed = Load(dir.File("placed.png"));
        // Wood means red above green above blue: (0.5, 0.35, 0.2) counts, while a grey never does
        // because its channels are equal. Leaves need green ahead of both others by 0.08.
        var wood = Share(panel, c => c.R > c.G + 0.05f && c.G > c.B + 0.03f && c.R > 0.15f);
        var leaves = Share(panel, c => c.G > c.R + 0.08f && c.G > c.B + 0.08f);
        Assert.True(wood > 0.003f && leaves > 0.002f, $"the thumbnails are missing from the panel: wood {wood}, leaves {leaves}");
        var cushion = Share(placed, c => c.R > 0.5f && c.G < 0.35f && c.B < 0.35f);
        Assert.True(cushion > 0.01f, $"the placed chair's red cushion is missing: {cushion}");
    }

    [Fact]
    public async Task A_headless_script_waits_for_the_catalogue_by_the_clock_although_its_frames_take_no_time()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var dir = new TempFolder();
        var script = dir.Write("wait.txt", """
            wait until text "Catalogue ready: 5 models" timeout 30s
            quit
            """);
        // The script only waits and quits, so the exit code carries the whole result.
        var run = ProgramRun.Start(["--headless", "--data-dir", dir.File("data"), "--scene", "ModelCatalogue", "--server", server.Started.ServerUrl,
            "--script", script], window: false);
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    [Fact]
    public async Task A_drawing_scene_started_by_name_fetches_the_catalogue_for_its_model_panel_a_tile_is_tapped_by_its_number_and_the_model_exports_valid()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var dir = new TempFolder();
        // Object 4 is the last of the five tiles, so waiting for it lets the dump hold them all.
        // The tile is tapped by name and needs no window coordinates.
        var script = dir.Write("drawing.txt", """
            tap MediaToolsButton
            tap MediaModelButton
            wait until object 4 timeout 30s
            dump panel.json
            # the tiles are laid out in the frames after they appear
            wait 5 frames
            tap object 0
            wait until object Chair timeout 30s
            wait 2 frames
            tap ExportButton
            wait until object SharePanel timeout 60s
            """);
        var run = ProgramRun.Start(["--headless", "--data-dir", dir.File("data"), "--scene", "VarnelleSinglePlayer", "--server", server.Started.ServerUrl,
            "--script", script], window: false);
        Assert.True(run.ExitCode == 0, run.ToString());
        var shown = JsonNode.Parse(File.ReadAllText(dir.File("panel.json")))!["objects"]!.AsArray().Select(o => (string?)o!["name"]);
        Assert.Equal(["0", "1", "2", "3", "4"], shown.Where(n => n is ['0' or '1' or '2' or '3' or '4']));

        // The placed chair's meshes go into the export, which the Khronos validator accepts.
        var glb = Assert.Single(Directory.GetFiles(Path.Combine(dir.File("data"), "exports"), "*.glb"));
        var report = await GltfValidator.Check(glb);
        // A file without any meshes could be valid too, so at least one draw call is required.
        Assert.True((int)report["info"]!["drawCallCount"]! > 0);
    }

    /// <summary>
    /// A picture that cannot be decoded throws with its path and the decoder's error, rather than
    /// failing later as a missing colour.
    /// </summary>
    static Texture Load(string path) => Texture.Decode(File.ReadAllBytes(path), out var error) ?? throw new InvalidDataException($"{path}: {error}");

    /// <summary>
    /// Samples every second pixel in both directions, about a quarter of the picture: 450 × 800
    /// gives 225 × 400 = 90,000 samples, so a share of 0.003 stands for 270 hits. An empty picture
    /// gives NaN, which fails every "greater than" check.
    /// </summary>
    static float Share(Texture picture, Func<Color, bool> test)
    {
        var hits = 0;
        var total = 0;
        for (var y = 0; y < picture.Height; y += 2)
            for (var x = 0; x < picture.Width; x += 2, total++)
                if (test(picture.GetPixel(x, y))) hits++;
        return hits / (float)total;
    }
}
