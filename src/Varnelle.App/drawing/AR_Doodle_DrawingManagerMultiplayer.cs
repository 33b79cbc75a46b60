using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Varnelle.App.Multiplayer;
using Varnelle.App.Platform.Rooms;
using Varnelle.App.Shell;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;

namespace Varnelle.App.Drawing;

/// <summary>
/// The controller of the shared drawing scene: everything the single-player controller does, plus the room's
/// name and the user's name on screen, the member list, the notice when the others have gone, the exits that
/// leave the room, the voice objects, and the calls that keep drawing roots, stroke ends and labels in step.
/// Its calls travel through the network view on its own scene object.
/// </summary>
public sealed class AR_Doodle_DrawingManagerMultiplayer : AR_Doodle_DrawingManager
{
    public const string VoiceTemplateName = "VoiceTemplate";
    public const string ListReturnClip = "ScrollbarReturnpanel";
    const float ListCloseSeconds = 1f;
    public const string ReconnectingMessage = "Connection lost: getting you back into the room. Keep drawing; it is sent when you are back.";
    public const string RejoinedMessage = "Back in the room.";
    public const string ReconnectingState = "reconnecting";
    public const string MutedState = "muted";
    public const string MemberEntryPrefix = "MemberEntry ";
    public static readonly string LabelTooLongMessage = $"Labels of more than {RemoteInput.MaxLabelText} characters stay on your screen only.";

    /// <summary>The live controller of the shared scene; set on creation, never cleared.</summary>
    public static new AR_Doodle_DrawingManagerMultiplayer? Instance(Runtime runtime) => runtime.Services.Get<AR_Doodle_DrawingManagerMultiplayer>();

    public UiText? Currentplayer;
    /// <summary>"Catching up 42%" while this member takes in the room's drawing after joining late or coming back.</summary>
    public UiText? CatchUpLine;
    public SceneObject? oneleftplayerPanel;
    /// <summary>Shown when the room service is lost; the drawing stays.</summary>
    public SceneObject? ConnectionLostPanel;
    /// <summary>The notice's message, which says why when this member was removed from the room.</summary>
    public UiText? ConnectionLostMessage;
    public Transform? spawnpoint;
    public UiText? RoomName;
    public SceneObject? playerlistObj;
    public SceneObject? ScrollbtnObj;
    public Template? playertextTemplate;
    public Material? networkmaterial;
    /// <summary>The icon of a member's mute button while that member is muted (the scene hands it over).</summary>
    public string UnmuteIcon = "";
    public bool isColorpickervalueChange;

    // Each member's stroke break marker by its prefix; this member's own is LastDrawnObjNumer.
    readonly Dictionary<string, int> _markers = new();
    bool _voiceCreated;
    bool _leaving;

    RoomService? Rooms => RoomService.Of(Runtime);
    NetworkView? View => GetComponent<NetworkView>();

    protected override void Awake()
    {
        base.Awake();
        Runtime.Services.Register(this);
        isColorpickervalueChange = false;
        var client = Rooms?.Client;
        if (RoomName is not null) RoomName.Text = client?.CurrentRoom?.Name ?? "";
        if (Currentplayer is not null) Currentplayer.Text = Runtime.Store.GetString(PersistedKeys.Login);
        if (client is null) return;
        client.PlayerLeft += OnPlayerDisconnected;
        client.Disconnected += OnRoomServiceLost;
        client.LeftRoom += OnRoomLeft;
        client.PlayerAway += OnMemberStateChanged;
        client.PlayerBack += OnMemberStateChanged;
        client.Reconnecting += OnReconnecting;
        client.Rejoined += OnRejoined;
        client.OperationFailed += OnOperationFailed;
    }

