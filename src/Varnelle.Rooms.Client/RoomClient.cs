using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Client;

/// <summary>
/// A connection to the room service. Network traffic is handled by the transport in the background, but every
/// state change and every callback happens inside <see cref="Poll"/>, which the owner calls once per frame from
/// its main thread; all events therefore fire on that thread. Voice is the exception: it must not wait for a
/// frame, so <see cref="SendVoiceFrame"/> may be called from any thread, and with the transport's own threads
/// <see cref="VoiceFrameArrived"/> fires on the client's event thread the moment a frame arrives. Operations return false (and log why) when the
/// current state does not allow them; the service's own refusals arrive as failure callbacks.
/// </summary>
public sealed partial class RoomClient : IDisposable
{
    private readonly RoomClientOptions _options;
    private readonly ILogger _logger;
    private readonly IClientTransport _transport;
    private readonly WireWriter _writer = new(512);
    private readonly SendPacer _pacer;
    private readonly List<RoomPlayer> _players = [];
    private readonly Dictionary<int, NetworkObject> _objects = [];
    private readonly List<RoomListing> _roomList = [];
    // What the transport reported (on the event thread, or inside Poll), kept until Poll hands it to the handlers, so callbacks fire nowhere else.
    private readonly System.Collections.Concurrent.ConcurrentQueue<InboxEntry> _inbox = new();
    // Voice leaves and arrives off the main thread: what it may use is published here by the main thread.
    private readonly VoiceLane _voice = new();
    private readonly WireStringCache _strings = new();
    // Renames sent and not yet answered, oldest first; the server confirms or refuses each in order.
    private readonly Queue<string> _pendingNicknames = new();
    // The nickname the server holds for this client; a refused rename falls back to it.
    private string _acceptedNickname = "";
    // Whether the transport holds a connection (asked for or made) to the service.
    private bool _linked;
    // Lanes: how often each was closed, how many rooms were left, and what came on them before the room's snapshot.
    private const int MaxEarlyMessages = 10_000;
    private readonly int[] _laneEnds = new int[Lanes.Count];
    private readonly Queue<ServerMessage> _early = new();
    private int _roomsLeft;
    // The handshake before the transport connects: credentials on their way, then the cookie the hello asks for.
    private Task<RoomCredentials>? _credentialsTask;
    private RoomCredentials? _credentials;
    private IPEndPoint? _server;
    private string _gameVersion = "";
    private double _connectStartMs;
    private double _helloSentMs;
    private bool _inLobby;
    private bool _everConnected;
    private int _nextViewSequence = 1;

    public RoomClient(RoomClientOptions? options = null, ILogger? logger = null)
    {
        _options = options ?? new RoomClientOptions();
        _logger = logger ?? NullLogger.Instance;
        LocalPlayer = new RoomPlayer(0, "", isLocal: true);
        _pacer = SendPacer.For(_options);
        _transport = _options.Transport?.Invoke(_options) ?? new UdpClientTransport(_options);
    }

    /// <summary>The transport's clock, which every timer of the client reads.</summary>
    private double NowMs => _transport.NowMs;

    // ---- callbacks, all fired inside Poll ----

    /// <summary>Connected to the server; fires again each time the client is back on the server after leaving a room.</summary>
    public event Action? ConnectedToServer;
    public event Action? JoinedLobby;
    /// <summary>The cached room list changed; the argument is <see cref="RoomList"/>.</summary>
    public event Action<IReadOnlyList<RoomListing>>? RoomListUpdated;
    /// <summary>This client created a room; <see cref="RoomJoined"/> follows.</summary>
    public event Action? RoomCreated;
    public event Action? RoomJoined;
    public event Action<RoomFailure, string>? CreateRoomFailed;
    public event Action<RoomFailure, string>? JoinRoomFailed;
    /// <summary>This client is out of its room; <see cref="ConnectedToServer"/> follows.</summary>
    public event Action? LeftRoom;
    public event Action<RoomPlayer>? PlayerEntered;
    /// <summary>Another member left or vanished; <see cref="Players"/> no longer holds it and its objects are gone.</summary>
    public event Action<RoomPlayer>? PlayerLeft;
    public event Action<RoomPlayer>? MasterChanged;
    /// <summary>A connection that had been established ended.</summary>
    public event Action<DisconnectCause>? Disconnected;
    /// <summary>A connection attempt failed or was refused (for example, another game version).</summary>
    public event Action<DisconnectCause>? ConnectionFailed;
    public event Action<RemoteCall>? RemoteCallArrived;
    public event Action<NetworkObject>? ObjectInstantiated;
    public event Action<NetworkObject>? ObjectDestroyed;
    /// <summary>The master loaded this scene for the room (only while <see cref="AutoSyncScene"/> is on).</summary>
    public event Action<string>? SceneLoadRequested;
    /// <summary>A voice frame for the current room; with the transport's own threads it fires on the client's event thread, not inside Poll.</summary>
    public event Action<VoiceFrame>? VoiceFrameArrived;
    /// <summary>The service refused an operation that has no failure callback of its own.</summary>
    public event Action<RoomFailure, string>? OperationFailed;

