using System.Text.Json.Nodes;

namespace Varnelle.Tests.EndToEnd;

/// <summary>Two windows in one room: a stroke drawn smoothed and on the floor stands the same on the other member's screen.</summary>
public sealed class SharedDrawingAidsEndToEndTests
{
    /// <summary>Red as it shows under the found floor's light tint: far redder than green and blue, which no wood of the floor is.</summary>
    static bool Reddish(float r, float g, float b) => r - MathF.Max(g, b) > 0.25f;

    static Dictionary<string, float[]> Nodes(string dump, string prefix) => JsonNode.Parse(File.ReadAllText(dump))!["objects"]!.AsArray()
        .Where(o => ((string)o!["name"]!).StartsWith(prefix, StringComparison.Ordinal))
        .ToDictionary(o => (string)o!["name"]!, o => o!["position"]!.AsArray().Select(v => (float)v!).ToArray());

    [Fact]
    public async Task A_smoothed_stroke_on_the_floor_looks_the_same_on_the_other_members_screen()
    {
        await using var backend = await RoomBackend.StartAsync();
        using var dir = new TempFolder();
        var windows = backend.Windows(dir, "erin", "finn");
        var logIns = await windows.SignUpAsync();

        // Both look down at the same floor from the same place; "Smooth" is on as it is by default.
        var drawer = logIns[0] + RoomScripts.MakeAndStart("floor") + """
            wait until object ArDrawObject timeout 60s
            pose 0 1.4 0 0 -50
            wait 60 frames
            tap ColourToolButton
            tap SwatchRed
            tap ColourPickerDoneButton
            tap BrushSizeToolButton
            tap BrushSizeSlider
            tap ScalePanelDoneButton
            tap BrushObjectToolButton
            tap OnSurfacesToggle
            tap ObjectPanelDoneButton
            # the other window is in the scene once its dot arrives
            wait until objects finn2_ 1 timeout 120s
            down 150 300
            move 190 320
            move 230 345
            move 270 360
            move 310 370
            move 350 372
            move 390 368
            move 420 360
            up
            wait 30 frames
            dump erin.json
            wait 5s
            quit
            """;
        var watcher = logIns[1] + RoomScripts.Join("floor") + """
            wait until object ArDrawObject timeout 60s
            pose 0 1.4 0 0 -50
            wait 60 frames
            tap 270 780
            wait 10 frames
            screenshot before.png
            wait until objects erin1_ 3 timeout 120s
            wait 3s
            screenshot finn.png
            dump finn.json
            quit
            """;
        await windows.RunTogetherAsync(drawer, watcher);

        var drawn = Nodes(dir.File("erin.json"), "erin1_");
        var seen = Nodes(dir.File("finn.json"), "erin1_");
        // Smoothed: fewer nodes than the nine frames the finger was down.
        Assert.InRange(drawn.Count, 3, 8);
        Assert.Equal(drawn.Keys.Order(), seen.Keys.Order());
        foreach (var (name, at) in drawn)
        {
            Assert.InRange(at[1], 0.0001f, 0.002f);
            Assert.True(at.Zip(seen[name]).All(p => MathF.Abs(p.First - p.Second) < 1e-4f), $"{name} stands elsewhere on the other screen");
        }
        var before = Screenshot.Load(dir.File("before.png")).Share(Reddish);
        var after = Screenshot.Load(dir.File("finn.png")).Share(Reddish);
        Assert.True(after > before + 0.0005f, $"the red stroke on the floor does not show on the other screen: {before} then {after} of the pixels are red");
    }
}
