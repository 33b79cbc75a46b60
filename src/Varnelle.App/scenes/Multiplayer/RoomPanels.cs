using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Multiplayer;
using Varnelle.App.Shell;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Multiplayer;

/// <summary>
/// What the shared drawing scene shows beyond the single-player one: the room's name and the user's name,
/// the member list that slides out, the button that brings it back, and the notices when the others have
/// gone or the room service is lost.
/// </summary>
public static class RoomPanels
{
    public const string RoomBadge = "RoomBadge";
    public const string RoomNameText = "RoomNameText";
    public const string CurrentPlayerText = "CurrentPlayerText";
    public const string MembersButton = "MembersButton";
    public const string MemberListPanel = "MemberListPanel";
    public const string OneLeftPanel = "OneLeftPlayerPanel";
    public const string ConnectionLostPanel = "RoomConnectionLostPanel";
    public const string CatchUpText = "CatchUpText";
    public const string ModerationConfirmPanel = "ModerationConfirmPanel";
    public const string PresenceToggle = "PresenceToggle";
    public const string PresenceInRecordingsToggle = "PresenceInRecordingsToggle";
    public const string PresenceCaption = "Show where the others are";
    public const string PresenceInRecordingsCaption = "Show them in screen recordings";
    public const string OneLeftText = "Everyone else has left the room. You can keep drawing here.";
    public const string ConnectionLostText = "The connection to the room was lost. Your drawing stays on this screen.";
    const float TopInset = 36;
    const float BadgeHeight = 120;
    /// <summary>Below the room's badge and the talking line under it (<c>VoiceContent</c>), so the list hides neither.</summary>
    const float BelowTalkingLine = TopInset + Theme.ToolSize + 8 + BadgeHeight + 12 + 84 + Theme.Gap;
    /// <summary>Right of the left column of buttons, which stay in view and in reach while the list is open.</summary>
    const float RightOfLeftColumn = Theme.Margin + Theme.ToolSize + Theme.Gap;

    /// <summary>Sets the controller's room fields; <paramref name="controller"/> is reached only when a control is used.</summary>
    public static void Build(AR_Doodle_DrawingManagerMultiplayer m, Canvas canvas, Func<AR_Doodle_DrawingManagerMultiplayer> controller)
    {
        var ui = canvas.Transform;
        var badge = UiFactory.Panel(ui, RoomBadge, Theme.Panel, 32);
        badge.RaycastTarget = false;
        // Under the status line, between the left and the right column of buttons.
        badge.Rect.Place(new Vector2(0.5f, 1), new Vector2(520, BadgeHeight), new Vector2(0, -TopInset - Theme.ToolSize - 8), new Vector2(0.5f, 1));
        // Under the badge while a member that joined late or came back takes in the room's drawing.
        m.CatchUpLine = UiFactory.Text(ui, CatchUpText, "", Theme.SmallSize, Theme.Cyan, weight: FontWeight.Bold);
        m.CatchUpLine.Rect.Place(new Vector2(0.5f, 1), new Vector2(520, 52), new Vector2(0, -TopInset - Theme.ToolSize - 8 - BadgeHeight - 8), new Vector2(0.5f, 1));
        m.CatchUpLine.SceneObject.SetActive(false);
        m.RoomName = UiFactory.Text(badge.Transform, RoomNameText, "", Theme.SmallSize, weight: FontWeight.Bold);
        m.RoomName.Rect.Place(new Vector2(0.5f, 1), new Vector2(480, 52), new Vector2(0, -8), new Vector2(0.5f, 1));
        m.Currentplayer = UiFactory.Text(badge.Transform, CurrentPlayerText, "", Theme.SmallSize, Theme.TextMuted);
        m.Currentplayer.Rect.Place(new Vector2(0.5f, 1), new Vector2(480, 52), new Vector2(0, -60), new Vector2(0.5f, 1));

        var members = UiFactory.IconButton(ui, MembersButton, Icons.People, () =>
        {
            var c = controller();
            c.playerlistObj?.SetActive(true);
            c.ScrollbtnObj?.SetActive(false);
            c.listall();
        });
        // The left column's fifth button, under home, undo, redo and export.
        members.Rect.Place(new Vector2(0, 1), new Vector2(Theme.ToolSize, Theme.ToolSize), new Vector2(Theme.Margin, -TopInset - 4 * (Theme.ToolSize + Theme.Gap)), new Vector2(0, 1));
        m.ScrollbtnObj = members.SceneObject;
        m.playerlistObj = MemberList(ui, () => controller().animationReply(), () => controller().ApplicationQuit());
        m.playertextTemplate = MemberEntry();
        m.UnmuteIcon = Icons.Mic;
        FindArrow(ui);
        ModerationConfirm(ui);
        m.oneleftplayerPanel = Notice(ui, OneLeftPanel, OneLeftText, "Leave the room", () => controller().ResetFrommultiplayer());
        m.ConnectionLostPanel = Notice(ui, ConnectionLostPanel, ConnectionLostText, "Back to the menu", () => controller().ResetFrommultiplayer());
        m.ConnectionLostMessage = m.ConnectionLostPanel.Transform.Children.Select(c => c.SceneObject.GetComponent<UiText>()).First(t => t is not null);
    }

