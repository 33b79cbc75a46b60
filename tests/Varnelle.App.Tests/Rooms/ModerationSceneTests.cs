/*
 * Plays a room of three devices in which the maker uses the moderation buttons of the member list,
 * and checks the effect on each screen. Moderate carries out one confirmed action from opening the
 * list to answering yes. The test then waits for the result on the other devices, because it
 * travels through the room server. The steps build on one another: the undo restores what the
 * take-back hid, and the removal comes last because cat is needed as a witness before it.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.App.Multiplayer;
using Varnelle.App.Scenes.Multiplayer;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;

namespace Varnelle.App.Tests.Rooms;

/// <summary>The room's maker mutes, takes back and removes members from the member list, each after a question; the members concerned are told.</summary>
public sealed class ModerationSceneTests : IDisposable
{
    /// <summary>
    /// Port 0 takes any free port, and the ticket key must match the one the devices sign in with.
    /// </summary>
    readonly RoomServer _server = new(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, TicketKey = RoomDevice.TicketKey }, NullLoggerFactory.Instance);

    public ModerationSceneTests() => _server.Start();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Counts a member's visible nodes by the prefix of their names. A plain count of lines would
    /// not tell a visible node from a line in another state.
    /// </summary>
    static int Shown(RoomDevice d, string prefix) => d.Drawing.Count(l => l.StartsWith(prefix) && l.Contains(" shown "));

    /// <summary>The maker opens the member list, taps <paramref name="button"/> and answers its question yes.</summary>
    static void Moderate(Room room, RoomDevice maker, string button, string question)
    {
        // The button that opens the list is back on screen once an earlier list has closed, so
        // repeated calls wait for it. The full question is compared before the yes, which proves
        // that the right member and action are about to be confirmed.
        room.Until(() => maker.Shows(RoomPanels.MembersButton), "the member list closed");
        maker.Tap(RoomPanels.MembersButton);
        maker.Frames(2);
        maker.Tap(button);
        room.Until(() => maker.TextOf(RoomPanels.ModerationConfirmPanel + "Text") == question, "the question");
        maker.Tap(RoomPanels.ModerationConfirmPanel + "Button");
    }

    [Fact]
    public void The_maker_mutes_takes_back_with_one_undo_to_bring_it_back_and_removes_and_only_the_maker_can()
    {
        using var room = new Room(_server.Port, "ann", "ben", "cat");
        room.MakeJoinAndStart("sane");
        var (ann, ben, cat) = (room[0], room[1], room[2]);
        // Four steps give five nodes per stroke, hence the 10 lines awaited below and the counts
        // of 5 later on.
        ben.Stroke(200, 300, 300, 320, steps: 4); // ben2_1 .. ben2_5
        cat.Stroke(200, 500, 300, 520, steps: 4); // cat3_1 .. cat3_5
        room.Until(() => room.Devices.All(d => d.Drawing.Length == 10), "both strokes everywhere");

        // Only the maker's list offers the buttons.
        ben.Tap(RoomPanels.MembersButton);
        ben.Frames(2);
        Assert.False(ben.Shows(RoomModeration.MuteMemberPrefix + "cat"));
        // Shows that the list really is open, so the missing mute button above is not just a
        // closed panel.
        Assert.True(ben.Shows("MemberEntry cat"));

        // A question first; no answers no.
        room.Until(() => ann.Shows(RoomPanels.MembersButton), "ann's list closed");
        ann.Tap(RoomPanels.MembersButton);
        ann.Frames(2);
        // Done by hand because Moderate answers yes, and here the question has to be declined.
        ann.Tap(RoomModeration.MuteMemberPrefix + "ben");
        room.Until(() => ann.Shows(RoomPanels.ModerationConfirmPanel), "the question");
        ann.Tap(RoomPanels.ModerationConfirmPanel + "CloseButton");
        // Gives a mute sent by mistake time to reach ben; checking at once would pass even if it
        // were on its way.
        room.Settle(10);
        Assert.False(ben.ShowsText(RoomModeration.Told("ann", "ben", Moderation.Mute, toMember: true)));

        Moderate(room, ann, RoomModeration.MuteMemberPrefix + "ben", RoomModeration.Question("ben", Moderation.Mute));
        room.Until(() => ben.ShowsText(RoomModeration.Told("ann", "ben", Moderation.Mute, toMember: true)), "ben told he is muted");
        room.Until(() => cat.Shows(RoomPanels.MembersButton), "cat's list closed");
        cat.Tap(RoomPanels.MembersButton);
        cat.Frames(2);
        // A third member sees the mute as well, not just the maker and the one muted.
        Assert.True(cat.ShowsText("ben (muted)"));

        Moderate(room, ann, RoomModeration.TakeBackMemberPrefix + "ben", RoomModeration.Question("ben", Moderation.TakeBack));
        room.Until(() => room.Devices.All(d => Shown(d, "ben2_") == 0), "ben's stroke gone on every screen");
        // The take-back must hit ben's nodes alone and leave cat's five visible.
        Assert.All(room.Devices, d => Assert.Equal(5, Shown(d, "cat3_")));
        room.Until(() => ben.ShowsText(RoomModeration.Told("ann", "ben", Moderation.TakeBack, toMember: true)), "ben told");
        // The take-back counts as one step in the maker's own undo history, so a single tap
        // restores all five nodes.
        ann.Tap("UndoButton");
        room.Until(() => room.Devices.All(d => Shown(d, "ben2_") == 5), "one undo brings ben's stroke back everywhere");

        Moderate(room, ann, RoomModeration.RemoveMemberPrefix + "cat", RoomModeration.Question("cat", Moderation.Remove));
        // Both sides are awaited: cat's own state and the member count of those who stay.
        room.Until(() => !cat.InRoom && ann.Members == 2 && ben.Members == 2, "cat out of the room");
        room.Until(() => cat.Shows(RoomPanels.ConnectionLostPanel), "cat's notice");
        // The panel for a lost connection is used for a removal too, so its text must name the
        // removal as the reason.
        Assert.Equal(RoomModeration.Told("ann", "cat", Moderation.Remove, toMember: true), cat.TextOf(RoomPanels.ConnectionLostPanel + "Text"));
        // Cat's drawing stays on cat's screen, and on the others' as it was.
        Assert.Equal(10, cat.Drawing.Length);
        // Cat is still among the room's devices, so this also covers the device that was removed.
        Assert.All(room.Devices, d => Assert.Equal(0, d.Faults));
    }
}
