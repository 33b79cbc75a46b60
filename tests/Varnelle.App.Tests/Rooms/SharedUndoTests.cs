using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.Rooms.Server;
using Varnelle.Rooms.Testing;

namespace Varnelle.App.Tests.Rooms;

/// <summary>Undo and redo in a room of three phones on a room server on a network in memory: each undoes only its own steps, everywhere.</summary>
public sealed class SharedUndoTests : IDisposable
{
    // A room server on a network in memory: every wait of a room steps it with the devices, the same steps every run.
    readonly SteppedNetwork _network = new();

    public SharedUndoTests() => _network.StartServer(new RoomServerOptions { TicketKey = RoomDevice.TicketKey }, NullLoggerFactory.Instance);

    public void Dispose() => _network.Dispose();

    /// <summary>
    /// Counts the lines whose name begins with the prefix and an underscore and whose second word
    /// is the state: "ann1_3 erased ..." counts for ("ann1", "erased"). The underscore keeps "ann1"
    /// from matching "ann12_1".
    /// </summary>
    static int Count(RoomDevice d, string prefix, string state) => d.Drawing.Count(l => l.StartsWith(prefix + "_") && l.Split(' ')[1] == state);

    [Fact]
    public void An_undo_takes_back_the_members_own_stroke_on_all_three_and_leaves_the_others_and_redo_skips_what_another_erased()
    {
        using var room = new Room(_network, "ann", "ben", "cat");
        room.MakeJoinAndStart("undo");
        var (ann, ben, cat) = (room[0], room[1], room[2]);
        ann.Stroke(200, 300, 300, 400, steps: 4); // ann1_1 .. ann1_5
        ben.Stroke(250, 600, 350, 650, steps: 3); // ben2_1 .. ben2_4
        room.Until(() => room.Devices.All(d => d.Drawing.Length == 9), "both strokes on every device");

        ann.Tap("UndoButton");
        room.Until(() => room.Devices.All(d => Count(d, "ann1", "erased") == 5), "ann's stroke gone everywhere");
        Assert.All(room.Devices, d => Assert.Equal(4, Count(d, "ben2", "shown")));

        ann.Tap("RedoButton");
        room.Until(() => room.Devices.All(d => Count(d, "ann1", "shown") == 5), "ann's stroke back everywhere");

        cat.Erase("ann1_3"); // another member changes ann's stroke
        room.Until(() => room.Devices.All(d => d.Drawing.Any(l => l.StartsWith("ann1_3 erased"))), "cat's erase everywhere");
        ann.Tap("UndoButton");
        room.Until(() => room.Devices.All(d => Count(d, "ann1", "erased") == 5), "ann's stroke gone again");
        ann.Tap("RedoButton");
        room.Until(() => room.Devices.All(d => Count(d, "ann1", "shown") == 4), "ann's stroke back without cat's erased node");
        room.Settle();
        Assert.All(room.Devices, d => Assert.Contains(d.Drawing, l => l.StartsWith("ann1_3 erased")));
        Assert.Equal(ann.Drawing, ben.Drawing);
        Assert.Equal(ann.Drawing, cat.Drawing);

        ben.Tap("UndoButton"); // ben's own step only: his stroke
        room.Until(() => room.Devices.All(d => Count(d, "ben2", "erased") == 4), "ben's stroke gone everywhere");
        Assert.All(room.Devices, d => Assert.Equal(4, Count(d, "ann1", "shown")));

        ann.Tap("TextToolButton");
        ann.Type("Hi");
        ann.Key("Enter");
        room.Until(() => room.Devices.All(d => d.Drawing.Any(l => l.Contains(" label ") && l.Contains("\"Hi\""))), "ann's label everywhere");
        ann.Tap("UndoButton"); // the new label with its first text is one step
        room.Until(() => room.Devices.All(d => !d.Drawing.Any(l => l.Contains(" label "))), "ann's label gone everywhere");
        Assert.All(room.Devices, d => Assert.Equal(0, d.Faults));
    }

    [Fact]
    public void The_room_drawing_is_saved_on_each_members_device_when_the_room_ends_for_it()
    {
        using var room = new Room(_network, "ann", "ben");
        room.MakeJoinAndStart("keep");
        var (ann, ben) = (room[0], room[1]);
        ann.Stroke(200, 300, 300, 400, steps: 4);
        ben.Stroke(200, 600, 300, 650, steps: 2);
        room.Until(() => room.Devices.All(d => d.Drawing.Length == 8), "both strokes on both devices");

        ann.Tap("HomeButton");
        room.Until(() => ann.Scene == "MainMenuScene", "ann in the main menu");
        Assert.Equal(["Room drawing 8"], ann.SavedDrawings);

        // Ben, left alone, leaves too, and keeps the room's drawing as well.
        if (ben.Shows("HomeButton")) ben.Tap("HomeButton");
        room.Until(() => ben.Scene == "MainMenuScene", "ben in the main menu");
        Assert.Equal(["Room drawing 8"], ben.SavedDrawings);
    }
}