    // ---- state ----

    public RoomClientState State { get; private set; } = RoomClientState.Initial;

    public bool IsConnected => State is not (RoomClientState.Initial or RoomClientState.Connecting or RoomClientState.Disconnected or RoomClientState.Reconnecting);

    public bool InRoom => State == RoomClientState.InRoom;

    public bool InLobby => State == RoomClientState.InLobby;

    /// <summary>The local player: its nickname always, its actor number and master flag while in a room.</summary>
    public RoomPlayer LocalPlayer { get; }

    public bool IsMasterClient => InRoom && LocalPlayer.IsMaster;

    /// <summary>The current room's members in actor-number order, the local player included; empty outside a room.</summary>
    public IReadOnlyList<RoomPlayer> Players => _players;

    public RoomInfo? CurrentRoom { get; private set; }

    /// <summary>The lobby's room list as last received: open, visible rooms in the order they appeared.</summary>
    public IReadOnlyList<RoomListing> RoomList => _roomList;

    public IReadOnlyCollection<NetworkObject> NetworkObjects => _objects.Values;

    /// <summary>When on, scenes the room's master loads for the room are requested here too.</summary>
    public bool AutoSyncScene { get; set; }

    /// <summary>The nickname others see; setting it is <see cref="Rename"/> without the result.</summary>
    public string Nickname
    {
        get => LocalPlayer.Nickname;
        set => Rename(value);
    }

    // ---- operations ----

    /// <summary>
    /// Changes the nickname others see, sent at once when connected. False (and the old name kept) when the name
    /// cannot travel; a rename the service refuses restores the name it last accepted and fires <see cref="OperationFailed"/>.
    /// </summary>
    public bool Rename(string nickname)
    {
        ArgumentNullException.ThrowIfNull(nickname);
        if (nickname == LocalPlayer.Nickname)
            return true;
        if (WireText.Problem(nickname, ProtocolLimits.MaxNicknameLength, "nickname") is { } problem)
            return Refuse("rename", problem);
        if (IsConnected)
        {
            if (!Send(new SetNickname(nickname)))
                return false;
            _pendingNicknames.Enqueue(nickname);
        }
        LocalPlayer.Nickname = nickname;
        return true;
    }

    /// <summary>
    /// Starts connecting with a ticket of the back end; <see cref="ConnectedToServer"/> or <see cref="ConnectionFailed"/>
    /// follows. The nickname is the ticket's user.
    /// </summary>
    public bool Connect(string host, int port, string gameVersion, RoomCredentials credentials)
    {
        ArgumentNullException.ThrowIfNull(credentials);
        return Connect(host, port, gameVersion, () => Task.FromResult(credentials));
    }

    /// <summary>
    /// Starts connecting once <paramref name="credentials"/> has fetched a ticket (for example from the back end); a
    /// failed fetch ends in <see cref="ConnectionFailed"/> like any other failed attempt.
    /// </summary>
    public bool Connect(string host, int port, string gameVersion, Func<Task<RoomCredentials>> credentials)
    {
        ArgumentNullException.ThrowIfNull(credentials);
        if (State is not (RoomClientState.Initial or RoomClientState.Disconnected))
            return Refuse("connect", "the client is connected or connecting already");
        ResetRoomLog();
        _servers = [(host, port), .. _options.OtherServers.Select(e => (e.Host, e.Port))];
        _serverIndex = 0;
        return StartConnecting(host, port, gameVersion, credentials);
    }

