/*
 * Runs two windows at once against one loopback back end: the first user's script makes and starts
 * the room, the second's joins it. The scripts keep step only by what arrives from the other side,
 * so the maker draws in red once bruno's nodes have come, and the joiner takes its last screenshot
 * once alicia's have. The checks then read the joiner's dump and its two screenshots from the
 * test's folder.
 */
using System.Text.Json.Nodes;
using Varnelle.Engine.Rendering;

namespace Varnelle.Tests.EndToEnd;

/// <summary>Two windows of the real program, each with its own data folder, sharing one back end and one room service.</summary>
public sealed class SharedDrawingEndToEndTests
{
    static readonly Color Red = Color.FromHex("#FF3B30");

    [Fact]
    public async Task One_window_makes_a_room_the_other_joins_and_each_sees_the_others_stroke()
    {
        await using var backend = await RoomBackend.StartAsync();
        using var dir = new TempFolder();
        var windows = backend.Windows(dir, "alicia", "bruno");
        var logIns = await windows.SignUpAsync();

        var maker = logIns[0] + RoomScripts.MakeAndStart("duo") + $"""
            wait until object ArDrawObject timeout 60s
            {DrawingScripts.SmoothOff}
            # the other window is in the scene once its stroke arrives
            wait until objects bruno2_ 5 timeout 120s
            tap ColourToolButton
            tap SwatchRed
            tap ColourPickerDoneButton
            drag 150 560 400 600 steps 8
            wait 3s
            screenshot alicia.png
            quit
            """;
        var joiner = logIns[1] + RoomScripts.Join("duo") + $"""
            wait until object ArDrawObject timeout 60s
            {DrawingScripts.SmoothOff}
            drag 150 300 400 300 steps 6
            screenshot before.png
            wait until objects alicia1_ 9 timeout 120s
            wait 10 frames
            screenshot bruno.png
            dump bruno.json
            quit
            """;
        await windows.RunTogetherAsync(maker, joiner);

        var names = JsonNode.Parse(File.ReadAllText(dir.File("bruno.json")))!["objects"]!.AsArray().Select(o => (string)o!["name"]!).ToList();
        // Unsmoothed, a drag leaves one node where it goes down and one for each step: the maker's
        // 8 steps give 9 nodes, the joiner's 6 give 7.
        Assert.Equal(9, names.Count(n => n.StartsWith("alicia1_", StringComparison.Ordinal)));
        Assert.Equal(7, names.Count(n => n.StartsWith("bruno2_", StringComparison.Ordinal)));
        // The first screenshot already holds the joiner's own stroke and whatever red the scene
        // has, so only the growth, more than 0.05% of the sampled pixels, counts as the maker's
        // stroke.
        var before = Screenshot.Load(dir.File("before.png")).Share(Red);
        var after = Screenshot.Load(dir.File("bruno.png")).Share(Red);
        Assert.True(after > before + 0.0005f, $"the other window's red stroke does not show: {before} then {after} of the pixels are red");
    }
}