    protected override void OnDestroy()
    {
        if (Rooms?.Client is not { } client) return;
        client.PlayerLeft -= OnPlayerDisconnected;
        client.Disconnected -= OnRoomServiceLost;
        client.LeftRoom -= OnRoomLeft;
        client.PlayerAway -= OnMemberStateChanged;
        client.PlayerBack -= OnMemberStateChanged;
        client.Reconnecting -= OnReconnecting;
        client.Rejoined -= OnRejoined;
        client.OperationFailed -= OnOperationFailed;
    }

    protected override void Start()
    {
        if (Rooms?.Client.IsMasterClient == true) SharedSceneCalls.MakeVoice.Send(View, CallTarget.All);
        base.Start();
    }

    protected override void Update()
    {
        base.Update();
        ShowCatchUp();
    }

    /// <summary>The text of the catch-up line at <paramref name="progress"/> (0 to 1).</summary>
    public static string CatchUpText(double progress) => string.Create(CultureInfo.InvariantCulture, $"Catching up {Math.Floor(progress * 100):0}%");

    void ShowCatchUp()
    {
        if (Rooms is not { } rooms) return;
        var progress = rooms.CatchUpProgress;
        var catchingUp = progress < 1;
        if (!catchingUp) EnsureLatecomersVoice(rooms);
        if (CatchUpLine is null) return;
        if (CatchUpLine.SceneObject.ActiveSelf != catchingUp) CatchUpLine.SceneObject.SetActive(catchingUp);
        if (catchingUp) CatchUpLine.Text = CatchUpText(progress);
    }

    /// <summary>The stroke break marker of the member whose nodes carry <paramref name="prefix"/>.</summary>
    public int MarkerOf(string prefix) =>
        Rooms?.Client.LocalPlayer is { } me && prefix == SharedNodeNames.PrefixOf(me) ? LastDrawnObjNumer : _markers.GetValueOrDefault(prefix);

    protected override void OnDrawingRootCreated(SceneObject root) => SharedSceneCalls.MakeDrawingRoot.Send(View, CallTarget.Others);

    protected override void OnStrokeEnded(int marker) => SharedSceneCalls.StrokeEnded.Send(View, CallTarget.Others, marker);

    /// <summary>
    /// Sends the edit through the label's own view, so that it lands on the same label everywhere even when
    /// several members edit or make labels at once.
    /// </summary>
    protected override void OnLabelEditApplied(TextMesh3D label)
    {
        var view = label.Transform.Parent?.SceneObject.GetComponent<NetworkView>();
        if (view is null) return;
        if (label.Text.Length > RemoteInput.MaxLabelText)
        {
            Runtime.Log.LogWarning("The label's text has {Length} characters, more than the {Max} the others take; it stays on this screen", label.Text.Length, RemoteInput.MaxLabelText);
            _ShowAndroidToastMessage(LabelTooLongMessage);
            return;
        }
        var (red, green, blue) = WireColour.Write(currentColor);
        SharedSceneCalls.LabelText.Send(view, CallTarget.Others, label.Text, red, green, blue);
    }

    /// <summary>The room's master asks every member to make the voice objects of this scene.</summary>
    [RemoteCallable]
    public void voiceinallplayer()
    {
        var rooms = Rooms;
        if (rooms is null || View?.LastSender is not { IsMaster: true } || _voiceCreated)
        {
            Runtime.Log.LogWarning("voiceinallplayer ignored: only the room's master asks for the voice objects, once a scene");
            return;
        }
        _voiceCreated = true;
        // Back after its app restarted, this member's voice objects from before are still in the room.
        if (OwnsVoice(rooms)) return;
        var at = spawnpoint?.Position ?? Vector3.Zero;
        for (var i = 1; i < rooms.Client.Players.Count; i++)
            rooms.Instantiate(VoiceTemplateName, at, Quaternion.Identity);
    }

    static bool OwnsVoice(RoomService rooms) => rooms.Client.NetworkObjects.Any(o => o.IsMine && o.Template == VoiceTemplateName);

