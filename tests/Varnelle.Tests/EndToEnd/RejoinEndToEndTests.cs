/*
 * Checks that a room's drawing survives a member's crash and reaches a latecomer whole. Three
 * users run scripted windows against one back end: alicia stays throughout, bruno is killed and
 * started again on the same data folder, and carla joins once the room has started. The scripts
 * wait for each other's node counts, so the windows must overlap, and each dumps its state only
 * when the drawing is complete. The test then compares the node names in the three dumps.
 */
using System.Text.Json.Nodes;

namespace Varnelle.Tests.EndToEnd;

/// <summary>Windows of the real program on one back end: one is killed and comes back with "Rejoin", a third joins late.</summary>
public sealed class RejoinEndToEndTests
{
    /// <summary>
    /// Keeps the names of the three members' nodes, each prefix being the user and their number in
    /// the room. The ordinal sort makes two dumps comparable whatever order their objects were
    /// written in; duplicates stay and would show up as a difference.
    /// </summary>
    static string[] Nodes(string dump) =>
        JsonNode.Parse(File.ReadAllText(dump))!["objects"]!.AsArray().Select(o => (string)o!["name"]!)
            .Where(n => n.StartsWith("alicia1_", StringComparison.Ordinal) || n.StartsWith("bruno2_", StringComparison.Ordinal) || n.StartsWith("carla3_", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public async Task A_killed_window_rejoins_as_the_same_member_and_a_latecomer_catches_up_with_the_same_drawing()
    {
        await using var backend = await RoomBackend.StartAsync();
        using var dir = new TempFolder();
        var windows = backend.Windows(dir, "alicia", "bruno", "carla");
        var logIns = await windows.SignUpAsync();

        // alicia: 9 nodes; bruno: 7, then 5 after his restart; carla: 6.
        var maker = logIns[0] + RoomScripts.MakeAndStart("trio", lateJoin: true) + $"""
            wait until object ArDrawObject timeout 60s
            {DrawingScripts.SmoothOff}
            drag 150 560 400 600 steps 8
            wait until objects bruno2_ 12 timeout 240s
            wait until objects carla3_ 6 timeout 240s
            wait 2s
            dump alicia.json
            quit
            """;
        // With smoothing off a drag leaves one node more than its steps, so 6 steps give 7 nodes.
        // The kill waits for alicia's 9 nodes and a second more, which gives bruno's own stroke
        // time to reach the others.
        var before = logIns[1] + RoomScripts.Join("trio") + $"""
            wait until object ArDrawObject timeout 60s
            {DrawingScripts.SmoothOff}
            drag 150 300 400 300 steps 6
            wait until objects alicia1_ 9 timeout 120s
            wait 1s
            kill
            """;
        // Bruno draws again only when his 7 old nodes and alicia's 9 are back. His 4 steps then
        // add 5 nodes, which makes the 12 that alicia and carla wait for.
        var after = """
            wait until object RejoinButton timeout 90s
            expect text "Rejoin trio"
            tap RejoinButton
            wait until scene DuzadazizuMultiplayer timeout 60s
            wait until objects bruno2_ 7 timeout 60s
            wait until objects alicia1_ 9 timeout 60s
            # Smooth is off (set in the store before this launch)
            drag 150 420 400 420 steps 4
            wait until objects carla3_ 6 timeout 240s
            wait 2s
            screenshot bruno.png
            dump bruno.json
            quit
            """;
        // The empty first line puts the first step on a line of its own after the log-in steps.
        // Carla checks that the started room is still listed, joins it, and must receive both
        // earlier drawings before she adds 6 nodes.
        var late = logIns[2] + """

            wait until room trio timeout 120s
            tap RoomListButton
            wait 3 frames
            expect text "trio · started"
            tap RoomListCloseButton
            wait 3 frames
            """ + RoomScripts.Join("trio") + $"""
            wait until objects bruno2_ 7 timeout 60s
            wait until objects alicia1_ 9 timeout 60s
            wait until object ArDrawObject timeout 60s
            {DrawingScripts.SmoothOff}
            drag 150 700 400 700 steps 5
            wait until objects bruno2_ 12 timeout 240s
            wait 2s
            screenshot carla.png
            dump carla.json
            quit
            """;
        // Alicia's window runs in the background because it has to outlive bruno's first run; her
        // limit of 400 s covers both phases.
        var first = Task.Run(() => windows.Run(0, dir.Write("alicia.txt", maker), 400));
        // This run is awaited alone: bruno's data folder can be edited and reused only once the
        // killed process has gone.
        var killed = await Task.Run(() => windows.Run(1, dir.Write("bruno-1.txt", before)));
        // Exit code 2 is a failed script step, which ends the program in the ordinary way and says goodbye to the room.
        Assert.True(killed.ExitCode is not 0 and not 2, "the killed window ended by itself: " + killed);
        // A kill saves nothing, so whether the switch's "off" reached the disk is chance: the window comes back with it off.
        using (var store = new Varnelle.Engine.Storage.KeyValueStore(Path.Combine(windows.Data(1), "store.db"), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance))
        {
            store.SetInt(Varnelle.App.Drawing.AR_Doodle_DrawingManager.SmoothStrokesKey, 0);
            // The store is flushed, and closed at the end of the block, before bruno's second
            // window opens the same file.
            store.Flush();
        }
        // These two must run side by side: carla waits for bruno's 12 nodes while bruno waits for
        // her 6, so one after the other would time out.
        var rest = await Task.WhenAll(
            Task.Run(() => windows.Run(1, dir.Write("bruno-2.txt", after), 300)),
            Task.Run(() => windows.Run(2, dir.Write("carla.txt", late), 300)));
        foreach (var r in rest.Append(await first)) Assert.True(r.ExitCode == 0, r.ToString());

        var drawing = Nodes(dir.File("alicia.json"));
        Assert.Equal(9 + 12 + 6, drawing.Length);
        // Bruno's new nodes carry on his old numbering, 7 before the kill and 5 after, which shows
        // that he came back as the same member.
        Assert.Contains("bruno2_12", drawing);
        Assert.Equal(drawing, Nodes(dir.File("bruno.json")));
        Assert.Equal(drawing, Nodes(dir.File("carla.json")));
    }
}
