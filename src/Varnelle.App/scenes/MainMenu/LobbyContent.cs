/*
 * Lays out the lobby and hands its parts to one RoomManagement component, which receives the
 * actions of the buttons. Build puts the notices, the create panel, the members panel and the two
 * in-room panels on one card, and the list of open rooms on the canvas, then creates the lobby
 * object and fills in its references. The handlers are made before that component exists, so they
 * reach it through a captured variable. Only the create panel starts out shown; the other panels
 * are built hidden. List entries are passed as templates whose child order is part of the
 * contract.
 */
using System.Numerics;
using Varnelle.App.Multiplayer;
using Varnelle.App.Platform.Rooms;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.MainMenu;

/// <summary>
/// The lobby in the main menu's multiplayer panel: making or choosing a room, the room's members with start
/// and leave, the notices, and the list of open rooms over the whole screen.
/// </summary>
public static class LobbyContent
{
    public const string ObjectName = "RoomManagement";
    public const string NoRoomsText = "No rooms are open right now.";
    public const string EnterNameText = "Give the room a name first.";
    public const string WaitForOthersText = "Wait until someone has joined.";
    public const string WaitForStartText = "Waiting for the room's maker to start.";
    public const string LateJoinCaption = "Let others join after the start";

    const float Width = 1080 - 2 * Theme.Margin;
    const float RowHeight = 112;

    public static RoomManagement Build(Runtime r, SceneObject multiplayerPanel, Transform canvas)
    {
        var panel = multiplayerPanel.Transform;
        var card = UiFactory.Panel(panel, "LobbyCard", Theme.Surface.WithAlpha(0.92f), 56);
        card.Rect.Stretch();
        card.RaycastTarget = false;

        var nameCheck = Notice(card.Transform, "RoomNameCheck", EnterNameText);
        // This notice is handed over as a text and hidden by its Enabled flag, while the other two
        // are handed over as objects and hidden by being inactive. Its object therefore has to be
        // active, or enabling the text would show nothing.
        nameCheck.Enabled = false;
        nameCheck.SceneObject.SetActive(true);
        var noRooms = Notice(card.Transform, "NoRoomInstrction", NoRoomsText).SceneObject;
        var waiting = Notice(card.Transform, "Waiting4Other2JoinText", WaitForOthersText).SceneObject;

        // Captured by the handlers below and read through L() at the time of a click. It is null
        // until the component is added near the end, so no handler may run before then.
        RoomManagement? lobby = null;
        RoomManagement L() => lobby!;
        var (create, lateJoin, rejoin) = CreatePanel(card.Transform, f => L().CreateRoom(f), () => L().joinRoom(), () => L().RejoinLastRoom());
        // Part of the browsing panel: what it says is about making or joining a room.
        var status = UiFactory.Text(create.Transform, "LobbyStatus", "", Theme.SmallSize, Theme.TextMuted);
        // The heading starts 28 below the top and is 76 high, so the status line begins right
        // under it at 104.
        status.Rect.Place(new Vector2(0.5f, 1), new Vector2(Width - 80, 56), new Vector2(0, -104), new Vector2(0.5f, 1));
        var (members, list, title) = MembersPanel(card.Transform);
        // The two in-room panels differ in their first element: the maker gets a start button and
        // no waiting text, the joiner the waiting text and no start button. Passing null leaves an
        // element out.
        var creator = InRoomPanel(card.Transform, "CreatorRoomPanel", null, () => L().checkminimumPlayerRequiremntset(), () => L().ResetFrommultiplayer(), () => L().SinglePlayerMode());
        var joiner = InRoomPanel(card.Transform, "JoinerRoomPanel", WaitForStartText, null, () => L().ResetFrommultiplayer(), () => L().SinglePlayerMode());
        // Its parent is the canvas, not the card, so that it can cover the whole screen.
        var roomList = RoomListPanel(canvas);

        var o = r.CreateObject(ObjectName);
        // Added before RoomManagement, so the view is already on the object when the lobby
        // component is set up.
        o.AddComponent<NetworkView>();
        lobby = o.AddComponent<RoomManagement>(m =>
        {
            m.roomprefObj = RoomEntry();
            m.RoomlistpnlObj = roomList;
            // The inner list that lays its children out in a column, as opposed to
            // RoomMembersPanel below, the panel around it with the room's title, which starts
            // hidden.
            m.lobbypanleObj = list;
            m.RoomMembersPanel = members;
            m.loobyplayerTemplate = MemberEntry();
            m.creatroomObj = create;
            m.insideroomObj = creator;
            // Takes the joiner's in-room panel, with the waiting text and the leave buttons; the
            // members themselves are in lobbypanleObj.
            m.playerlistpanelObj = joiner;
            m.NoRoomInstrction = noRooms;
            m.waiting4other2jointxt = waiting;
            m.roomNameCheck = nameCheck;
            m.LobbyStatus = status;
            m.RoomTitle = title;
            m.LateJoinToggle = lateJoin;
            m.RejoinButton = rejoin;
        });
        return lobby;
    }