    /// <summary>
    /// The member list: MemberListPanel / MemberListCard (which slides) / MemberListScroll / MemberListContent,
    /// with a close button that slides it out and a button that leaves the room.
    /// </summary>
    static SceneObject MemberList(Transform ui, Action onClose, Action onLeave)
    {
        var root = UiFactory.Group(ui, MemberListPanel);
        var r = root.Runtime;
        // Opaque, and drawn above the scene's controls: nothing of the scene shows through or over it.
        var card = UiFactory.Panel(root.Transform, "MemberListCard", Theme.Panel.WithAlpha(1));
        UiFactory.RaiseTo(root, UiLayers.Panels);
        card.Rect.Place(new Vector2(0, 1), new Vector2(560, 900), new Vector2(RightOfLeftColumn, -BelowTalkingLine), new Vector2(0, 1));
        card.SceneObject.AddComponent<ClipPlayer>().Add(new SlideClip(AR_Doodle_DrawingManagerMultiplayer.ListReturnClip, new Vector2(-700, 0), 1f));
        var scroll = r.CreateObject("MemberListScroll", card.Transform);
        UiFactory.Rect(scroll).Stretch(16, 330, 16, 120);
        var content = r.CreateObject("MemberListContent", scroll.Transform);
        var contentRect = UiFactory.Rect(content);
        contentRect.Stretch();
        content.AddComponent<VerticalLayout>(l => { l.Spacing = 8; l.Padding = 12; });
        scroll.AddComponent<ScrollView>(v => v.Content = contentRect);

        var title = UiFactory.Text(card.Transform, "MemberListTitle", "In this room", Theme.BodySize, align: TextAnchor.MiddleLeft, weight: FontWeight.Bold);
        title.Rect.Place(new Vector2(0, 1), new Vector2(400, 80), new Vector2(36, -24), new Vector2(0, 1));
        var close = UiFactory.IconButton(card.Transform, "MemberListCloseButton", Icons.Close, onClose, 96);
        close.Rect.Place(new Vector2(1, 1), new Vector2(96, 96), new Vector2(-16, -16), new Vector2(1, 1));
        var leave = UiFactory.TextButton(card.Transform, "LeaveRoomButton", "Leave the room", onLeave, primary: false);
        leave.Image!.Color = Theme.Danger;
        leave.Rect.Place(new Vector2(0.5f, 0), new Vector2(500, Theme.ButtonHeight), new Vector2(0, 24), new Vector2(0.5f, 0));
        PresenceSwitch(card.Transform, PresenceToggle, PresenceCaption, 250, r.Store.GetInt(PersistedKeys.PresenceHidden) == 0,
            on => { if (PresenceMarkers.Instance(r) is { } p) p.Shown = on; });
        PresenceSwitch(card.Transform, PresenceInRecordingsToggle, PresenceInRecordingsCaption, 170, r.Store.GetInt(PersistedKeys.PresenceInRecordings) == 1,
            on => { if (PresenceMarkers.Instance(r) is { } p) p.InRecordings = on; });
        root.SetActive(false);
        return root;
    }

    /// <summary>A check box with its caption, <paramref name="bottom"/> pixels above the card's bottom edge.</summary>
    static void PresenceSwitch(Transform card, string name, string caption, float bottom, bool on, Action<bool> changed)
    {
        var toggle = UiFactory.Toggle(card, name, Icons.Check, "", on);
        toggle.Rect.Place(new Vector2(0, 0), new Vector2(64, 64), new Vector2(36, bottom), new Vector2(0, 0));
        toggle.OnValueChanged.AddListener(changed);
        var text = UiFactory.Text(card, name + "Caption", caption, Theme.SmallSize, Theme.TextMuted, align: TextAnchor.MiddleLeft);
        text.Rect.Place(new Vector2(0, 0), new Vector2(420, 64), new Vector2(116, bottom), new Vector2(0, 0));
    }

