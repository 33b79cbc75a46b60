/*
 * Runs several app devices against one room server and checks that a device joining late, or
 * returning after a restart, ends up with the same drawing as the rest. Room holds the devices and
 * waits on conditions across them, and a device's Drawing gives its content as text lines that can
 * be compared. Expected line counts follow from the strokes: one of n steps adds n + 1 lines.
 * Tests first wait for the count and then compare the text, since changes reach the devices at
 * different moments.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.Rooms.Server;

namespace Varnelle.App.Tests.Rooms;

/// <summary>Joining a started room late, and coming back after the app was killed: the whole drawing arrives from the room's log.</summary>
public sealed class LateJoinTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which tests read from the server once it has
    /// started. The ticket key must be the one the devices use. A silent device is dropped after
    /// one second, so a killed app is noticed quickly, while its place is kept for 30 seconds, long
    /// enough to rejoin.
    /// </summary>
    readonly RoomServer _server = new(new RoomServerOptions
    {
        BindAddress = "127.0.0.1", Port = 0, TicketKey = RoomDevice.TicketKey,
        DisconnectTimeoutMs = 1000, PingIntervalMs = 200, RejoinGraceMs = 30_000,
    }, NullLoggerFactory.Instance);

    /// <summary>
    /// The test framework creates the class anew for each test, so each one gets its own server and
    /// no rooms are left over.
    /// </summary>
    public LateJoinTests() => _server.Start();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Waits for the expected count, then settles so that late or surplus changes can still arrive
    /// before the text is compared. The first device is the reference for the rest.
    /// </summary>
    static void SameEverywhere(Room room, int lines)
    {
        room.Until(() => room.Devices.All(d => d.Drawing.Length == lines), $"{lines} lines on every device");
        room.Settle();
        Assert.All(room.Devices.Skip(1), d => Assert.Equal(room[0].Drawing, d.Drawing));
        Assert.All(room.Devices, d => Assert.Equal(0, d.Faults));
    }

    [Fact]
    public void A_latecomer_gets_strokes_labels_erases_and_undos_as_every_member_has_them_while_the_others_draw_on()
    {
        using var room = new Room(_server.Port, "ann", "ben");
        room.MakeJoinAndStart("open", lateJoin: true);
        var (ann, ben) = (room[0], room[1]);
        // Twelve strokes of 8 steps give 9 lines each, so 6 * 9 * 2 = 108. The stroke of 4 steps
        // further down adds 5, while the label is undone and adds none: 113 in all.
        for (var i = 0; i < 6; i++)
        {
            ann.Stroke(200, 300 + 20 * i, 320, 300 + 20 * i, steps: 8);
            ben.Stroke(200, 500 + 20 * i, 320, 500 + 20 * i, steps: 8);
        }
        ann.Tap("TextToolButton");
        ann.Frames(2);
        ann.Type("hello");
        ann.Key("Enter");
        ann.Tap("DrawToolButton");
        ben.Erase("ann1_3");
        ben.Tap("UndoButton"); // ben's erase comes back undone: ann1_3 shown again
        ann.Tap("UndoButton"); // ann's label goes
        ann.Stroke(200, 440, 320, 440, steps: 4);
        room.Until(() => room.Devices.All(d => d.Drawing.Length == 6 * 9 * 2 + 5), "the drawing on both");

        // The room still lists itself, marked started, and takes a latecomer while the others go on drawing.
        ann.Down(220, 460);
        // Ann's stroke is still open while cat joins, so its start has to come from the log and
        // the rest live, with no node lost or doubled between the two.
        var cat = room.JoinLate("cat", _server.Port, "open");
        for (var x = 240; x <= 320; x += 20) ann.Move(x, 460);
        ann.Up();
        cat.Stroke(200, 700, 320, 700, steps: 4);
        // To the 113 lines come 6 from ann's open stroke, one for the press and five for the moves
        // from 240 to 320, and 5 from cat's: 124.
        SameEverywhere(room, 6 * 9 * 2 + 5 + 6 + 5);
        // The prefix is the nickname followed by the member's number, here the third.
        Assert.Equal("cat3", cat.Prefix);
        // The log holds an erase and its undo, and a label and its undo. Replaying them must leave
        // the node shown and the label gone.
        Assert.Contains(cat.Drawing, l => l.StartsWith("ann1_3 shown"));
        Assert.DoesNotContain(cat.Drawing, l => l.Contains(" label "));
        // The latecomer's voice: it owns a voice object, which the others hold too.
        room.Until(() => cat.NetworkObjects("VoiceTemplate")[1] > 0 && ann.NetworkObjects("VoiceTemplate")[0] == cat.NetworkObjects("VoiceTemplate")[0],
            "the latecomer's voice object everywhere");
    }

    [Fact]
    public void A_latecomer_catches_up_after_the_rooms_maker_has_left_and_gets_a_voice_of_its_own()
    {
        using var room = new Room(_server.Port, "ann", "ben");
        room.MakeJoinAndStart("onward", lateJoin: true);
        var (ann, ben) = (room[0], room[1]);
        ann.Stroke(200, 300, 320, 300, steps: 4);
        ben.Stroke(200, 500, 320, 500, steps: 4);
        room.Until(() => ben.Drawing.Length == 10, "both strokes on ben's device");
        ann.Tap("HomeButton");
        // Cat may join only after ben sees himself alone; otherwise the maker could still be there
        // to help with the catching up.
        room.Until(() => ann.Scene == "MainMenuScene" && ben.Members == 1, "the maker gone");

        var cat = room.JoinLate("cat", _server.Port, "onward");
        // Ten lines include the five of ann, who has left, so her stroke must outlive her
        // membership.
        room.Until(() => cat.Drawing.Length == 10 && cat.NetworkObjects("VoiceTemplate")[1] == 1, "the drawing and a voice of its own");
        Assert.Equal(ben.Drawing, cat.Drawing);
        room.Until(() => ben.NetworkObjects("VoiceTemplate")[0] == cat.NetworkObjects("VoiceTemplate")[0], "ben to hold the latecomer's voice object");
    }

    [Fact]
    public void A_member_whose_app_was_killed_rejoins_from_the_main_menu_with_its_number_and_draws_on_after_its_own_nodes()
    {
        using var room = new Room(_server.Port, "ann", "ben");
        // This room is not asked to admit latecomers, so coming back must work through the
        // member's kept place.
        room.MakeJoinAndStart("again");
        var (ann, ben) = (room[0], room[1]);
        ann.Stroke(200, 300, 320, 300, steps: 4);
        ben.Stroke(200, 500, 320, 500, steps: 4);
        ben.Tap("TextToolButton");
        ben.Frames(2);
        ben.Type("mine");
        ben.Key("Enter");
        room.Until(() => room.Devices.All(d => d.Drawing.Length == 11), "both strokes and ben's label");

        ben = ben.Restart(_server.Port);
        // Restart returns a new device. The local variable and the room's slot must both be
        // changed, or the waits over room.Devices would go on looking at the old one.
        room.Replace(1, ben);
        room.Until(() => ann.TextOf("TalkingText").Contains("ben is reconnecting"), "ann to see ben reconnecting");
        ann.Stroke(200, 360, 320, 360, steps: 2); // drawn while ben is away
        room.Until(() => ben.TextOf("LobbyStatus") == Multiplayer.RoomManagement.OnlineText && ben.Shows("RejoinButton"), "the rejoin offer");
        Assert.True(ben.ShowsText(Multiplayer.RoomManagement.RejoinButtonPrefix + "again"));
        ben.Tap("RejoinButton");
        // The scene alone is not enough: the test draws next, so it also waits until drawing is
        // possible and the catch-up notice is gone.
        room.Until(() => ben.Scene == Scenes.DuzadazizuMultiplayerScene.Name && ben.ReadyToDraw && ben.CatchUp.Length == 0, "ben back in the shared scene");
        Assert.Equal("ben2", ben.Prefix);
        // The 11 lines from before and the 3 that ann drew while ben was away.
        SameEverywhere(room, 14);
        ben.Stroke(200, 560, 320, 560, steps: 2); // numbered after ben's own nodes from before the restart
        // Three more lines from ben. Had his numbering begun again at 1, the new nodes would clash
        // with ben2_1 to ben2_5 from his first stroke.
        SameEverywhere(room, 17);
        Assert.All(room.Devices, d => Assert.Contains(d.Drawing, l => l.StartsWith("ben2_6 shown")));
        Assert.DoesNotContain("reconnecting", ann.TextOf("TalkingText"));
    }
}
