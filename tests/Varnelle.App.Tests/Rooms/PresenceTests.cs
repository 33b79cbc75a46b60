using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.App.Scenes.Multiplayer;
using Varnelle.Rooms.Server;
using Varnelle.Testing;

namespace Varnelle.App.Tests.Rooms;

/// <summary>Each member sees where the others' phones are: markers at their poses that follow them, fade, and say when one is reconnecting.</summary>
public sealed class PresenceTests : IDisposable
{
    static readonly string Agent = typeof(PresenceAgent).AssemblyQualifiedName!;
    readonly RoomServer _server = new(new RoomServerOptions
    {
        BindAddress = "127.0.0.1", Port = 0, TicketKey = RoomDevice.TicketKey,
        DisconnectTimeoutMs = 1000, PingIntervalMs = 200, RejoinGraceMs = 30_000,
    }, NullLoggerFactory.Instance);

    public PresenceTests() => _server.Start();

    public void Dispose() => _server.Dispose();

    static void MovePhone(RoomDevice d, float x, float y, float z, float yaw) => d.RunAgent(Agent, nameof(PresenceAgent.MovePhone), x, y, z, yaw);
    static string[] Markers(RoomDevice d) => (string[])d.RunAgent(Agent, nameof(PresenceAgent.Markers))!;
    static string? MarkerOf(RoomDevice d, string name) => Markers(d).FirstOrDefault(m => m.Split('|')[0].Split(' ')[0] == name);
    static string[] Field(string? marker) => marker?.Split('|') ?? [];

    /// <summary>The marker of <paramref name="name"/> on <paramref name="d"/> stands (not only aims) at <paramref name="at"/>.</summary>
    static bool StandsAt(RoomDevice d, string name, string at) => Field(MarkerOf(d, name)) is [_, var body, var target, ..] && body == at && target == at;

    [Fact]
    public void Three_members_see_each_others_phones_at_their_poses_in_their_colours_follow_them_and_see_the_tip_of_a_stroke_being_drawn()
    {
        using var room = new Room(_server.Port, "ann", "ben", "cat");
        room.MakeJoinAndStart("where");
        var (ann, ben, cat) = (room[0], room[1], room[2]);
        MovePhone(ann, 1, 1.5f, -2, 90);
        MovePhone(ben, -1, 1.2f, 0, 0);
        room.Until(() => StandsAt(ben, "ann", "1 1.5 -2") && StandsAt(cat, "ann", "1 1.5 -2") && StandsAt(cat, "ben", "-1 1.2 0")
            && MarkerOf(ann, "ben") is not null && MarkerOf(ann, "cat") is not null, "every marker at its phone's pose");

        // Nobody sees a marker of its own; each member has one colour, the same on every screen, and another's differs.
        Assert.All(room.Devices, d => Assert.Equal(2, Markers(d).Length));
        Assert.All(room.Devices, d => Assert.Null(MarkerOf(d, d.User)));
        var annOnBen = Field(MarkerOf(ben, "ann"));
        Assert.Equal("ann", annOnBen[0]);
        Assert.Equal("90", annOnBen[3]);
        Assert.Equal("1", annOnBen[4]);
        Assert.Equal(annOnBen[5], Field(MarkerOf(cat, "ann"))[5]);
        Assert.NotEqual(annOnBen[5], Field(MarkerOf(cat, "ben"))[5]);
        Assert.Equal("-", annOnBen[6]);

        // It follows: the target moves at once, the body glides after it.
        MovePhone(ann, 2, 1.5f, -2, 45);
        room.Until(() => Field(MarkerOf(ben, "ann")) is [_, _, "2 1.5 -2", "45", ..], "ben's marker of ann to aim at her new pose");
        room.Until(() => StandsAt(ben, "ann", "2 1.5 -2"), "ben's marker of ann to reach it");

        // While ann draws, a dot shows at the tip of her stroke; it goes when she lifts her finger.
        ann.Down(300, 400);
        for (var i = 1; i <= 4; i++) ann.Move(300 + 20 * i, 400 + 10 * i);
        room.Until(() => Field(MarkerOf(cat, "ann")) is [.., var tip] && tip != "-", "the tip of ann's stroke on cat's screen");
        ann.Up();
        room.Until(() => Field(MarkerOf(cat, "ann")) is [.., "-"], "the tip gone once ann lifts her finger");
        Assert.All(room.Devices, d => Assert.Equal(0, d.Faults));
    }