    /// <summary>The arrow at the screen's edge that points to a member being found; it draws beneath the panels.</summary>
    static void FindArrow(Transform ui)
    {
        var arrow = UiFactory.Panel(ui, MemberFinder.ArrowName, Theme.Surface.WithAlpha(0.85f));
        arrow.Shape = ImageShape.Circle;
        arrow.Icon = Icons.ArrowRight;
        arrow.IconColor = Theme.Text;
        arrow.RaycastTarget = false;
        arrow.Rect.Place(Vector2.Zero, new Vector2(112, 112), pivot: new Vector2(0.5f, 0.5f));
        arrow.Enabled = false;
        ui.SceneObject.AddComponent<MemberFinder>(f =>
        {
            f.Arrow = arrow;
            f.ArrowIcons = [Icons.ArrowLeft, Icons.ArrowRight, Icons.ArrowDown, Icons.ArrowUp];
        });
    }

    /// <summary>The question before a member is muted, removed or has its drawing taken back, above the member list.</summary>
    static void ModerationConfirm(Transform ui)
    {
        var r = ui.SceneObject.Runtime;
        var card = Notice(ui, ModerationConfirmPanel, "", "Yes, do it", () => RoomModeration.Instance(r)?.Confirm());
        UiFactory.RaiseTo(card, UiLayers.Prompts);
        var cancel = card.Transform.Children.First(c => c.SceneObject.Name == ModerationConfirmPanel + "CloseButton").SceneObject.GetComponent<Button>()!;
        cancel.OnClick.AddListener(() => RoomModeration.Instance(r)?.Cancel());
        ui.SceneObject.AddComponent<RoomModeration>(m =>
        {
            m.ConfirmPanel = card;
            m.ConfirmText = card.Transform.Children.First(c => c.SceneObject.Name == ModerationConfirmPanel + "Text").SceneObject.GetComponent<UiText>();
        });
    }

    /// <summary>One member of the list: its nickname on a button that finds the member in the scene.</summary>
    static Template MemberEntry() => new("PlayerEntry", o =>
    {
        UiFactory.Rect(o).SizeDelta = new Vector2(500, 72);
        var image = o.AddComponent<Image>(i => { i.Color = Theme.Surface; i.CornerRadius = 16; });
        o.AddComponent<Button>(b => b.TargetGraphic = image);
        var name = o.Runtime.CreateObject("Name", o.Transform);
        UiFactory.Rect(name).Stretch(20, 0, 20 + 3 * 72, 0);
        // For the room's master: mute, remove, take back (shown and wired by the member list when it is filled).
        string[] icons = [Icons.MicOff, Icons.Cross, Icons.Undo];
        string[] names = [RoomModeration.MuteButton, RoomModeration.RemoveButton, RoomModeration.TakeBackButton];
        for (var i = 0; i < names.Length; i++)
        {
            var act = UiFactory.IconButton(o.Transform, names[i], icons[i], () => { }, 64);
            act.Rect.Place(new Vector2(1, 0.5f), new Vector2(64, 64), new Vector2(-8 - (2 - i) * 72, 0), new Vector2(1, 0.5f));
            act.SceneObject.SetActive(false);
        }
        name.AddComponent<UiText>(t =>
        {
            t.FontSize = Theme.BodySize;
            t.Color = Theme.Text;
            t.Alignment = TextAnchor.MiddleLeft;
        });
    });

    /// <summary>A card at the top of the screen with a message, an action and a close button; hidden until shown.</summary>
    static SceneObject Notice(Transform ui, string name, string message, string action, Action onAction)
    {
        var card = UiFactory.Panel(ui, name, Theme.Surface);
        card.Outline = 2;
        card.OutlineColor = Theme.AccentSoft;
        // Between the left and the right column of buttons, so neither is covered.
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 380), new Vector2(0, 240));
        var text = UiFactory.Text(card.Transform, name + "Text", message, Theme.BodySize);
        text.Rect.Place(new Vector2(0.5f, 1), new Vector2(560, 190), new Vector2(-20, -24), new Vector2(0.5f, 1));
        var act = UiFactory.TextButton(card.Transform, name + "Button", action, onAction);
        act.Rect.Place(new Vector2(0.5f, 0), new Vector2(560, Theme.ButtonHeight), new Vector2(0, 30), new Vector2(0.5f, 0));
        var close = UiFactory.IconButton(card.Transform, name + "CloseButton", Icons.Close, () => card.SceneObject.SetActive(false), 88);
        close.Rect.Place(new Vector2(1, 1), new Vector2(88, 88), new Vector2(-12, -12), new Vector2(1, 1));
        card.SceneObject.SetActive(false);
        return card.SceneObject;
    }
}