    static UiText Notice(Transform card, string name, string text)
    {
        var notice = UiFactory.Text(card, name, text, Theme.SmallSize, Theme.Cyan, weight: FontWeight.Bold);
        // Each notice gets the same place at the foot of the card, so two shown at once would lie
        // on top of each other.
        notice.Rect.Place(new Vector2(0.5f, 0), new Vector2(Width - 80, 56), new Vector2(0, 22), new Vector2(0.5f, 0));
        notice.SceneObject.SetActive(false);
        return notice;
    }

    /// <summary>
    /// The handlers come in as parameters, so this method needs no lobby. What the lobby has to
    /// reach later is returned: the panel to show or hide, the late-join toggle and the rejoin
    /// button.
    /// </summary>
    static (SceneObject Panel, Toggle LateJoin, Button Rejoin) CreatePanel(Transform card, Action<InputField> onCreate, Action onList, Action onRejoin)
    {
        var panel = UiFactory.Group(card, "CreateRoomPanel");
        var heading = UiFactory.Text(panel.Transform, "LobbyTitle", "Draw together", Theme.HeadingSize, weight: FontWeight.Bold);
        heading.Rect.Place(new Vector2(0.5f, 1), new Vector2(Width - 80, 76), new Vector2(0, -28), new Vector2(0.5f, 1));
        var field = UiFactory.Field(panel.Transform, "RoomNameField", "Room name");
        field.CharacterLimit = 100;
        field.Rect.Place(new Vector2(0, 1), new Vector2(560, Theme.FieldHeight), new Vector2(48, -180), new Vector2(0, 1));
        var create = UiFactory.TextButton(panel.Transform, "CreateRoomButton", "Create", () => onCreate(field));
        create.Rect.Place(new Vector2(1, 1), new Vector2(320, Theme.ButtonHeight), new Vector2(-48, -176), new Vector2(1, 1));
        // Submitting the field does the same as the Create button. The submitted text is ignored
        // because the handler is given the field itself and can read it there.
        field.OnSubmit.AddListener(_ => onCreate(field));
        var list = UiFactory.TextButton(panel.Transform, "RoomListButton", "Open rooms", onList, primary: false, icon: Icons.People);
        // The rooms list on the left half of the bottom row; "Rejoin ROOM" on the right half while there is a way back.
        list.Rect.Place(new Vector2(0, 1), new Vector2(Width / 2 - 72, RowHeight), new Vector2(48, -392), new Vector2(0, 1));
        var rejoin = UiFactory.TextButton(panel.Transform, "RejoinButton", "Rejoin", onRejoin, icon: Icons.Play);
        // Each of the two buttons is Width / 2 - 72 wide and 48 from its edge, which on a card of
        // Width leaves 48 between them. The list button keeps its half while this one is hidden.
        rejoin.Rect.Place(new Vector2(1, 1), new Vector2(Width / 2 - 72, RowHeight), new Vector2(-48, -392), new Vector2(1, 1));
        rejoin.SceneObject.SetActive(false);
        // A check box and its caption under the name: whether the room stays open once started.
        var lateJoin = UiFactory.Toggle(panel.Transform, "LateJoinToggle", Icons.Check, "", on: false);
        lateJoin.Rect.Place(new Vector2(0, 1), new Vector2(64, 64), new Vector2(48, -314), new Vector2(0, 1));
        var caption = UiFactory.Text(panel.Transform, "LateJoinCaption", LateJoinCaption, Theme.SmallSize, Theme.TextMuted, align: TextAnchor.MiddleLeft);
        // The caption starts at 128: the box's inset of 48, its width of 64 and a gap of 16. Box
        // and caption end at 314 + 64 = 378, just above the button row at 392.
        caption.Rect.Place(new Vector2(0, 1), new Vector2(Width - 240, 64), new Vector2(128, -314), new Vector2(0, 1));
        return (panel, lateJoin, rejoin);
    }

