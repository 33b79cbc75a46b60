/*
 * Drives whole copies of the app through lobby and drawing by taps, typing and strokes, and
 * compares what each device ends up with. A test builds a Room of devices on the server's port,
 * usually lets MakeJoinAndStart bring them into a started drawing, and then waits with Until for
 * effects to cross the server. Drawings are compared as text lines that carry name, state, colour
 * and the node joined to. Names such as ann1_2 combine user, member number and running number, so
 * the expected lines follow from the order of the strokes.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.App.Multiplayer;
using Varnelle.App.Shell;
using Varnelle.Rooms.Server;

namespace Varnelle.App.Tests.Rooms;

/// <summary>Two and three phones in one room of a real room server on loopback, each with its own copy of the app.</summary>
public sealed class SharedDrawingTests : IDisposable
{
    readonly RoomServer _server = new(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, TicketKey = RoomDevice.TicketKey }, NullLoggerFactory.Instance);

    public SharedDrawingTests() => _server.Start();


    /// <summary>
    /// Reads the port at call time, which works because the constructor has started the server
    /// before a test body runs.
    /// </summary>
    Room NewRoom(params string[] users) => new(_server.Port, users);

    /// <summary>
    /// Waits until the counts and the lines agree, lets the room settle, then compares again, so
    /// that something arriving late and on one device only still fails the test.
    /// </summary>
    static void SameDrawingEverywhere(Room room, int expectedLines)
    {
        // What lands last (a stroke's marker, a join) may change a line after the count is reached: wait for the same lines.
        room.Until(() => room.Devices.All(d => d.Drawing.Length == expectedLines) && room.Devices.Skip(1).All(d => d.Drawing.SequenceEqual(room[0].Drawing)),
            $"the same {expectedLines} objects on every device");
        room.Settle();
        var first = room[0].Drawing;
        foreach (var d in room.Devices.Skip(1)) Assert.Equal(first, d.Drawing);
    }

    [Fact]
    public void A_room_is_made_joined_and_started_and_is_closed_to_later_comers()
    {
        using var room = NewRoom("ann", "ben");
        room.MakeJoinAndStart("studio");

        // The starter stores each member as user name plus number, closed by an underscore, in
        // order of number. The joiner stores nothing.
        Assert.Equal("ann1_ben2_", room[0].Stored(PersistedKeys.AllPlayerName));
        Assert.Equal("<none>", room[1].Stored(PersistedKeys.AllPlayerName));
        Assert.Equal("studio", room[1].TextOf("RoomNameText"));
        Assert.Equal("ben", room[1].TextOf("CurrentPlayerText"));
        Assert.Equal(["ann1", "ben2"], room.Devices.Select(d => d.Prefix));
        // The master asks every member for one voice object per other member: each device holds both, owns one.
        room.Until(() => room.Devices.All(d => d.NetworkObjects("VoiceTemplate")[0] == 2), "the voice objects");
        // The first number counts the voice objects present and the second those the device owns,
        // so two members give 2 and 1.
        Assert.All(room.Devices, d => Assert.Equal(1, d.NetworkObjects("VoiceTemplate")[1]));

        var late = new RoomDevice("cat", _server.Port);
        room.Add(late);
        room.Until(() => late.TextOf("LobbyStatus") == Multiplayer.RoomManagement.OnlineText, "the late comer online");
        // An absent room cannot be waited for, so the frames are run out first to give a listing
        // time to arrive.
        room.Settle();
        Assert.Equal(0, late.RoomsListed); // the started room is hidden
        late.TypeInto("RoomNameField", "studio");
        late.Tap("CreateRoomButton"); // the name is still taken by the hidden room
        room.Until(() => late.TextOf("LobbyStatus").StartsWith(Multiplayer.RoomManagement.CreateFailedText), "the refusal");
        Assert.True(late.Shows("CreateRoomPanel"));
        late.JoinByName("studio"); // as an old list entry would
        room.Until(() => late.TextOf("LobbyStatus").StartsWith(Multiplayer.RoomManagement.JoinFailedText), "the join refused");
        Assert.False(late.InRoom);
        // The refused join must not have changed the membership on the devices already inside.
        Assert.Equal(2, room[0].Members);
    }

    [Fact]
    public void A_room_drawing_replays_with_every_members_strokes_in_each_members_colour()
    {
        using var room = NewRoom("ann", "ben");
        room.MakeJoinAndStart("replay");
        // Two steps make three nodes per stroke, so two strokes give the six lines awaited below.
        room[0].Stroke(150, 300, 400, 300, steps: 2);
        room[1].Stroke(150, 600, 400, 600, steps: 2);
        room.Until(() => room.Devices.All(d => d.Drawing.Length == 6), "both strokes everywhere");

        // Each stroke's first node has no segment; the others show in their author's colour, on either device.
        Assert.All(room.Devices, d => Assert.Equal(["ann: ann1_2 ann1_3", "ben: ben2_2 ben2_3"], d.ReplayByAuthor().Order()));
    }

    [Fact]
    public void The_lobby_asks_for_a_name_says_when_no_room_is_open_lists_each_room_once_and_waits_for_a_second_member()
    {
        using var room = NewRoom("ann", "ben", "cat");
        var (ann, ben, cat) = (room[0], room[1], room[2]);
        room.Until(() => room.Devices.All(d => d.TextOf("LobbyStatus") == Multiplayer.RoomManagement.OnlineText), "every lobby online");

        // The name field is still empty, so the press brings up the notice instead of a room.
        ann.Tap("CreateRoomButton");
        Assert.True(ann.TextShown("RoomNameCheck"));
        Assert.False(ann.InRoom);
        ann.Tap("RoomListButton");
        Assert.True(ann.Shows("NoRoomInstrction"));
        ann.Frames(70); // the notices go after a second
        Assert.False(ann.TextShown("RoomNameCheck"));
        Assert.False(ann.Shows("NoRoomInstrction"));

        // A single space is not an empty name, so this press does create a room.
        ben.TypeInto("RoomNameField", " ");
        ben.Tap("CreateRoomButton");
        cat.TypeInto("RoomNameField", "two");
        cat.Tap("CreateRoomButton");
        room.Until(() => ben.InRoom && cat.InRoom && ann.RoomsListed == 2, "two rooms listed");
        // Ben is alone in his room, so Start shows the waiting text and leaves him in the main
        // menu scene.
        ben.Tap("StartButton");
        Assert.True(ben.Shows("Waiting4Other2JoinText"));
        Assert.Equal(Scenes.MainMenuScene.Name, ben.Scene);

        ann.Tap("RoomListButton");
        // The list needs frames to be built before an entry can be tapped by its name.
        ann.Frames(2);
        ann.Tap("Join two");
        room.Until(() => cat.Members == 2 && ann.Shows("JoinerRoomPanel"), "ann in cat's room");
        cat.Tap("LeaveRoomButton"); // the maker goes: the one left may start now
        room.Until(() => ann.Shows("CreatorRoomPanel") && ann.MemberNames.SequenceEqual(["ann"]), "the start button and the rebuilt list for ann");
        cat.Frames(2);
        // Room "two" outlives its maker because ann is still in it, so cat sees that one and
        // ben's.
        room.Until(() => cat.RoomsListed == 2, "cat back in the lobby, both rooms listed");
        // Opening, closing and opening again would show entries twice if the old ones were not
        // removed.
        cat.Tap("RoomListButton");
        cat.Tap("RoomListCloseButton");
        cat.Tap("RoomListButton");
        cat.Frames(2);
        Assert.Equal(2, cat.ActiveChildren("RoomListContent"));
        // The entry is named "Join " plus the room name, hence the two spaces.
        Assert.True(cat.Shows("Join  ")); // a name of one space is a name
        Assert.Equal("1 /10", cat.TextOf("RoomEntryCount"));
    }

    [Fact]
    public void An_open_room_list_follows_the_lobby_as_a_room_fills_and_starts()
    {
        using var room = NewRoom("ann", "ben", "cat");
        var (ann, ben, cat) = (room[0], room[1], room[2]);
        room.Until(() => room.Devices.All(d => d.TextOf("LobbyStatus") == RoomManagement.OnlineText), "every lobby online");
        ann.TypeInto("RoomNameField", "open");
        ann.Tap("CreateRoomButton");
        room.Until(() => ben.RoomsListed == 1 && cat.RoomsListed == 1, "the room listed");
        cat.Tap("RoomListButton");
        cat.Frames(2);
        // The count reads members over capacity: ann alone in a room for ten.
        Assert.Equal("1 /10", cat.TextOf("RoomEntryCount"));

        ben.Tap("RoomListButton");
        ben.Frames(2);
        ben.Tap("Join open");
        // Cat taps nothing here, so the new count must reach the list while it stays open.
        room.Until(() => cat.TextOf("RoomEntryCount") == "2 /10", "the new count on the list cat keeps open");
        // With one member Start would only show the waiting text, so ann has to know of ben before
        // she presses it.
        room.Until(() => ann.Members == 2 && ann.MemberNames.Length == 2, "ben in ann's room");
        ann.Tap("StartButton");
        room.Until(() => !cat.Shows("Join open"), "the started room gone from cat's open list");
        // Shows that the entry went because the room started, and not because the whole panel
        // closed.
        Assert.True(cat.Shows("RoomListPanel"));
    }

    [Fact]
    public void A_lobby_refused_for_want_of_a_login_says_so_and_connects_after_a_new_login()
    {
        // The room begins without devices, because the one added next needs a different way to
        // start.
        using var room = new Room(_server.Port);
        // The third argument names the agent method that starts the device, here one that has no
        // ticket at first.
        var ann = new RoomDevice("ann", _server.Port, nameof(SharedSceneAgent.StartWithoutTicketFirst));
        room.Add(ann);
        room.Until(() => ann.TextOf("LobbyStatus") == Varnelle.App.Platform.Rooms.RoomTicketSource.LoginAgain, "the lobby asking for a new login");
        ann.LogInAgain();
        // No button is pressed after the login, so the lobby has to connect again by itself.
        room.Until(() => ann.TextOf("LobbyStatus") == RoomManagement.OnlineText, "the lobby online");
    }

    [Fact]
    public void Create_pressed_while_the_lobby_connects_says_it_waits_and_makes_the_room_once_connected()
    {
        using var room = new Room(_server.Port);
        var ann = new RoomDevice("ann", _server.Port, nameof(SharedSceneAgent.StartWithHeldTicket));
        room.Add(ann);
        // A fixed number of frames is enough: the ticket is held back, so the lobby cannot get
        // past connecting.
        ann.Frames(5);
        Assert.Equal(RoomManagement.ConnectingText, ann.TextOf("LobbyStatus"));
        ann.TypeInto("RoomNameField", "early");
        ann.Tap("CreateRoomButton");
        ann.Frames(5);
        Assert.Equal(RoomManagement.CreateWhenConnectedText + "early", ann.TextOf("LobbyStatus"));
        Assert.False(ann.InRoom);

        // Create is not pressed again; the room comes from the earlier press and the name typed
        // then.
        ann.ReleaseTicket();
        room.Until(() => ann.InRoom, "the room made once connected");
        Assert.Equal("early", ann.TextOf("RoomTitle"));
        var ben = new RoomDevice("ben", _server.Port);
        room.Add(ben);
        // A second device seeing the room proves that the server holds it, beyond what ann's own
        // screen says.
        room.Until(() => ben.RoomsListed == 1, "the room listed for another member");
    }

    [Fact]
    public void The_open_member_list_leaves_the_left_column_and_the_room_badge_in_view()
    {
        using var room = NewRoom("ann", "ben");
        room.MakeJoinAndStart("list");
        var ann = room[0];
        ann.Tap("MembersButton");
        ann.Frames(70); // it slides in
        // Covering answers with a sentence, so a failure prints what it found for that control.
        Assert.All(new[] { "HomeButton", "UndoButton", "RedoButton", "ExportButton", "RoomBadge" },
            control => Assert.Equal("the panel is not over the control", ann.Covering("MemberListPanel", control)));
        // Confirms that the list is really open; with a closed panel the check above would say
        // nothing.
        Assert.True(ann.Shows("MemberListCard"));
    }

    [Fact]
    public void A_label_tapped_on_one_device_opens_the_keyboard_on_the_other_whose_text_lands_on_that_label_everywhere()
    {
        using var room = NewRoom("ann", "ben");
        room.MakeJoinAndStart("words");
        var (ann, ben) = (room[0], room[1]);
        ann.Tap("TextToolButton");
        ann.Frames(2);
        ann.Type("first");
        ann.Key("Enter");
        ben.Tap("TextToolButton"); // ben's own label, made meanwhile, must not take ann's edits
        ben.Frames(2);
        ben.Type("mine");
        ben.Key("Enter");
        // Both labels must exist on both devices before the edit, or the text could not be shown
        // to have chosen between them.
        room.Until(() => room.Devices.All(d => d.Drawing.Count(l => l.Contains(" label ")) == 2), "both labels everywhere");

        ann.Tap("DrawToolButton");
        ann.TapObject("ann1_Text1");
        room.Until(() => ben.KeyboardOpen, "the keyboard on the other device");
        Assert.True(ann.KeyboardOpen);
        // Ann closes her own keyboard without entering anything, so the change that follows can
        // only be ben's.
        ann.Key("Escape");
        // Ben's keyboard opens holding the label's present text: " edited" is added to "first" and
        // gives "first edited".
        ben.Type(" edited");
        ben.Key("Enter");
        room.Until(() => ann.Drawing.Any(l => l.Contains("\"first edited\"")), "the other device's text on the label");
        Assert.Equal(ann.Drawing, ben.Drawing);
        Assert.Contains(ann.Drawing, l => l.StartsWith("ben2_Text1 label") && l.Contains("\"mine\""));

        // A text too long for the others stays on the writer's screen, and the writer is told.
        ann.Tap("TextToolButton");
        ann.Frames(2);
        // One character over the limit, the shortest text that must be refused.
        ann.Type(new string('w', RemoteInput.MaxLabelText + 1));
        ann.Key("Enter");
        // The label itself reaches the other device even though its text does not, so its line
        // appears there first.
        room.Until(() => ben.Drawing.Any(l => l.StartsWith("ann1_Text2 label")), "the long label's place on the other device");
        room.Until(() => ann.ShowsText(App.Drawing.AR_Doodle_DrawingManagerMultiplayer.LabelTooLongMessage), "the writer told");
        room.Settle();
        // After settling, the label on ben's device still has the text it was created with, so the
        // long one was not applied late or cut short.
        Assert.Contains(ben.Drawing, l => l.StartsWith("ann1_Text2 label") && l.Contains("\"Text\""));
    }

    [Fact]
    public void Strokes_colours_brushes_erases_and_labels_arrive_alike_on_the_other_device()
    {
        // The underscore in the second name also separates number from name in node names, so it
        // tests that they are still taken apart correctly.
        using var room = NewRoom("ann", "ben_b");
        room.MakeJoinAndStart("colours");
        var (ann, ben) = (room[0], room[1]);

        ann.Stroke(200, 300, 300, 400, steps: 4);
        ann.Tap("ColourToolButton");
        ann.Tap("SwatchGreen");
        ann.Tap("ColourPickerDoneButton");
        ann.Stroke(220, 500, 320, 520, steps: 2);
        ben.Stroke(250, 350, 350, 450, steps: 3); // a user name with "_" still numbers and joins
        ann.Tap("BrushObjectToolButton");
        ann.Tap("BrushSphereButton");
        ann.Tap("ObjectPanelDoneButton");
        ann.Stroke(300, 600, 310, 610, steps: 1);
        // Steps plus one for each stroke: 5 white and 3 green from ann, 4 from ben, and 2 spheres.
        SameDrawingEverywhere(room, 5 + 3 + 4 + 2);

        var drawing = ben.Drawing;
        // A line ends with the node its segment joins to, and a stroke's first node has none,
        // shown as "-".
        Assert.Contains(drawing, l => l.StartsWith("ann1_1 shown") && l.EndsWith("joins -"));
        Assert.Contains(drawing, l => l.StartsWith("ann1_2 shown") && l.EndsWith("joins ann1_1"));
        // The first stroke used numbers 1 to 5, so 6 opens the green one. White would show as " 1
        // 1 1 ", so its absence proves that the colour travelled.
        Assert.Contains(drawing, l => l.StartsWith("ann1_6 shown") && !l.Contains(" 1 1 1 ") && l.EndsWith("joins -")); // green, a new stroke
        Assert.Contains(drawing, l => l.StartsWith("ann1_7 shown") && !l.Contains(" 1 1 1 ") && l.EndsWith("joins ann1_6"));
        Assert.Contains(drawing, l => l.StartsWith("ben_b2_4 shown") && l.EndsWith("joins ben_b2_3"));
        // Green took 6 to 8, which makes 10 the second sphere. In a line stroke the second node
        // would join the one before it.
        Assert.Contains(drawing, l => l.StartsWith("ann1_10 shown") && l.EndsWith("joins -")); // a shape never joins

        // Ben erases a node that ann drew. It stays in the drawing as an "erased" line, so the
        // wait looks for that state and not for a smaller count.
        ben.Erase("ann1_3");
        // ben's first node lies on ann1_3, so the sweep may take it too: wait for every erase, not only the one named.
        room.Until(() => ann.Drawing.Any(l => l.StartsWith("ann1_3 erased")) && ann.Drawing.SequenceEqual(ben.Drawing), "the erase on the drawer's device");

        ann.Tap("TextToolButton");
        ann.Frames(2);
        ann.Type("Hi there");
        ann.Key("Enter");
        room.Until(() => ben.Drawing.Any(l => l.Contains("\"Hi there\"")), "the label's text on the other device");
        Assert.Equal(ann.Drawing, ben.Drawing);
        // The label takes the colour chosen earlier, so its line must not end in white.
        Assert.Contains(ben.Drawing, l => l.StartsWith("ann1_Text1 label") && !l.EndsWith(" 1 1 1"));
    }

    [Fact]
    public void Three_members_drawing_at_once_end_with_the_same_drawing_and_the_last_one_left_is_told()
    {
        using var room = NewRoom("ann", "ben", "cat");
        room.MakeJoinAndStart("jam");

        // Every frame each member moves its own finger, so the nodes reach each device interleaved differently.
        var starts = new[] { (150f, 300f), (250f, 300f), (350f, 300f) };
        // Touching down makes the first node and the eight moves below one each, so every member's
        // first stroke has nine.
        for (var i = 0; i < 3; i++) room[i].Down(starts[i].Item1, starts[i].Item2);
        for (var step = 1; step <= 8; step++)
            for (var i = 0; i < 3; i++) room[i].Move(starts[i].Item1 + 5 * step, starts[i].Item2 + 30 * step);
        for (var i = 0; i < 3; i++) room[i].Up();
        // The second strokes start only after all fingers are up, and each adds three nodes
        // numbered 10 to 12.
        for (var i = 0; i < 3; i++) room[i].Stroke(starts[i].Item1, 600, starts[i].Item1 + 40, 650, steps: 2);
        SameDrawingEverywhere(room, 3 * (9 + 3));
        // Number 9 ends cat's first stroke and joins 8, while 10 opens the second and joins
        // nothing, although the members' nodes arrived mixed together.
        Assert.Contains(room[0].Drawing, l => l.StartsWith("cat3_9 shown") && l.EndsWith("joins cat3_8"));
        Assert.Contains(room[0].Drawing, l => l.StartsWith("cat3_10 shown") && l.EndsWith("joins -"));

        room[2].Tap("HomeButton");
        room.Until(() => room[2].Scene == SceneNames.MainMenu && room[0].Members == 2, "cat gone");
        // Two members remain, so nobody is told yet that they are the last.
        Assert.False(room[1].Shows("OneLeftPlayerPanel"));
        // The stored list keeps cat's entry after she leaves, so the numbers in it stay as they
        // were at the start.
        Assert.Equal("ann1_ben2_cat3_", room[0].Stored(PersistedKeys.AllPlayerName));
        room[0].Tap("MembersButton");
        room[0].Tap("LeaveRoomButton"); // the starter leaves for good and forgets the member list
        room.Until(() => room[1].Shows("OneLeftPlayerPanel"), "the notice on the last member");
        Assert.Equal("<none>", room[0].Stored(PersistedKeys.AllPlayerName));
        Assert.Equal(SceneNames.MainMenu, room[0].Scene);
        // All 36 nodes remain, including those of the two members who have left.
        Assert.Equal(3 * (9 + 3), room[1].Drawing.Length); // the drawing stays
    }

    /// <summary>
    /// Only the server is left to close here: each test's using declaration has disposed its room
    /// before this runs.
    /// </summary>
    public void Dispose() => _server.Dispose();
}