    /// <summary>A connection attempt: a first one, or one to get back into the room after a drop.</summary>
    private bool StartConnecting(string host, int port, string gameVersion, Func<Task<RoomCredentials>> credentials)
    {
        if (WireText.Problem(gameVersion, ProtocolLimits.MaxGameVersionLength, "game version") is { } badVersion)
            return Refuse("connect", badVersion);
        _transport.Stop(sayGoodbye: false);
        _linked = false;
        if (!_transport.Start(new Listener(this), _options.UseBackgroundThreads))
            return Refuse("connect", "no local UDP socket could be opened");
        IPEndPoint endPoint;
        try
        {
            endPoint = NetUtils.MakeEndPoint(host, port);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
        {
            return Refuse("connect", $"the host '{host}' cannot be resolved ({e.Message})");
        }
        State = RoomClientState.Connecting;
        _everConnected = false;
        _pendingNicknames.Clear();
        Array.Clear(_laneEnds);
        _roomsLeft = 0;
        _early.Clear();
        _server = endPoint;
        _host = host;
        _port = port;
        _credentialSource = credentials;
        _gameVersion = gameVersion;
        _credentials = null;
        _connectStartMs = NowMs;
        try
        {
            _credentialsTask = credentials();
        }
        catch (Exception e)
        {
            _credentialsTask = Task.FromException<RoomCredentials>(e);
        }
        AdvanceHandshake();
        return true;
    }

    /// <summary>Says goodbye to the server; <see cref="Disconnected"/> follows.</summary>
    public void Disconnect()
    {
        // Asked for: no way back into the room follows.
        ResetRoomLog();
        if (_linked && State != RoomClientState.Disconnected)
        {
            _transport.Disconnect();
            _transport.Flush();
        }
    }

    public bool JoinLobby()
    {
        if (State != RoomClientState.Connected)
            return Refuse("join the lobby", $"the client is {State}");
        State = RoomClientState.JoiningLobby;
        return Send(new JoinLobby());
    }

    public bool CreateRoom(string name, RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(options);
        if (State is not (RoomClientState.Connected or RoomClientState.JoiningLobby or RoomClientState.InLobby))
            return Refuse("create a room", $"the client is {State}");
        if (RoomNameProblem(name) is { } problem)
            return Refuse("create a room", problem);
        if (options.MaxPlayers is < 1 or > ProtocolLimits.MaxPlayersPerRoom)
            return Refuse("create a room", $"a room holds 1 to {ProtocolLimits.MaxPlayersPerRoom} players, not {options.MaxPlayers}");
        return SendJoining(new CreateRoom(name, options));
    }

    public bool JoinRoom(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (State is not (RoomClientState.Connected or RoomClientState.JoiningLobby or RoomClientState.InLobby))
            return Refuse("join a room", $"the client is {State}");
        if (RoomNameProblem(name) is { } problem)
            return Refuse("join a room", problem);
        return SendJoining(new JoinRoom(name));
    }

    /// <summary>Sends a create or join; the state waits for the answer only once the request is on its way.</summary>
    private bool SendJoining(ClientMessage request)
    {
        var previous = State;
        State = RoomClientState.JoiningRoom;
        if (Send(request))
            return true;
        State = previous;
        return false;
    }

    private static string? RoomNameProblem(string name) =>
        name.Length == 0 ? "a room needs a name" : WireText.Problem(name, ProtocolLimits.MaxRoomNameLength, "room name");

    /// <summary>Leaves the room at once as far as this client is concerned; <see cref="LeftRoom"/> follows.</summary>
    public bool LeaveRoom()
    {
        if (State != RoomClientState.InRoom)
            return Refuse("leave the room", $"the client is {State}");
        ClearRoom();
        ResetRoomLog();
        State = RoomClientState.LeavingRoom;
        return Send(new LeaveRoom());
    }

    public bool SetRoomOpen(bool isOpen) => SetRoomFlags(isOpen, null);

    public bool SetRoomVisible(bool isVisible) => SetRoomFlags(null, isVisible);

    /// <summary>Marks the room as started, for good: a room that takes latecomers is then listed as started.</summary>
    public bool MarkRoomStarted()
    {
        if (State != RoomClientState.InRoom)
            return Refuse("mark the room started", $"the client is {State}");
        CurrentRoom!.Started = true;
        return Send(new SetRoomFlags(null, null) { Started = true });
    }

    /// <summary>
    /// Sends a remote call to the view's copies on all members (this one included, through the server) or on all
    /// others. Arguments are strings, ints, floats, bools and <see cref="Vector3"/>s.
    /// </summary>
    public bool SendCall(ViewId view, string method, CallTarget target, params object[] arguments)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(arguments);
        if (!CanSendCalls)
            return Refuse($"send '{method}'", $"the client is {State}");
        if ((method.Length == 0 ? "a remote call needs a method name" : WireText.Problem(method, ProtocolLimits.MaxMethodNameLength, "method name")
            ?? (view.Name is { } viewName ? WireText.Problem(viewName, ProtocolLimits.MaxViewNameLength, "view name") : null)) is { } problem)
            return Refuse($"send '{method}'", problem);
        try
        {
            CallArguments.Validate(arguments);
        }
        catch (ArgumentException e)
        {
            return Refuse($"send '{method}'", e.Message);
        }
        if (Number(new SendCall(view, method, target, arguments)) is not { } call)
            return Refuse($"send '{method}'", $"{_unlogged.Count} calls wait for the room already");
        // On the way back into the room the call waits, and leaves once the room has taken this member back.
        if (State != RoomClientState.InRoom)
            return true;
        if (Send(call))
            return true;
        Unnumber(call);
        return false;
    }