    [Fact]
    public void A_marker_fades_without_poses_shows_reconnecting_during_a_rejoin_and_hides_with_the_toggle_and_in_recordings()
    {
        using var room = Room.Starting(nameof(SharedSceneAgent.StartQuickToNoticeDrops), _server.Port, "ann", "ben");
        room.MakeJoinAndStart("fade");
        var (ann, ben) = (room[0], room[1]);
        MovePhone(ann, 0.5f, 1.4f, -1, 0);
        room.Until(() => StandsAt(ben, "ann", "0.5 1.4 -1"), "ben to see ann");

        // Only ben's device runs: ann's app sends nothing (its connection stays), so her marker fades out after 3 s.
        FrameWait.Until(() => ben.Frames(1), () => MarkerOf(ben, "ann") is null, "ann's marker to fade out");
        room.Until(() => StandsAt(ben, "ann", "0.5 1.4 -1"), "ann's marker back once she sends again");

        // The toggle in the member list hides the others' markers, and shows them again.
        ben.Tap(RoomPanels.MembersButton);
        ben.Tap(RoomPanels.PresenceToggle);
        room.Settle(5);
        Assert.Empty(Markers(ben));
        ben.Tap(RoomPanels.PresenceToggle);
        room.Until(() => MarkerOf(ben, "ann") is not null, "ann's marker shown again");

        // While the screen is recorded the markers are hidden, unless the member asks for them in recordings.
        ben.RunAgent(Agent, nameof(PresenceAgent.Recording), true);
        room.Settle(5);
        Assert.Empty(Markers(ben));
        ben.Tap(RoomPanels.PresenceInRecordingsToggle);
        room.Until(() => MarkerOf(ben, "ann") is not null, "ann's marker in the recording");
        ben.RunAgent(Agent, nameof(PresenceAgent.Recording), false);

        // Ann's network goes: her marker stays, dimmed, as "reconnecting" for as long as the room keeps her, then is hers again.
        ann.CutNetwork(4500);
        room.Until(() => Field(MarkerOf(ben, "ann")) is ["ann (reconnecting)", _, _, _, "0.5", ..], "ben to see ann reconnecting");
        room.Until(() => Field(MarkerOf(ben, "ann")) is ["ann", _, _, _, "1", ..], "ann back");
        Assert.All(room.Devices, d => Assert.Equal(0, d.Faults));
    }

    [Fact]
    public void Tapping_a_name_in_the_member_list_points_to_that_member_or_turns_the_view_towards_it()
    {
        using var room = new Room(_server.Port, "ann", "ben", "cat");
        room.MakeJoinAndStart("find");
        var (ann, ben, cat) = (room[0], room[1], room[2]);
        // Ann stands behind ben and to his left; cat sends no pose yet (her device does not run).
        MovePhone(ben, 0, 1.4f, 0, 0);
        MovePhone(ann, -1, 1.4f, 2, 0);
        room.Until(() => StandsAt(ben, "ann", "-1 1.4 2"), "ben to see where ann is");

        ben.Tap(RoomPanels.MembersButton);
        ben.Frames(2); // the list lays its entries out in its next frame
        ben.Tap("MemberEntry ann");
        room.Until(() => FindArrow(ben) == Scenes.Ui.Icons.ArrowLeft, "an arrow pointing ben left, towards ann behind him");
        // Turned towards her, the arrow goes.
        MovePhone(ben, 0, 1.4f, 0, 150);
        room.Until(() => FindArrow(ben) == "", "the arrow gone once ann is in view");

        // Where the view can be turned, the tap turns it.
        ben.RunAgent(Agent, nameof(PresenceAgent.AllowTurning));
        MovePhone(ben, 0, 1.4f, 0, 0);
        room.Until(() => ben.Shows(RoomPanels.MembersButton), "the member list closed");
        ben.Tap(RoomPanels.MembersButton);
        ben.Frames(2);
        ben.Tap("MemberEntry ann");
        room.Until(() => (bool)ben.RunAgent(Agent, nameof(PresenceAgent.Facing), "ann")!, "ben's view turned to face ann");
        Assert.Equal("", FindArrow(ben));
        Assert.All(room.Devices, d => Assert.Equal(0, d.Faults));
    }

    static string FindArrow(RoomDevice d) => (string)d.RunAgent(Agent, nameof(PresenceAgent.FindArrow))!;
}