    /// <summary>
    /// A latecomer that has caught up and still has no voice object (the master that asked for them has left) makes
    /// one, so the others hear it; theirs came with the room.
    /// </summary>
    void EnsureLatecomersVoice(RoomService rooms)
    {
        if (_voiceCreated || rooms.Client.CurrentRoom is not { StartedBeforeJoin: true } || OwnsVoice(rooms)) return;
        _voiceCreated = true;
        rooms.Instantiate(VoiceTemplateName, spawnpoint?.Position ?? Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>Another member made its drawing root; one is made here too unless this device has one.</summary>
    [RemoteCallable]
    public void genrateSame()
    {
        // A second root would bring a second spawner, and with it every node twice.
        if (ArDrawObject is not null) return;
        if (BuildDrawingRoot() is null) return;
        OnClickFingureButton();
    }

    /// <summary>Another member lifted its finger: its next node starts a new stroke.</summary>
    [RemoteCallable]
    public void lastDrawnnumberall(int lastDrawnNum)
    {
        if (View?.LastSender is not { } sender) return;
        _markers[SharedNodeNames.PrefixOf(sender)] = lastDrawnNum;
        // This member's own marker, as the room's log brings it back after the app restarted: its next stroke starts anew.
        if (sender.IsLocal) LastDrawnObjNumer = Math.Max(LastDrawnObjNumer, lastDrawnNum);
    }

    void OnPlayerDisconnected(RoomPlayer otherPlayer)
    {
        if (Rooms?.Client.Players.Count <= 1) oneleftplayerPanel?.SetActive(true);
        if (playerlistObj is { ActiveSelf: true }) { deteltplayer(); listall(); }
    }

    /// <summary>Another member dropped or came back: the open member list shows its state.</summary>
    void OnMemberStateChanged(RoomPlayer member)
    {
        if (playerlistObj is { ActiveSelf: true }) { deteltplayer(); listall(); }
    }

    void OnReconnecting() => _ShowAndroidToastMessage(ReconnectingMessage);

    void OnRejoined()
    {
        ConnectionLostPanel?.SetActive(false);
        _ShowAndroidToastMessage(RejoinedMessage);
    }

    /// <summary>The room refused a call: its log is full, say. The user is told why what was drawn stays here.</summary>
    void OnOperationFailed(RoomFailure failure, string text)
    {
        if (failure == RoomFailure.RoomLogFull) _ShowAndroidToastMessage(text);
    }

    void OnRoomServiceLost(DisconnectCause cause)
    {
        Runtime.Log.LogWarning("The room service is gone ({Reason}); the drawing stays on this device", cause.Text);
        ConnectionLostPanel?.SetActive(true);
    }

    /// <summary>Out of the room without asking: the service closed it (its node stopped, say).</summary>
    void OnRoomLeft()
    {
        if (_leaving) return;
        if (Rooms?.Client.WasRemoved == true)
        {
            // Told by whom, on the notice that says the drawing stays.
            if (ConnectionLostMessage is { } text) text.Text = RoomModeration.Instance(Runtime)?.RemovedNotice ?? RoomModeration.Told("The room's maker", "", Moderation.Remove, toMember: true);
            ConnectionLostPanel?.SetActive(true);
            return;
        }
        Runtime.Log.LogWarning("The room was closed by the room service; the drawing stays on this device");
        ConnectionLostPanel?.SetActive(true);
    }

    public override void OnClickHomeButton()
    {
        CanDraw = false;
        LeaveRoom();
        Runtime.Scenes.Load(SceneNames.MainMenu);
    }

    /// <summary>Leaves the room and forgets the member list this device stored when it started the scene.</summary>
    public void ApplicationQuit()
    {
        LeaveRoom();
        Runtime.Store.Delete(PersistedKeys.AllPlayerName);
        Runtime.Scenes.Load(SceneNames.MainMenu);
    }

    public void ResetFrommultiplayer()
    {
        LeaveRoom();
        Runtime.Scenes.Load(SceneNames.MainMenu);
    }

    void LeaveRoom()
    {
        _leaving = true;
        if (Rooms?.Client is { InRoom: true } client) client.LeaveRoom();
    }

    /// <summary>The member list's entries go into the list's content, three levels down in the panel.</summary>
    Transform? ListContent =>
        playerlistObj?.Transform is { ChildCount: > 0 } a && a.GetChild(0) is { ChildCount: > 0 } b && b.GetChild(0) is { ChildCount: > 0 } c ? c.GetChild(0) : null;

    /// <summary>Fills the member list with the room's members, in the room's order.</summary>
    public void listall()
    {
        if (ListContent is not { } content || playertextTemplate is null || Rooms?.Client is not { } client) return;
        foreach (var player in client.Players)
        {
            var entry = Runtime.Instantiate(playertextTemplate, content);
            entry.Name = MemberEntryPrefix + player.Nickname;
            if (entry.GetComponentInChildren<UiText>() is { } text) text.Text = StateText(player);
            entry.Transform.LocalScale = Vector3.One;
            // Tapping another member's name closes the list and finds that member in the scene.
            var nickname = player.Nickname;
            if (!player.IsLocal && entry.GetComponent<Button>() is { } find)
                find.OnClick.AddListener(() =>
                {
                    animationReply();
                    MemberFinder.Instance(Runtime)?.Find(nickname);
                });
            if (!player.IsLocal && client.IsMasterClient) ModerationButtons(entry, player);
        }
    }

    /// <summary>The room's master's buttons on another member's line: mute (or unmute), remove, take back; each asks first.</summary>
    void ModerationButtons(SceneObject entry, RoomPlayer player)
    {
        (string Template, string Prefix, Moderation Action)[] buttons =
        [
            (RoomModeration.MuteButton, RoomModeration.MuteMemberPrefix, player.IsMuted ? Moderation.Unmute : Moderation.Mute),
            (RoomModeration.RemoveButton, RoomModeration.RemoveMemberPrefix, Moderation.Remove),
            (RoomModeration.TakeBackButton, RoomModeration.TakeBackMemberPrefix, Moderation.TakeBack),
        ];
        foreach (var (template, prefix, action) in buttons)
        {
            if (entry.Transform.Children.FirstOrDefault(c => c.SceneObject.Name == template)?.SceneObject is not { } button) continue;
            button.Name = prefix + player.Nickname;
            button.SetActive(true);
            if (action == Moderation.Unmute && button.GetComponent<Image>() is { } image) image.Icon = UnmuteIcon;
            button.GetComponent<Button>()?.OnClick.AddListener(() =>
            {
                animationReply();
                RoomModeration.Instance(Runtime)?.Ask(player, action);
            });
        }
    }

    /// <summary>A member's line in the list: its name, "reconnecting" while its connection is down, "muted" while the master has it muted.</summary>
    public static string StateText(RoomPlayer player) =>
        player.IsAway ? $"{player.Nickname} ({ReconnectingState})" : player.IsMuted ? $"{player.Nickname} ({MutedState})" : player.Nickname;

    /// <summary>Slides the member list out; a second later it is hidden and emptied.</summary>
    public void animationReply()
    {
        if (playerlistObj?.Transform is { ChildCount: > 0 } panel) panel.GetChild(0).SceneObject.GetComponent<ClipPlayer>()?.Play(ListReturnClip);
        Invoke(nameof(StopAnim), ListCloseSeconds);
    }

    void StopAnim()
    {
        playerlistObj?.SetActive(false);
        ScrollbtnObj?.SetActive(true);
        deteltplayer();
    }

    public void deteltplayer()
    {
        if (ListContent is not { } content) return;
        foreach (var entry in content.Children.ToList()) Runtime.Destroy(entry.SceneObject);
    }
}
