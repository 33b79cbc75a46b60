/*
 * Runs several app devices against one room server on an in-memory network, then compares what the
 * devices hold once the members' edits have met. Each test builds a Room on the shared
 * SteppedNetwork field, brings everyone into the shared scene with MakeJoinAndStart, and drives
 * input device by device. Room.Until and Room.Settle step the devices together with the network,
 * so edits travel during these waits. One test compares the saved files as JSON through
 * WithoutTimes; the other compares the live drawings after two keyboards were open on one label.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.Rooms.Server;
using Varnelle.Rooms.Testing;

namespace Varnelle.App.Tests.Rooms;

/// <summary>What each member keeps of a room, when members draw and edit at the same time.</summary>
public sealed class RoomDrawingFileTests : IDisposable
{
    // A room server on a network in memory: every wait of a room steps it with the devices, the same steps every run.
    readonly SteppedNetwork _network = new();

    /// <summary>
    /// The server has to be running before a test builds its Room, and it shares the static key
    /// under which the devices get their tickets.
    /// </summary>
    public RoomDrawingFileTests() => _network.StartServer(new RoomServerOptions { TicketKey = RoomDevice.TicketKey }, NullLoggerFactory.Instance);

    /// <summary>
    /// A test's `using` room is disposed as the method returns, before xUnit calls this, so the
    /// devices stop while the network still exists.
    /// </summary>
    public void Dispose() => _network.Dispose();

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Strokes_drawn_at_the_same_time_are_saved_whole_and_alike_in_every_members_file(int members)
    {
        // A stroke is one Down and six Moves, so Steps + 1 = 7 nodes.
        const int Steps = 6, Strokes = 2;
        using var room = new Room(_network, new[] { "ann", "ben", "cat" }[..members]);
        room.MakeJoinAndStart("together");
        // Every member draws in the same frames, so each device receives the others' nodes interleaved with its own.
        for (var stroke = 0; stroke < Strokes; stroke++)
        {
            for (var i = 0; i <= Steps; i++)
                for (var m = 0; m < members; m++)
                {
                    // The offsets keep each stroke on its own row: three members start at y 300,
                    // 420 and 540, and their second strokes at 350, 470 and 590.
                    var (x, y) = (200 + 30 * i, 300 + 120 * m + 50 * stroke);
                    if (i == 0) room[m].Down(x, y);
                    else room[m].Move(x, y);
                }
            foreach (var d in room.Devices) d.Up();
        }
        room[0].Tap("TextToolButton");
        room[0].Frames(2);
        room[0].Type("hello");
        room[0].Key("Enter");
        room[1].Tap("TextToolButton");
        room[1].Frames(2);
        room[1].Type("there");
        room[1].Key("Enter");
        var nodes = members * Strokes * (Steps + 1);
        // Two members give 2 * 2 * 7 = 28 nodes and 30 entries with the labels; three give 42 and
        // 44.
        room.Until(() => room.Devices.All(d => d.Drawing.Length == nodes + 2 && d.Drawing.Count(l => l.Contains("\"hello\"") || l.Contains("\"there\"")) == 2),
            "every node and label everywhere");

        foreach (var d in room.Devices)
        {
            if (d.Shows("HomeButton")) d.Tap("HomeButton");
            room.Until(() => d.Scene == "MainMenuScene", d.User + " in the main menu");
        }
        var files = room.Devices.Select(d => Assert.Single(d.SavedContents)).ToArray();
        using (var first = JsonDocument.Parse(files[0]))
        {
            var strokes = first.RootElement.GetProperty("Strokes").EnumerateArray().ToArray();
            Assert.Equal(members * Strokes, strokes.Length);
            // Points is a flat array with three numbers per node, so seven nodes give 21.
            Assert.All(strokes, s => Assert.Equal(3 * (Steps + 1), s.GetProperty("Points").GetArrayLength()));
            Assert.All(strokes, s => Assert.False(s.GetProperty("JoinsPrevious").GetBoolean()));
            Assert.Equal(2, first.RootElement.GetProperty("Labels").GetArrayLength());
        }
        // Each device notes when another member's node reached it, so only the times may differ.
        Assert.All(files.Skip(1), f => Assert.Equal(WithoutTimes(files[0]), WithoutTimes(f)));
        Assert.All(files, f => Assert.Contains("\"Times\"", f));
    }

    /// <summary>
    /// Removing an absent property does nothing, so strokes without ErasedTimes pass. Strokes and
    /// Labels must exist, while Objects may be missing. Array order is kept, so files listing the
    /// same strokes in a different order compare as unequal.
    /// </summary>
    static string WithoutTimes(string file)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(file)!;
        foreach (var stroke in root["Strokes"]!.AsArray())
        {
            stroke!.AsObject().Remove("Times");
            stroke.AsObject().Remove("ErasedTimes");
        }
        foreach (var label in root["Labels"]!.AsArray()) label!.AsObject().Remove("Time");
        foreach (var placed in root["Objects"]?.AsArray() ?? []) placed!.AsObject().Remove("Time");
        return root.ToJsonString();
    }

    [Fact]
    public void A_keyboard_left_open_on_a_label_another_member_then_changes_closes_and_cannot_undo_that_change()
    {
        using var room = new Room(_network, "ann", "ben");
        room.MakeJoinAndStart("words");
        var (ann, ben) = (room[0], room[1]);
        ann.Tap("TextToolButton");
        ann.Frames(2);
        ann.Type("old");
        ann.Key("Enter");
        room.Until(() => ben.Drawing.Any(l => l.Contains("\"old\"")), "the label on the other device");

        ann.Tap("DrawToolButton");
        // Ann's tap opens the keyboard on ben's device too, which sets up the overlap; her typing
        // then extends "old" to "old and new".
        ann.TapObject("ann1_Text1");
        room.Until(() => ben.KeyboardOpen, "the other device's keyboard, opened with the old text");
        ann.Type(" and new");
        ann.Key("Enter");
        room.Until(() => !ben.KeyboardOpen, "the other device's keyboard closed by the change");
        room.Until(() => ben.ShowsText(App.Drawing.NodeInstanceMultiplayer.EditOvertakenMessage), "the other member told why");
        ben.Key("Enter"); // the stale keyboard's done, pressed too late: nothing to commit
        // Gives the late Enter 60 steps to reach ann, so a wrongly committed "old" would show in
        // the checks below.
        room.Settle();
        Assert.All(room.Devices, d => Assert.Contains(d.Drawing, l => l.StartsWith("ann1_Text1 label") && l.Contains("\"old and new\"")));
        Assert.Equal(ann.Drawing, ben.Drawing);
    }
}
