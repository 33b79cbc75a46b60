using System.Numerics;
using Microsoft.Extensions.Logging;
using Varnelle.App.Platform.Rooms;
using Varnelle.App.Shell;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;

namespace Varnelle.App.Multiplayer;

/// <summary>
/// The lobby on the main menu's multiplayer panel: connects to the room service, makes a named room or joins
/// one from the list of open rooms, shows who is in it and, once two or more are, moves every member into the
/// shared drawing scene together. Its two calls travel through the network view on its own scene object.
/// </summary>
public sealed class RoomManagement : Component
{
    public static readonly string SinglePlayerScene = SceneNames.SinglePlayer;
    public static readonly string multiplayerScene = SceneNames.Multiplayer;
    public const int MaxPlayers = 10;
    const float NoticeSeconds = 1f;
    /// <summary>A room-list entry's join button is named this followed by the room's name, so a script can pick a room.</summary>
    public const string JoinButtonPrefix = "Join ";

    public const string ConnectingText = "Connecting to the room service...";
    public const string OnlineText = "Make a room, or join one that is open.";
    /// <summary>Said while a room pressed for before the connection stands waits for it; the room's name follows.</summary>
    public const string CreateWhenConnectedText = "Connecting to the room service... The room is made as soon as it answers: ";
    public const string OfflineText = "The room service cannot be reached. Restart the app to try again.";
    public const string CreateFailedText = "That room could not be made: ";
    public const string JoinFailedText = "That room could not be joined: ";
    public const string RejoinFailedText = "That room could not be rejoined: ";
    public const string RejoinButtonPrefix = "Rejoin ";
    /// <summary>After a room's name in the room list, for a started room that takes latecomers.</summary>
    public const string StartedMark = " · started";

    public string playersName = "";
    public Template? roomprefObj;
    public SceneObject? RoomlistpnlObj;
    public SceneObject? lobbypanleObj;
    public Template? loobyplayerTemplate;
    public SceneObject? creatroomObj;
    public SceneObject? insideroomObj;
    public SceneObject? playerlistpanelObj;
    public SceneObject? NoRoomInstrction;
    public SceneObject? waiting4other2jointxt;
    public UiText? roomNameCheck;
    /// <summary>Where the lobby says whether it can reach the room service and why a room failed.</summary>
    public UiText? LobbyStatus;
    /// <summary>The panel around <see cref="lobbypanleObj"/>, shown with either in-room panel.</summary>
    public SceneObject? RoomMembersPanel;
    /// <summary>The name of the room this device is in, shown on the in-room panels.</summary>
    public UiText? RoomTitle;
    /// <summary>On the Create form: the room stays open and listed once started, for latecomers.</summary>
    public Toggle? LateJoinToggle;
    /// <summary>"Rejoin ROOM": shown while this device keeps a way back into a room it dropped out of.</summary>
    public Button? RejoinButton;

    ILogger? _log;
    ILogger Log => _log ??= Runtime.LoggerFactory.CreateLogger("Lobby");
    RoomClient? Client => RoomService.Of(Runtime)?.Client;
    NetworkView? View => GetComponent<NetworkView>();
    /// <summary>A room Create was pressed for while the connection was still being made: it is made once connected.</summary>
    string? _createWhenConnected;

    /// <summary>The room list's entries go into its content, three levels down in the panel.</summary>
    Transform? RoomListContent =>
        RoomlistpnlObj?.Transform is { ChildCount: > 0 } a && a.GetChild(0) is { ChildCount: > 0 } b && b.GetChild(0) is { ChildCount: > 0 } c ? c.GetChild(0) : null;

    protected override void Awake()
    {
        if (Client is not { } client) return;
        client.ConnectedToServer += OnConnectedToMaster;
        client.RoomListUpdated += OnRoomListUpdated;
        client.RoomCreated += OnCreatedRoom;
        client.RoomJoined += OnJoinedRoom;
        client.PlayerLeft += OnPlayerLeftRoom;
        client.MasterChanged += OnMasterChanged;
        client.CreateRoomFailed += OnCreateRoomFailed;
        client.JoinRoomFailed += OnJoinRoomFailed;
        client.ConnectionFailed += OnConnectionFailed;
        client.Disconnected += OnDisconnected;
    }