    /// <summary>The room's name and its members, on the left while in a room.</summary>
    static (SceneObject Panel, SceneObject List, UiText Title) MembersPanel(Transform card)
    {
        var panel = UiFactory.Panel(card, "RoomMembersPanel", Theme.SurfaceHigh.WithAlpha(0.5f));
        panel.Rect.Place(new Vector2(0, 1), new Vector2(480, 380), new Vector2(36, -36), new Vector2(0, 1));
        panel.RaycastTarget = false;
        var title = UiFactory.Text(panel.Transform, "RoomTitle", "", Theme.BodySize, align: TextAnchor.MiddleLeft, weight: FontWeight.Bold);
        title.Rect.Place(new Vector2(0, 1), new Vector2(420, 70), new Vector2(30, -14), new Vector2(0, 1));
        var scroll = panel.SceneObject.Runtime.CreateObject("RoomMembersScroll", panel.Transform);
        // The title ends 14 + 70 = 84 below the panel's top, and the inset of 90 keeps the
        // scrolling list clear of it.
        UiFactory.Rect(scroll).Stretch(10, 10, 10, 90);
        var list = panel.SceneObject.Runtime.CreateObject("RoomMembers", scroll.Transform);
        var listRect = UiFactory.Rect(list);
        listRect.Stretch();
        list.AddComponent<VerticalLayout>(l => { l.Spacing = 6; l.Padding = 8; });
        // The scroll view moves the same rectangle that the vertical layout fills, so members have
        // to be added under the list, not under the scroll object.
        scroll.AddComponent<ScrollView>(v => v.Content = listRect);
        panel.SceneObject.SetActive(false);
        return (panel.SceneObject, list, title);
    }

    /// <summary>
    /// Builds the right half of the card for someone in a room. The start button and the waiting
    /// text have equal height and gap, so with one of them present the leave buttons sit at the
    /// same height for maker and joiner.
    /// </summary>
    static SceneObject InRoomPanel(Transform card, string name, string? waitText, Action? onStart, Action onLeave, Action onAlone)
    {
        var panel = UiFactory.Group(card, name);
        var column = new Column(40, 400);
        if (onStart is not null)
            Right(column.Add(UiFactory.TextButton(panel.Transform, "StartButton", "Start", onStart, icon: Icons.Play), Theme.ButtonHeight, 20));
        if (waitText is not null)
            Right(column.Add(FormWidgets.Body(panel.Transform, "WaitForStartText", waitText, TextAnchor.MiddleCenter), Theme.ButtonHeight, 20));
        Right(column.Add(UiFactory.TextButton(panel.Transform, "LeaveRoomButton", "Leave", onLeave, primary: false, icon: Icons.Back), Theme.ButtonHeight, 20));
        Right(column.Add(FormWidgets.LinkButton(panel.Transform, "DrawAloneButton", "Leave and draw alone", onAlone), 80, 0));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>Moves a column element to the right half of the card.</summary>
    static void Right(Component element)
    {
        var rect = UiFactory.Rect(element.SceneObject);
        // Equal anchors pin the element to the card's top right corner, and the matching pivot
        // makes the offset count from its own right edge. Only X is replaced; Y keeps the place in
        // the column, so this has to come after column.Add.
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 1);
        rect.AnchoredPosition = rect.AnchoredPosition with { X = -40 };
    }