    /// <summary>
    /// Creates a network object of the template on every member, owned by this client; returns its view, or null
    /// when not in a room. <see cref="ObjectInstantiated"/> fires here too once the server has placed it.
    /// </summary>
    public ViewId? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (State != RoomClientState.InRoom)
        {
            Refuse($"instantiate '{template}'", $"the client is {State}");
            return null;
        }
        if ((template.Length == 0 ? "a network object needs a template name" : WireText.Problem(template, ProtocolLimits.MaxTemplateNameLength, "template name")) is { } problem)
        {
            Refuse($"instantiate '{template}'", problem);
            return null;
        }
        if (_nextViewSequence >= ProtocolLimits.ViewNumbersPerActor)
        {
            Refuse($"instantiate '{template}'", "this member has used up its view numbers in this room");
            return null;
        }
        var view = ViewId.Numbered(LocalPlayer.ActorNumber * ProtocolLimits.ViewNumbersPerActor + _nextViewSequence++);
        return Send(new Instantiate(view.Number, template, position, rotation, group)) ? view : null;
    }

    public bool Destroy(ViewId view)
    {
        if (State != RoomClientState.InRoom)
            return Refuse($"destroy {view}", $"the client is {State}");
        if (view.IsNamed)
            return Refuse($"destroy {view}", "scene objects are not network objects");
        return Send(new Destroy(view.Number));
    }

    /// <summary>
    /// Asks the other members to load <paramref name="scene"/> when this client is the room's master and
    /// <see cref="AutoSyncScene"/> is on. Loading the scene here is the caller's own business.
    /// </summary>
    public bool LoadSceneForRoom(string scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (State != RoomClientState.InRoom || !LocalPlayer.IsMaster || !AutoSyncScene)
            return false;
        if ((scene.Length == 0 ? "a scene load needs a scene name" : WireText.Problem(scene, ProtocolLimits.MaxSceneNameLength, "scene name")) is { } problem)
            return Refuse($"load '{scene}' for the room", problem);
        CurrentRoom!.Scene = scene;
        return Send(new LoadScene(scene));
    }

    /// <summary>
    /// Relays one voice frame of a network object this client owns to the other members, unreliably and at once;
    /// any thread. False outside a room (quietly: a frame may race a leave) and for an object or frame that cannot
    /// be sent (logged).
    /// </summary>
    public bool SendVoiceFrame(ViewId view, ReadOnlySpan<byte> frame)
    {
        if (frame.Length > ProtocolLimits.MaxVoiceFrameBytes)
            return Refuse("send a voice frame", $"a frame has at most {ProtocolLimits.MaxVoiceFrameBytes} bytes, not {frame.Length}");
        switch (_voice.Send(view, frame))
        {
            case VoiceLane.Outcome.NotInRoom:
                return false;
            case VoiceLane.Outcome.NotOwned:
                return Refuse("send a voice frame", $"{view} is not a network object of this client");
        }
        // Without the transport's threads, the frame's next poll sends it: this may be the capture thread.
        if (_options.UseBackgroundThreads)
            _transport.Flush();
        return true;
    }

    /// <summary>Handles everything that arrived since the last call and fires the callbacks, on the calling thread.</summary>
    public void Poll()
    {
        AdvanceReconnect();
        AdvanceHandshake();
        CheckInOrder();
        SendDue();
        _transport.Poll();
        // Only what had arrived when the poll began: what handlers' sends bring in waits for the next poll.
        for (int waiting = _inbox.Count; waiting > 0 && _inbox.TryDequeue(out var entry); waiting--)
        {
            if (entry.Message is { } message)
                Handle(message, entry.Lane);
            else if (entry.Cookie is { } cookie)
                OnCookie(cookie);
            else if (entry.Cause is { } cause)
                OnDisconnected(cause);
            else
                OnConnected();
        }
    }

    /// <summary>The client's UDP socket while running, so a load generator can wait for many clients at once.</summary>
    internal Socket? TransportSocket => (_transport as UdpClientTransport)?.Socket;

    /// <summary>Closes the socket without a goodbye, as a crashed or vanished device would.</summary>
    internal void Abandon()
    {
        _transport.Stop(sayGoodbye: false);
        _inbox.Clear();
        _pacer.Clear();
        _linked = false;
        ClearRoom();
        ResetRoomLog();
        State = RoomClientState.Disconnected;
    }

    public void Dispose() => _transport.Dispose();

    /// <summary>
    /// Before the transport connects: takes the credentials once fetched, sends the hello (again every 250 ms) until
    /// the cookie comes (<see cref="OnCookie"/>), and gives up after the connect timeout.
    /// </summary>
    private void AdvanceHandshake()
    {
        if (State != RoomClientState.Connecting || _linked || _server is null)
            return;
        double now = NowMs;
        if (_credentials is null)
        {
            if (_credentialsTask is not { IsCompleted: true } task)
                return;
            if (!task.IsCompletedSuccessfully || task.Result is not { } credentials)
            {
                string reason = task.Exception?.GetBaseException().Message ?? "no ticket came";
                FailConnecting(new DisconnectCause(RoomFailure.NotAuthenticated, $"No room ticket: {reason}"));
                return;
            }
            _credentials = credentials;
            LocalPlayer.Nickname = _acceptedNickname = credentials.User;
            _transport.Seal(_server, credentials.Secret);
            _connectStartMs = now;
            _helloSentMs = double.NegativeInfinity;
        }
        if (now - _connectStartMs > _options.ConnectTimeoutMs)
        {
            FailConnecting(new DisconnectCause(RoomFailure.None, "The server could not be reached."));
            return;
        }
        if (now - _helloSentMs >= 250)
        {
            _helloSentMs = now;
            _transport.SendUnconnected(ConnectHandshake.EncodeHello(), _server);
            _transport.Flush();
        }
    }

    /// <summary>The server's answer to the hello: now the connection request can prove where it comes from.</summary>
    private void OnCookie(byte[] cookie)
    {
        if (State != RoomClientState.Connecting || _linked || _credentials is not { } credentials || _server is null)
            return;
        _transport.Connect(_server, ConnectHandshake.EncodeRequest(_gameVersion, cookie, credentials.Ticket, credentials.Secret));
        _linked = true;
        _transport.Flush();
    }

    private void FailConnecting(DisconnectCause cause)
    {
        OnDisconnected(cause);
        _server = null;
        _credentialsTask = null;
    }

    private bool SetRoomFlags(bool? isOpen, bool? isVisible)
    {
        if (State != RoomClientState.InRoom)
            return Refuse("change the room's flags", $"the client is {State}");
        CurrentRoom!.IsOpen = isOpen ?? CurrentRoom.IsOpen;
        CurrentRoom.IsVisible = isVisible ?? CurrentRoom.IsVisible;
        return Send(new SetRoomFlags(isOpen, isVisible));
    }

    private bool Send(ClientMessage message, bool reliable = true)
    {
        if (!_linked)
            return false;
        _writer.Reset();
        try
        {
            message.Encode(_writer);
        }
        catch (WireFormatException e)
        {
            return Refuse($"send a message of kind {message.Kind}", e.Message);
        }
        if (_writer.Length > ProtocolLimits.MaxMessageBytes)
            return Refuse($"send a message of kind {message.Kind}", $"it has {_writer.Length} bytes, more than {ProtocolLimits.MaxMessageBytes}");
        if (reliable)
        {
            var (sendNow, accepted) = _pacer.Offer(_writer.WrittenSpan, NowMs);
            if (!accepted)
                return Refuse($"send a message of kind {message.Kind}", $"{_pacer.Waiting} messages wait for the service's rate limit already");
            if (!sendNow)
                return true;
        }
        _transport.Send(_writer.WrittenSpan, 0, reliable);
        _transport.Flush();
        return true;
    }

    /// <summary>Reliable messages waiting for the service's rate limit; they leave in order during <see cref="Poll"/>.</summary>
    public int QueuedMessages => _pacer.Waiting;

    /// <summary>Sends the queued messages whose turn has come.</summary>
    private void SendDue()
    {
        if (!_linked || _pacer.Waiting == 0)
            return;
        bool sent = false;
        while (_pacer.TakeDue(NowMs) is { } due)
        {
            _transport.Send(due, 0, reliable: true);
            sent = true;
        }
        if (sent)
            _transport.Flush();
    }

    private bool Refuse(string operation, string reason)
    {
        LogOperationRefused(operation, reason);
        return false;
    }
}
