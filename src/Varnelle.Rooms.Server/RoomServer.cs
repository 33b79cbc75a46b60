using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>
/// The room service on one UDP port: connections, the lobby, and the rooms of this process.
/// </summary>
/// <remarks>
/// Threads: each socket shard's receive thread hands arriving messages straight to <see cref="OnReceive"/>; a
/// service thread runs the transport's other events (connection requests, departures) and the lobby updates.
/// All take one lock, so rooms and sessions are only ever touched by one thread at a time; the shards' send
/// threads then carry the queued datagrams out.
/// </remarks>
public sealed partial class RoomServer : IDisposable
{
    private readonly RoomServerOptions _options;
    private readonly ILogger _logger;
    private readonly ILoggerFactory _loggerFactory;
    private readonly Lock _gate = new();
    private readonly Dictionary<SessionId, ClientSession> _sessions = [];
    private readonly HashSet<SessionId> _lobby = [];
    private readonly List<SessionId> _lobbyRecipients = [];
    private readonly RoomDirectory _directory = new();
    private readonly Output _output;
    // One per shard: each shard's receive thread decodes on its own, outside the lock.
    private readonly WireStringCache[] _strings;
    private readonly ShardManager[] _shards;
    // Shards that got something to send while the lock was held; woken once the lock is released.
    private int _touchedShards;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly ManualResetEventSlim _stopping = new(false);
    private Thread? _serviceThread;
    private long _nextSessionId = 1;

    public RoomServer(RoomServerOptions options, ILoggerFactory? loggerFactory = null)
    {
        options.Validate();
        _options = options;
        _loggerFactory = loggerFactory ?? NullLoggerFactory.Instance;
        _logger = _loggerFactory.CreateLogger<RoomServer>();
        _output = new Output(this);
        _shards = new ShardManager[options.SocketShards];
        _strings = new WireStringCache[options.SocketShards];
        for (int i = 0; i < _shards.Length; i++)
        {
            _strings[i] = new WireStringCache();
            _shards[i] = new ShardManager(new Listener(this, i))
            {
                UnsyncedReceiveEvent = true,
                AutoRecycle = true,
                IPv6Enabled = false,
                ReuseAddress = _shards.Length > 1,
                DisconnectTimeout = options.DisconnectTimeoutMs,
                PingInterval = options.PingIntervalMs,
                MaxFragmentsCount = ProtocolLimits.MaxFragments,
                UnconnectedMessagesEnabled = false,
                ChannelsCount = 1,
            };
        }
    }

    public RoomServerOptions Options => _options;

    public bool IsRunning => _shards[0].IsRunning;

    /// <summary>The bound UDP port (the chosen one when the setting was 0); 0 before <see cref="Start"/>.</summary>
    public int Port => IsRunning ? _shards[0].LocalPort : 0;

    public int SessionCount
    {
        get { lock (_gate) return _sessions.Count; }
    }

    public int RoomCount
    {
        get { lock (_gate) return _directory.Count; }
    }

    /// <summary>Binds the port and starts serving. Throws when the port cannot be bound.</summary>
    public void Start()
    {
        if (IsRunning)
            throw new InvalidOperationException("The room service is running already.");
        var address = IPAddress.Parse(_options.BindAddress);
        if (_options.Port != 0)
        {
            EnsurePortIsFree(address, _options.Port);
            if (!TryBindShards(address, _options.Port))
                throw new SocketException((int)SocketError.AddressAlreadyInUse, $"The room service cannot bind UDP {_options.BindAddress}:{_options.Port}.");
        }
        else if (_shards.Length == 1)
        {
            // A socket that shares nothing is given a port no other socket holds.
            if (!TryBindShards(address, 0))
                throw new SocketException((int)SocketError.AddressAlreadyInUse, $"The room service cannot bind a UDP port on {_options.BindAddress}.");
        }
        else
        {
            BindShardsToAFreePort(address);
        }
        _stopping.Reset();
        _serviceThread = new Thread(ServiceLoop) { Name = "Room service", IsBackground = true };
        _serviceThread.Start();
        LogStarted(_options.BindAddress, Port, _options.GameVersion);
    }