    protected override void OnDestroy()
    {
        if (Client is not { } client) return;
        client.ConnectedToServer -= OnConnectedToMaster;
        client.RoomListUpdated -= OnRoomListUpdated;
        client.RoomCreated -= OnCreatedRoom;
        client.RoomJoined -= OnJoinedRoom;
        client.PlayerLeft -= OnPlayerLeftRoom;
        client.MasterChanged -= OnMasterChanged;
        client.CreateRoomFailed -= OnCreateRoomFailed;
        client.JoinRoomFailed -= OnJoinRoomFailed;
        client.ConnectionFailed -= OnConnectionFailed;
        client.Disconnected -= OnDisconnected;
    }

    protected override void Start()
    {
        var rooms = RoomService.Of(Runtime);
        if (rooms is null)
        {
            Log.LogWarning("No room service is registered; the lobby stays offline");
            SetStatus(OfflineText);
            return;
        }
        rooms.Client.AutoSyncScene = true;
        switch (rooms.Client.State)
        {
            case RoomClientState.Initial:
                SetStatus(ConnectingText);
                if (!rooms.Connect()) SetStatus(OfflineText);
                break;
            // Back from the shared scene: already on the server, or about to be once the room is left.
            case RoomClientState.Connected:
                OnConnectedToMaster();
                break;
            // Refused for want of a login, the lobby tries again once the user has logged in anew.
            case RoomClientState.Disconnected when rooms.RefusedForLogin && Runtime.Store.GetString(PersistedKeys.RoomToken).Length > 0:
                SetStatus(ConnectingText);
                if (!rooms.Connect()) SetStatus(OfflineText);
                break;
            case RoomClientState.Disconnected:
                SetStatus(rooms.RefusedForLogin ? RoomTicketSource.LoginAgain : OfflineText);
                break;
            default:
                SetStatus(OnlineText);
                break;
        }
    }

    void OnConnectedToMaster()
    {
        SetStatus(OnlineText);
        ShowRejoin();
        Client?.JoinLobby();
        if (_createWhenConnected is not { } name) return;
        _createWhenConnected = null;
        MakeRoom(name);
    }

    void OnConnectionFailed(DisconnectCause cause)
    {
        Log.LogWarning("Could not connect to the room service: {Reason}", cause.Text);
        _createWhenConnected = null;
        // Without a valid ticket the login has to be renewed; anything else is the service out of reach.
        SetStatus(cause.Failure == RoomFailure.NotAuthenticated ? RoomTicketSource.LoginAgain : OfflineText);
    }

    void OnDisconnected(DisconnectCause cause)
    {
        Log.LogWarning("The room service went away: {Reason}", cause.Text);
        _createWhenConnected = null;
        SetStatus(OfflineText);
        ShowBrowsing();
    }

    /// <summary>Makes a room named by the field's text, exactly as typed; an empty name shows the notice instead.</summary>
    public void CreateRoom(InputField RoomNametxt)
    {
        if (RoomNametxt.Text.Length == 0)
        {
            if (roomNameCheck is not null) roomNameCheck.Enabled = true;
            Invoke(nameof(DisablePopup), NoticeSeconds);
            return;
        }
        if (Client is { State: RoomClientState.Initial or RoomClientState.Connecting })
        {
            // Pressed before the connection stands: the room is made once it does, and the lobby says so meanwhile.
            _createWhenConnected = RoomNametxt.Text;
            SetStatus(CreateWhenConnectedText + RoomNametxt.Text);
            return;
        }
        MakeRoom(RoomNametxt.Text);
    }

    void MakeRoom(string name)
    {
        // A second press while the first request is on its way changes nothing.
        if (Client is not { } client || client.State is RoomClientState.JoiningRoom or RoomClientState.InRoom) return;
        creatroomObj?.SetActive(false);
        ShowInRoom(insideroomObj, name);
        SetNickname();
        if (!client.CreateRoom(name, new RoomOptions(MaxPlayers, LateJoin: LateJoinToggle?.IsOn == true))) ShowFailure(CreateFailedText + WhyRefused(client, name));
    }

    /// <summary>Opens the list of open rooms from the lobby's last room list, or says there is none.</summary>
    public void joinRoom()
    {
        if ((Client?.RoomList ?? []).Count == 0)
        {
            NoRoomInstrction?.SetActive(true);
            Invoke(nameof(cancleinstrcion), NoticeSeconds);
            return;
        }
        FillRoomList();
        RoomlistpnlObj?.SetActive(true);
    }

    /// <summary>The lobby's list changed (a room made, filled, started or gone): an open list shows it at once.</summary>
    void OnRoomListUpdated(IReadOnlyList<RoomListing> rooms)
    {
        if (RoomlistpnlObj is { ActiveInHierarchy: true }) FillRoomList();
    }