    /// <summary>The open rooms over the whole screen; entries go into RoomListPanel/RoomListScroll/RoomListViewport/RoomListContent.</summary>
    static SceneObject RoomListPanel(Transform canvas)
    {
        var scrim = UiFactory.Scrim(canvas, "RoomListPanel");
        var r = scrim.SceneObject.Runtime;
        var scroll = r.CreateObject("RoomListScroll", scrim.Transform);
        // The list is 1000 high and centred 80 below the middle, so its top is at 420. The header,
        // 150 high around 500, starts at 425 and leaves a gap of 5; move or resize them together.
        UiFactory.Rect(scroll).Place(new Vector2(0.5f, 0.5f), new Vector2(940, 1000), new Vector2(0, -80));
        var viewport = UiFactory.Group(scroll.Transform, "RoomListViewport");
        var content = r.CreateObject("RoomListContent", viewport.Transform);
        var contentRect = UiFactory.Rect(content);
        contentRect.Stretch();
        content.AddComponent<VerticalLayout>(l => { l.Spacing = 16; l.Padding = 24; });
        scroll.AddComponent<ScrollView>(v => { v.Content = contentRect; v.Background = Theme.Surface; });

        var header = UiFactory.Panel(scrim.Transform, "RoomListHeader", Theme.SurfaceHigh, 48);
        header.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(940, 150), new Vector2(0, 500));
        var title = UiFactory.Text(header.Transform, "RoomListTitle", "Open rooms", Theme.HeadingSize, align: TextAnchor.MiddleLeft, weight: FontWeight.Bold);
        title.Rect.Place(new Vector2(0, 0.5f), new Vector2(640, 80), new Vector2(48, 0), new Vector2(0, 0.5f));
        // Closing only deactivates the whole overlay; the list and its entries stay in place and
        // can be shown again.
        var close = UiFactory.IconButton(header.Transform, "RoomListCloseButton", Icons.Close, () => scrim.SceneObject.SetActive(false), 104);
        close.Rect.Place(new Vector2(1, 0.5f), new Vector2(104, 104), new Vector2(-24, 0), new Vector2(1, 0.5f));
        scrim.SceneObject.SetActive(false);
        return scrim.SceneObject;
    }

    /// <summary>One open room: its name (child 0), its head count (child 1) and its join button (child 2).</summary>
    static Template RoomEntry() => new("RoomEntry", o =>
    {
        UiFactory.Rect(o).SizeDelta = new Vector2(880, 130);
        o.AddComponent<Image>(i => { i.Color = Theme.SurfaceHigh; i.CornerRadius = 32; i.RaycastTarget = false; });
        // The order of creation sets the child numbers, so a new element belongs after the button,
        // or whoever fills in an entry by number would reach the wrong child.
        var name = UiFactory.Text(o.Transform, "RoomEntryName", "", Theme.BodySize, align: TextAnchor.MiddleLeft, weight: FontWeight.Bold);
        // The name stops 420 from the right edge, 10 before the head count, which reaches from 250
        // to 410. The join button takes 16 to 226, so a long name does not run under either.
        name.Rect.Stretch(36, 0, 420, 0);
        var count = UiFactory.Text(o.Transform, "RoomEntryCount", "", Theme.BodySize, Theme.TextMuted, TextAnchor.MiddleRight);
        count.Rect.Place(new Vector2(1, 0.5f), new Vector2(160, 80), new Vector2(-250, 0), new Vector2(1, 0.5f));
        // The template belongs to no room yet, so its own click handler does nothing.
        var join = UiFactory.TextButton(o.Transform, "JoinRoomButton", "Join", () => { });
        join.Rect.Place(new Vector2(1, 0.5f), new Vector2(210, 100), new Vector2(-16, 0), new Vector2(1, 0.5f));
    });

    /// <summary>One member: an avatar (child 0) and the nickname (child 1).</summary>
    static Template MemberEntry() => new("MemberEntry", o =>
    {
        UiFactory.Rect(o).SizeDelta = new Vector2(440, 64);
        // Made before the name so that it is child 0. It takes 12 to 68 from the left, and the
        // name begins at 84, a gap of 16.
        var avatar = UiFactory.Panel(o.Transform, "MemberAvatar", Theme.Accent);
        avatar.Shape = ImageShape.Circle;
        avatar.Icon = Icons.User;
        avatar.RaycastTarget = false;
        avatar.Rect.Place(new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(12, 0), new Vector2(0, 0.5f));
        var nick = UiFactory.Text(o.Transform, "MemberName", "", Theme.SmallSize, align: TextAnchor.MiddleLeft);
        nick.Rect.Stretch(84, 0, 8, 0);
    });
}