    /// <summary>Says goodbye to every client and releases the port. Idempotent.</summary>
    public void Stop()
    {
        if (_serviceThread is null)
            return;
        _stopping.Set();
        _serviceThread.Join();
        _serviceThread = null;
        foreach (var shard in _shards)
            shard.Stop(sendDisconnectMessages: true);
        lock (_gate)
        {
            _sessions.Clear();
            _lobby.Clear();
            _directory.Clear();
        }
        LogStopped();
    }

    public void Dispose()
    {
        Stop();
        _stopping.Dispose();
    }

    private double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>Binds every shard to the port (0: the first one's choice); on failure none stays bound.</summary>
    private bool TryBindShards(IPAddress address, int port)
    {
        foreach (var shard in _shards)
        {
            if (!shard.Start(address, IPAddress.IPv6None, port))
            {
                foreach (var started in _shards)
                    started.Stop(sendDisconnectMessages: false);
                return false;
            }
            shard.SetBufferSizes(_options.SocketBufferBytes);
            port = shard.LocalPort;
        }
        return true;
    }

    /// <summary>
    /// Shards share their port, and the kernel may hand a sharing socket bound to port 0 a port that another sharing
    /// socket holds already (another room service of the same user, say), which then gets half of this service's
    /// datagrams. So the port is chosen by a socket that shares nothing, which only gets a port no socket holds, and
    /// the shards take it over straight after; if it was taken in that moment and they cannot bind, another is chosen.
    /// </summary>
    private void BindShardsToAFreePort(IPAddress address)
    {
        for (int attempt = 1; ; attempt++)
        {
            int port;
            using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            {
                probe.Bind(new IPEndPoint(address, 0));
                port = ((IPEndPoint)probe.LocalEndPoint!).Port;
            }
            if (TryBindShards(address, port))
                return;
            if (attempt == 10)
                throw new SocketException((int)SocketError.AddressAlreadyInUse, $"The room service cannot bind a UDP port on {_options.BindAddress}.");
        }
    }

    /// <summary>Shards share the port, so a port held by anything else must be refused before they bind to it.</summary>
    private static void EnsurePortIsFree(IPAddress address, int port)
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            probe.Bind(new IPEndPoint(address, port));
        }
        catch (SocketException e)
        {
            throw new SocketException((int)e.SocketErrorCode, $"The room service cannot bind UDP {address}:{port}: {e.Message}");
        }
    }

    /// <summary>Takes the shards touched under the lock; call with the lock held, wake them after releasing it.</summary>
    private int TakeTouchedShards()
    {
        int touched = _touchedShards;
        _touchedShards = 0;
        return touched;
    }

    private void WakeShards(int touched)
    {
        for (int i = 0; touched != 0; i++, touched >>= 1)
        {
            if ((touched & 1) != 0)
                _shards[i].TriggerUpdate();
        }
    }

    private void ServiceLoop()
    {
        double nextLobbyUpdate = 0;
        while (!_stopping.Wait(2))
        {
            try
            {
                foreach (var shard in _shards)
                    shard.PollEvents();
                int touched = 0;
                lock (_gate)
                {
                    if (Now >= nextLobbyUpdate)
                    {
                        nextLobbyUpdate = Now + _options.LobbyUpdateIntervalMs / 1000.0;
                        PublishRoomListChanges();
                    }
                    touched = TakeTouchedShards();
                }
                WakeShards(touched);
            }
            catch (Exception e)
            {
                // A fault in one event must not stop the service for everyone.
                LogServiceFault(e);
            }
        }
    }

    // ---- connections ----

    private void OnConnectionRequest(ConnectionRequest request, int shard)
    {
        lock (_gate)
        {
            ushort protocol;
            string gameVersion, nickname;
            try
            {
                (protocol, gameVersion, nickname) = ConnectHandshake.DecodeRequest(request.Data.GetRemainingBytesSpan());
            }
            catch (WireFormatException e)
            {
                LogRefused(request.RemoteEndPoint, RoomFailure.MalformedMessage, e.Message);
                request.Reject(ConnectHandshake.EncodeRefusal(RoomFailure.MalformedMessage, "The connection request is malformed."));
                return;
            }

            var (code, text) = (RoomFailure.None, "");
            if (protocol != ProtocolLimits.ProtocolVersion)
                (code, text) = (RoomFailure.ProtocolMismatch, $"This server speaks room protocol {ProtocolLimits.ProtocolVersion}, the client {protocol}.");
            else if (gameVersion != _options.GameVersion)
                (code, text) = (RoomFailure.GameVersionMismatch, $"This server serves game version \"{_options.GameVersion}\", not \"{gameVersion}\".");
            else if (NicknameProblem(nickname) is { } problem)
                (code, text) = (RoomFailure.InvalidNickname, problem);
            else if (_sessions.Count >= _options.MaxClients)
                (code, text) = (RoomFailure.ServerFull, "The server has no room for more clients.");
            if (code != RoomFailure.None)
            {
                LogRefused(request.RemoteEndPoint, code, text);
                request.Reject(ConnectHandshake.EncodeRefusal(code, text));
                return;
            }

            var peer = request.Accept();
            peer.ResendFixedDelay = _options.ResendDelayMs;
            var session = new ClientSession(new SessionId(_nextSessionId++), peer, shard, nickname, _options) { WindowStart = Now };
            peer.Tag = session;
            _sessions.Add(session.Id, session);
            LogConnected(session.ToString(), nickname);
        }
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        lock (_gate)
        {
            if (peer.Tag is not ClientSession session || !_sessions.Remove(session.Id))
                return;
            peer.Tag = null;
            _lobby.Remove(session.Id);
            LeaveCurrentRoom(session);
            LogDisconnected(session.ToString(), info.Reason);
        }
    }

    // ---- messages ----

    /// <summary>
    /// Runs on the receiving shard's thread. Checking and decoding need only the sender's own session, which only
    /// this thread touches, so they happen outside the lock; only the request itself is handled under it.
    /// </summary>
    private void OnReceive(NetPeer peer, NetPacketReader reader, int shard)
    {
        if (SessionOf(peer) is not { } session || session.Disconnecting)
            return;
        var message = Admit(session, reader.GetRemainingBytesSpan(), shard);
        if (message is null)
            return;
        int touched;
        lock (_gate)
        {
            // The session may have departed while this message was decoded.
            if (!_sessions.ContainsKey(session.Id))
                return;
            Dispatch(session, message);
            touched = TakeTouchedShards();
        }
        WakeShards(touched);
    }

    /// <summary>
    /// The peer's session. The transport hands the peer its first messages as soon as the connection is accepted,
    /// which can be before the service thread has attached the session; that thread holds the lock from accepting
    /// to attaching, so a peer without one is looked at again under the lock rather than losing the message.
    /// </summary>
    private ClientSession? SessionOf(NetPeer peer)
    {
        if (peer.Tag is ClientSession session)
            return session;
        lock (_gate)
            return peer.Tag as ClientSession;
    }

    private ClientMessage? Admit(ClientSession session, ReadOnlySpan<byte> data, int shard)
    {
        if (data.Length == 0 || data.Length > ProtocolLimits.MaxMessageBytes)
        {
            Drop(session, $"a message of {data.Length} bytes");
            return null;
        }
        bool isVoice = data[0] == ClientMessage.VoiceKind;
        if (!(isVoice ? session.VoiceFrames : session.Messages).TryTake(Now))
        {
            Drop(session, isVoice ? "a voice frame over the rate limit" : "a message over the rate limit");
            return null;
        }
        try
        {
            return ClientMessage.Decode(data, _strings[shard]);
        }
        catch (WireFormatException e)
        {
            Drop(session, $"a malformed message ({e.Message})");
            return null;
        }
    }

    private void Dispatch(ClientSession session, ClientMessage message)
    {
        switch (message)
        {
            case SetNickname rename:
                Rename(session, rename.Nickname);
                break;
            case JoinLobby:
                EnterLobby(session);
                break;
            case CreateRoom create:
                CreateRoom(session, create);
                break;
            case JoinRoom join:
                JoinRoom(session, join.Name);
                break;
            case LeaveRoom leave:
                if (session.Room is null)
                    Refuse(session, leave, RoomFailure.NotInRoom, "Not in a room.");
                else
                {
                    LeaveCurrentRoom(session);
                    _output.Send(session.Id, new RoomLeft());
                }
                break;
            default:
                if (session.Room is { } room)
                    room.Handle(session.Id, message);
                else
                    Refuse(session, message, RoomFailure.NotInRoom, "Not in a room.");
                break;
        }
    }

    private void Rename(ClientSession session, string nickname)
    {
        if (NicknameProblem(nickname) is { } problem)
        {
            Refuse(session, new SetNickname(""), RoomFailure.InvalidNickname, problem);
            return;
        }
        session.Nickname = nickname;
        session.Room?.Rename(session.Id, nickname);
    }

    private void EnterLobby(ClientSession session)
    {
        if (session.Room is not null)
        {
            Refuse(session, new JoinLobby(), RoomFailure.AlreadyInRoom, "A member of a room is not in the lobby.");
            return;
        }
        // Bring everyone else up to date first, so the newcomer's full list and later changes line up.
        PublishRoomListChanges();
        _lobby.Add(session.Id);
        _output.Send(session.Id, new LobbyJoined());
        foreach (var part in _directory.FullList())
            _output.Send(session.Id, part);
    }

    private void CreateRoom(ClientSession session, CreateRoom request)
    {
        var (code, text) = (RoomFailure.None, "");
        if (session.Room is not null)
            (code, text) = (RoomFailure.AlreadyInRoom, $"Already in room \"{Shorten(session.Room.Name)}\".");
        else if (RoomNameProblem(request.Name) is { } problem)
            (code, text) = (RoomFailure.InvalidRoomName, problem);
        else if (request.Options.MaxPlayers is < 1 or > ProtocolLimits.MaxPlayersPerRoom)
            (code, text) = (RoomFailure.InvalidRoomOptions, $"A room holds 1 to {ProtocolLimits.MaxPlayersPerRoom} players, not {request.Options.MaxPlayers}.");
        else if (_directory.Contains(request.Name))
            (code, text) = (RoomFailure.RoomNameTaken, $"A room named \"{request.Name}\" exists already.");
        else if (_directory.Count >= _options.MaxRooms)
            (code, text) = (RoomFailure.TooManyRooms, "The server holds no more rooms.");
        if (code != RoomFailure.None)
        {
            LogOperationRefused(session.ToString(), "create a room", code, text);
            _output.Send(session.Id, new CreateFailed(code, text));
            return;
        }

        var room = new Room(request.Name, request.Options, _output, _loggerFactory.CreateLogger<Room>());
        _directory.Add(room);
        EnterRoom(session, room, asCreator: true);
        LogRoomCreated(request.Name, session.ToString());
    }

    private void JoinRoom(ClientSession session, string name)
    {
        var (code, text) = (RoomFailure.None, "");
        IRoom? room = null;
        if (session.Room is not null)
            (code, text) = (RoomFailure.AlreadyInRoom, $"Already in room \"{Shorten(session.Room.Name)}\".");
        else if (RoomNameProblem(name) is { } problem)
            (code, text) = (RoomFailure.InvalidRoomName, problem);
        else if (!_directory.TryGet(name, out room))
            (code, text) = (RoomFailure.RoomNotFound, $"No room is named \"{name}\".");
        else if (EnterRoom(session, room, asCreator: false) is var failure and not RoomFailure.None)
            (code, text) = (failure, failure switch
            {
                RoomFailure.RoomFull => $"Room \"{name}\" is full.",
                RoomFailure.RoomClosed => $"Room \"{name}\" is closed.",
                _ => $"Room \"{name}\" refused the join.",
            });
        if (code != RoomFailure.None)
        {
            LogOperationRefused(session.ToString(), "join a room", code, text);
            _output.Send(session.Id, new JoinFailed(code, text));
        }
    }

    private RoomFailure EnterRoom(ClientSession session, IRoom room, bool asCreator)
    {
        var result = room.Join(session.Id, session.Nickname, asCreator);
        if (result == RoomFailure.None)
        {
            session.Room = room;
            _lobby.Remove(session.Id);
        }
        return result;
    }

    private void LeaveCurrentRoom(ClientSession session)
    {
        if (session.Room is not { } room)
            return;
        session.Room = null;
        room.Leave(session.Id);
        if (room.IsEmpty)
        {
            _directory.Remove(room.Name);
            LogRoomRemoved(room.Name);
        }
    }

    private void PublishRoomListChanges()
    {
        if (!_directory.HasChanges)
            return;
        _lobbyRecipients.Clear();
        _lobbyRecipients.AddRange(_lobby);
        foreach (var change in _directory.TakeChanges())
            _output.Send(_lobbyRecipients, null, change);
    }

    // ---- bad input ----

    private void Refuse(ClientSession session, ClientMessage request, RoomFailure code, string text)
    {
        LogOperationRefused(session.ToString(), $"handle a request of kind {request.Kind}", code, text);
        _output.Send(session.Id, new OperationFailed(request.Kind, code, text));
    }

    /// <summary>
    /// Drops one message; a client that keeps sending what must be dropped is disconnected. Touches only the
    /// sender's session, from the sender's receive thread.
    /// </summary>
    private void Drop(ClientSession session, string what)
    {
        double now = Now;
        if (now - session.WindowStart > _options.FloodWindowMs / 1000.0)
        {
            session.WindowStart = now;
            session.DroppedInWindow = 0;
        }
        session.DroppedInWindow++;
        if (now - session.LastLogTime >= 1)
        {
            LogDropped(session.ToString(), what, session.SuppressedLogLines);
            session.LastLogTime = now;
            session.SuppressedLogLines = 0;
        }
        else
        {
            session.SuppressedLogLines++;
        }
        if (session.DroppedInWindow >= _options.MaxDroppedMessages)
        {
            session.Disconnecting = true;
            LogFlooding(session.ToString(), session.DroppedInWindow);
            session.Peer.Disconnect(ConnectHandshake.EncodeRefusal(RoomFailure.RateLimited, "Disconnected for sending too many bad or excess messages."));
        }
    }

    private static string? NicknameProblem(string nickname) =>
        nickname.Length > ProtocolLimits.MaxNicknameLength ? $"A nickname has at most {ProtocolLimits.MaxNicknameLength} characters." : null;

    private static string? RoomNameProblem(string name) => name.Length switch
    {
        0 => "A room needs a name.",
        > ProtocolLimits.MaxRoomNameLength => $"A room name has at most {ProtocolLimits.MaxRoomNameLength} characters, not {name.Length}.",
        _ => null,
    };

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

    // ---- transport glue ----

    /// <summary>Sends room and lobby messages to sessions of this process, encoding each message once for all recipients.</summary>
    private sealed class Output(RoomServer server) : IRoomOutput
    {
        private readonly WireWriter _writer = new(1024);

        public void Send(SessionId recipient, ServerMessage message)
        {
            if (!server._sessions.TryGetValue(recipient, out var session))
                return;
            Encode(message);
            session.Peer.Send(_writer.WrittenSpan, 0, DeliveryMethod.ReliableOrdered);
            server._touchedShards |= 1 << session.Shard;
        }

        public void Send(IReadOnlyList<SessionId> recipients, SessionId? except, ServerMessage message, bool reliable = true)
        {
            if (recipients.Count == 0)
                return;
            Encode(message);
            var delivery = reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
            for (int i = 0; i < recipients.Count; i++)
            {
                if (recipients[i] != except && server._sessions.TryGetValue(recipients[i], out var session))
                {
                    session.Peer.Send(_writer.WrittenSpan, 0, delivery);
                    server._touchedShards |= 1 << session.Shard;
                }
            }
        }

        public void ListingChanged(IRoom room) => server._directory.MarkChanged(room.Name);

        private void Encode(ServerMessage message)
        {
            _writer.Reset();
            message.Encode(_writer);
        }
    }

    private sealed class Listener(RoomServer server, int shard) : INetEventListener
    {
        public void OnConnectionRequest(ConnectionRequest request) => server.OnConnectionRequest(request, shard);

        public void OnPeerConnected(NetPeer peer)
        {
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => server.OnPeerDisconnected(peer, disconnectInfo);

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) =>
            server.OnReceive(peer, reader, shard);

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => server.LogNetworkError(endPoint, socketError);

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
        }

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
        {
        }

        public void OnMessageDelivered(NetPeer peer, object userData)
        {
        }

        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
        {
        }

        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
        {
        }
    }
}