    /// <summary>One entry a room: its name, its members of the most it holds, and a join button while there is room.</summary>
    void FillRoomList()
    {
        if (RoomListContent is not { } content || roomprefObj is null) return;
        foreach (var old in content.Children.ToList()) Runtime.Destroy(old.SceneObject);
        foreach (var room in Client?.RoomList ?? [])
        {
            var entry = Runtime.Instantiate(roomprefObj, content);
            var t = entry.Transform;
            if (t.ChildCount < 3) continue;
            t.GetChild(0).SceneObject.GetComponent<UiText>()!.Text = room.Name + (room.Started ? StartedMark : "");
            t.GetChild(1).SceneObject.GetComponent<UiText>()!.Text = $"{room.PlayerCount} /{room.MaxPlayers}";
            entry.Transform.LocalScale = Vector3.One;
            var name = room.Name;
            var join = t.GetChild(2).SceneObject;
            join.Name = JoinButtonPrefix + name;
            if (join.GetComponent<Button>() is not { } button) continue;
            button.OnClick.AddListener(() => OnRoomjoin(name));
            button.Interactable = room.PlayerCount < room.MaxPlayers;
        }
    }

    public void OnRoomjoin(string romname)
    {
        if (Client is not { } client || client.State is RoomClientState.JoiningRoom or RoomClientState.InRoom) return;
        SetNickname();
        RoomlistpnlObj?.SetActive(false);
        if (!client.JoinRoom(romname))
        {
            ShowFailure(JoinFailedText + WhyRefused(client, romname));
            return;
        }
        if (client.IsMasterClient) return;
        creatroomObj?.SetActive(false);
        ShowInRoom(playerlistpanelObj, romname);
    }

    /// <summary>The start button: with two or more members every member moves into the shared scene.</summary>
    public void checkminimumPlayerRequiremntset()
    {
        if (Client is not { InRoom: true } client || client.Players.Count < 2)
        {
            waiting4other2jointxt?.SetActive(true);
            Invoke(nameof(Cancletxt), NoticeSeconds);
            return;
        }
        Runtime.Store.SetString(PersistedKeys.AllPlayerName, playersName);
        SharedSceneCalls.LoadScene.Send(View, CallTarget.All, multiplayerScene);
    }

    /// <summary>Leaves the room if in one, and draws alone.</summary>
    public void SinglePlayerMode()
    {
        if (Client is { InRoom: true } client) client.LeaveRoom();
        Runtime.Scenes.Load(SinglePlayerScene);
    }

    /// <summary>Leaves the room and reloads the main menu; the others hear of it from the room service and rebuild their lists.</summary>
    public void ResetFrommultiplayer()
    {
        if (Client is { InRoom: true } client) client.LeaveRoom();
        Runtime.Scenes.Load(SceneNames.MainMenu);
    }

    void DisablePopup()
    {
        if (roomNameCheck is not null) roomNameCheck.Enabled = false;
    }

    void cancleinstrcion() => NoRoomInstrction?.SetActive(false);

    void Cancletxt() => waiting4other2jointxt?.SetActive(false);

    void OnCreatedRoom() => SetNickname();

    void OnJoinedRoom()
    {
        _rejoining = false;
        SharedSceneCalls.PlayerList.Send(View, CallTarget.All);
    }

    void OnPlayerLeftRoom(RoomPlayer other) => SharedSceneCalls.PlayerList.Send(View, CallTarget.All);

    /// <summary>The room's maker left: whoever the service makes master gets the start button, or nobody could start.</summary>
    void OnMasterChanged(RoomPlayer master)
    {
        if (!master.IsLocal || playerlistpanelObj is not { ActiveSelf: true }) return;
        playerlistpanelObj.SetActive(false);
        insideroomObj?.SetActive(true);
    }

    void OnCreateRoomFailed(RoomFailure failure, string reason)
    {
        Log.LogWarning("Creating the room failed: {Failure} {Reason}", failure, reason);
        ShowFailure(CreateFailedText + reason);
    }

    void OnJoinRoomFailed(RoomFailure failure, string reason)
    {
        Log.LogWarning("Joining the room failed: {Failure} {Reason}", failure, reason);
        if (_rejoining)
        {
            // The room moved on or is gone: the way back is spent.
            _rejoining = false;
            RoomRejoinStore.Forget(Runtime);
            ShowRejoin();
            ShowFailure(RejoinFailedText + reason);
            return;
        }
        ShowFailure(JoinFailedText + reason);
    }

    bool _rejoining;

    /// <summary>Offers "Rejoin ROOM" while this device keeps a way back into a room and is not in one.</summary>
    void ShowRejoin()
    {
        if (RejoinButton is null) return;
        var credential = RoomRejoinStore.Read(Runtime);
        var show = credential is not null && Client is { InRoom: false, IsConnected: true };
        RejoinButton.SceneObject.SetActive(show);
        if (show && RejoinButton.SceneObject.GetComponentInChildren<UiText>() is { } label) label.Text = RejoinButtonPrefix + credential!.Room;
    }

    /// <summary>The rejoin button: back into the room this device dropped out of (its app ended), as the same member.</summary>
    public void RejoinLastRoom()
    {
        if (Client is not { } client || client.State is RoomClientState.JoiningRoom or RoomClientState.InRoom) return;
        if (RoomRejoinStore.Read(Runtime) is not { } credential) return;
        SetNickname();
        if (!client.RejoinRoom(credential))
        {
            ShowFailure(RejoinFailedText + WhyRefused(client, credential.Room));
            return;
        }
        _rejoining = true;
        RejoinButton?.SceneObject.SetActive(false);
        creatroomObj?.SetActive(false);
        ShowInRoom(playerlistpanelObj, credential.Room);
    }

    /// <summary>Rebuilds this device's member list and its member list text from the room's players.</summary>
    [RemoteCallable]
    public void playerlistinRoom()
    {
        if (lobbypanleObj is null || Client is not { } client) return;
        foreach (var old in lobbypanleObj.Transform.Children.ToList()) Runtime.Destroy(old.SceneObject);
        playersName = "";
        foreach (var player in client.Players)
        {
            if (loobyplayerTemplate is not null)
            {
                var entry = Runtime.Instantiate(loobyplayerTemplate, lobbypanleObj.Transform);
                if (entry.Transform.ChildCount > 1 && entry.Transform.GetChild(1).SceneObject.GetComponent<UiText>() is { } text) text.Text = player.Nickname;
                entry.Transform.LocalScale = Vector3.One;
            }
            playersName += player.Nickname + player.ActorNumber + "_";
        }
    }

    /// <summary>
    /// A member pressed start (or a latecomer catches up with the room's start): the room is closed and hidden for
    /// good, unless it takes latecomers, and the shared scene loads here.
    /// </summary>
    [RemoteCallable]
    public void LoadMultplayerinall(string sceneName)
    {
        // Another member may only start the shared scene, never send this device anywhere else.
        if (sceneName != multiplayerScene)
        {
            Log.LogWarning("LoadMultplayerinall for \"{Scene}\" ignored: only {Shared} is started this way", sceneName.Length > 80 ? sceneName[..80] : sceneName, multiplayerScene);
            return;
        }
        if (Client is { InRoom: true } client)
        {
            // A room that takes latecomers stays open and listed, marked as started; any other closes for good.
            if (client.CurrentRoom!.LateJoin) client.MarkRoomStarted();
            else
            {
                client.SetRoomOpen(false);
                client.SetRoomVisible(false);
            }
        }
        Runtime.Scenes.Load(sceneName);
    }

    /// <summary>Why the client turned a request down before sending it: no connection, or a name it cannot carry.</summary>
    static string WhyRefused(RoomClient client, string roomName) =>
        !client.IsConnected ? "the room service is not connected."
        : WireText.Problem(roomName, ProtocolLimits.MaxRoomNameLength, "room name") ?? "the room service is busy; try again.";

    void SetNickname()
    {
        if (Client is { } client && MainMenuManager.Instance(Runtime) is { UserName.Length: > 0 } menu)
            client.Nickname = menu.UserName;
    }

    void ShowInRoom(SceneObject? panel, string roomName)
    {
        panel?.SetActive(true);
        RoomMembersPanel?.SetActive(true);
        if (RoomTitle is not null) RoomTitle.Text = roomName;
    }

    /// <summary>Back to making or choosing a room, saying why.</summary>
    void ShowFailure(string message)
    {
        ShowBrowsing();
        SetStatus(message);
    }

    void ShowBrowsing()
    {
        insideroomObj?.SetActive(false);
        playerlistpanelObj?.SetActive(false);
        RoomMembersPanel?.SetActive(false);
        creatroomObj?.SetActive(true);
    }

    void SetStatus(string text)
    {
        if (LobbyStatus is not null) LobbyStatus.Text = text;
    }
}
