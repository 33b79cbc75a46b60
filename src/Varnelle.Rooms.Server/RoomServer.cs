using System.Net;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>
/// The room service on one UDP port: the sockets (<see cref="SocketShards"/>, or another <see cref="IServiceTransport"/>), admission of connections and messages
/// (<see cref="ConnectionAdmission"/>, <see cref="MessageAdmission"/>), and the lobby and rooms (<see cref="RoomHost"/>).
/// </summary>
/// <remarks>
/// Threads: each socket shard's receive thread admits and decodes its clients' messages on its own and queues them
/// (<see cref="RequestQueue"/>); one request thread hands them to the host in that order, many under each hold of the
/// lock; a service thread runs the transport's other events (connection requests, departures) and the lobby
/// updates. The host is only ever touched under one lock, whose holder copies what the host sends into the shards'
/// outboxes (<see cref="ShardOutbox"/>); each shard's outbox thread hands it to the transport once the lock is released.
/// On a stepped transport (a test's network in memory) there are no threads: the owner calls <see cref="Step"/>.
/// </remarks>
public sealed partial class RoomServer : IDisposable, ITransportEvents, ISessionLink
{
    private readonly RoomServerOptions _options;
    private readonly ILogger _logger;
    private readonly Lock _gate = new();
    private readonly Dictionary<SessionId, ClientSession> _sessions = [];
    private readonly Dictionary<string, int> _sessionsPerUser = new(StringComparer.Ordinal);
    private readonly IServiceTransport _sockets;
    private readonly ConnectionAdmission _connections;
    private readonly MessageAdmission _messages;
    private readonly ISessionHost _host;
    // One per shard: each shard's receive thread decodes on its own, outside the lock.
    private readonly WireStringCache[] _strings;
    private readonly TimeProvider _clock;
    private readonly long _startedAt;
    // Encodes the service's own notices, under the lock.
    private readonly WireWriter _notices = new(256);
    private static readonly byte[] LaneEndMessage = [ServerMessage.LaneEndKind];
    private readonly ManualResetEventSlim _stopping = new(false);
    private Thread? _serviceThread;
    private readonly RequestQueue _requests = new();
    private Thread? _requestThread;
    // Requests handled under one hold of the lock at most, so connections and departures are not kept waiting.
    private const int RequestsPerHold = 256;
    private long _nextSessionId = 1;
    private long _reportedRejections;
    private long _reportedReplacements;
    private double _nextRejectionReport;

    public RoomServer(RoomServerOptions options, ILoggerFactory? loggerFactory = null, TimeProvider? clock = null)
        : this(options, (link, factory) => new RoomHost(options, link, factory), loggerFactory, clock)
    {
    }

    /// <summary>A room service on another transport than UDP sockets, such as a test's network in memory.</summary>
    internal RoomServer(RoomServerOptions options, Func<RoomServer, IServiceTransport> transport, ILoggerFactory? loggerFactory, TimeProvider? clock)
        : this(options, (link, factory) => new RoomHost(options, link, factory), loggerFactory, clock, transport)
    {
    }

    /// <summary>A room service whose lobby and rooms are held elsewhere, such as on the nodes of a cluster.</summary>
    public RoomServer(RoomServerOptions options, Func<ISessionLink, ILoggerFactory, ISessionHost> host, ILoggerFactory? loggerFactory = null, TimeProvider? clock = null)
        : this(options, host, loggerFactory, clock, null)
    {
    }

    private RoomServer(RoomServerOptions options, Func<ISessionLink, ILoggerFactory, ISessionHost> host, ILoggerFactory? loggerFactory,
        TimeProvider? clock, Func<RoomServer, IServiceTransport>? transport)
    {
        options.Validate();
        _options = options;
        loggerFactory ??= NullLoggerFactory.Instance;
        _logger = loggerFactory.CreateLogger<RoomServer>();
        clock ??= TimeProvider.System;
        _clock = clock;
        _startedAt = clock.GetTimestamp();
        // Rooms keep time by the service's clock: a member's grace period, say.
        options.Clock = clock;
        _connections = new ConnectionAdmission(options, new RoomTickets(options.TicketKey), new AdmissionCookies(clock), clock, _logger);
        _messages = new MessageAdmission(options, _logger);
        _host = host(this, loggerFactory);
        _sockets = transport?.Invoke(this) ?? new SocketShards(options, LogServiceFault,
            (from, datagram, owner) => _connections.MayReplace(from, datagram, (SessionClaim)owner));
        _strings = new WireStringCache[options.SocketShards];
        for (int i = 0; i < _strings.Length; i++)
            _strings[i] = new WireStringCache();
    }

    public RoomServerOptions Options => _options;

    public bool IsRunning => _sockets.IsRunning;

    /// <summary>The bound UDP port (the chosen one when the setting was 0); 0 before <see cref="Start"/>.</summary>
    public int Port => _sockets.Port;

    public int SessionCount
    {
        get { lock (_gate) return _sessions.Count; }
    }

    public int RoomCount
    {
        get { lock (_gate) return _host.RoomCount; }
    }

    /// <summary>Datagrams dropped because they were unsealed where a seal was due, forged or replayed.</summary>
    public long RejectedDatagrams => _sockets.RejectedDatagrams;

    /// <summary>Device poses dropped: too fast, malformed, out of reach (see <see cref="Protocol.MemberPose.Problem"/>).</summary>
    public long DroppedPoses => _messages.DroppedPoses;

    /// <summary>Connection requests dropped because they came from a live session's address without proving to be its owner's.</summary>
    public long RefusedReplacements => _sockets.RefusedReplacements;

    /// <summary>Binds the port and starts serving. Throws when the port cannot be bound.</summary>
    public void Start()
    {
        if (IsRunning)
            throw new InvalidOperationException("The room service is running already.");
        lock (_gate)
            _host.Restore();
        _sockets.Start(this, IPAddress.Parse(_options.BindAddress), _options.Port);
        _stopping.Reset();
        LogStarted(_options.BindAddress, Port, _options.GameVersion);
        if (_sockets.IsStepped)
            return;
        _serviceThread = new Thread(ServiceLoop) { Name = "Room service", IsBackground = true };
        _serviceThread.Start();
        _requestThread = new Thread(RequestLoop) { Name = "Room requests", IsBackground = true };
        _requestThread.Start();
    }

    /// <summary>Says goodbye to every client and releases the port. Idempotent.</summary>
    public void Stop() => Stop(crash: false);

    /// <summary>Stops as a crashed process would, for tests of a node's death: no goodbyes, and the host is told nothing.</summary>
    internal void Kill() => Stop(crash: true);

    private void Stop(bool crash)
    {
        if (!IsRunning)
            return;
        _stopping.Set();
        _serviceThread?.Join();
        _serviceThread = null;
        _requestThread?.Join();
        _requestThread = null;
        _sockets.Stop(goodbyes: !crash);
        lock (_gate)
        {
            _requests.Clear();
            _sessions.Clear();
            _sessionsPerUser.Clear();
            if (!crash)
                _host.Clear();
        }
        LogStopped();
    }

    public void Dispose()
    {
        Stop();
        _stopping.Dispose();
        _requests.Dispose();
    }

    private double Now => _clock.GetElapsedTime(_startedAt).TotalSeconds;

    private double _nextLobbyUpdate;

    /// <summary>On a stepped transport: one turn of the service, run by the owner right after the transport's step.</summary>
    internal void Step()
    {
        ServiceTurn();
        HandleAllRequests();
    }

    private void ServiceLoop()
    {
        while (!_stopping.Wait(2))
            ServiceTurn();
    }

    /// <summary>The transport's events (connection requests, departures), then the lobby's updates when due.</summary>
    private void ServiceTurn()
    {
        try
        {
            _sockets.PollEvents();
            int touched;
            lock (_gate)
            {
                if (Now >= _nextLobbyUpdate)
                {
                    _nextLobbyUpdate = Now + _options.LobbyUpdateIntervalMs / 1000.0;
                    _host.ExpireAway();
                    _host.PublishRoomListChanges();
                }
                touched = _sockets.TakeTouched();
            }
            _sockets.Wake(touched);
            ReportRejectedDatagrams();
        }
        catch (Exception e)
        {
            // A fault in one event must not stop the service for everyone.
            LogServiceFault(e);
        }
    }

    private void RequestLoop()
    {
        while (!_stopping.IsSet)
        {
            _requests.Wait(50);
            HandleAllRequests();
        }
    }

    private void HandleAllRequests()
    {
        bool more = true;
        while (more)
        {
            int touched;
            lock (_gate)
            {
                more = HandleRequests();
                touched = _sockets.TakeTouched();
            }
            _sockets.Wake(touched);
        }
    }

    /// <summary>Handles queued requests, with the lock held; true when it stopped at the limit with more waiting.</summary>
    private bool HandleRequests()
    {
        for (int handled = 0; handled < RequestsPerHold; handled++)
        {
            if (!_requests.TryTake(out var request))
                return false;
            try
            {
                Handle(request);
            }
            catch (Exception e)
            {
                // A fault in one request must not stop the service for everyone.
                LogServiceFault(e);
            }
        }
        return true;
    }

    private void Handle(RequestQueue.Request request)
    {
        // The session may have departed while its request waited.
        if (!_sessions.ContainsKey(request.Session.Id))
            return;
        if (request.Message is { } message)
            _host.Handle(request.Session.Id, message);
        else if (!request.Session.Disconnecting)
            Tell(request.Session, request.Refusal!);
    }

    /// <summary>Aggregated: one line every few seconds at most, however many datagrams a flood brings.</summary>
    private void ReportRejectedDatagrams()
    {
        if (Now < _nextRejectionReport)
            return;
        _nextRejectionReport = Now + 5;
        long rejected = _sockets.RejectedDatagrams;
        if (rejected != _reportedRejections)
            LogRejectedDatagrams(rejected - _reportedRejections, rejected);
        _reportedRejections = rejected;
        long refused = _sockets.RefusedReplacements;
        if (refused != _reportedReplacements)
            LogRefusedReplacements(refused - _reportedReplacements, refused);
        _reportedReplacements = refused;
    }

    void ITransportEvents.OnUnconnected(IPEndPoint from, ReadOnlySpan<byte> datagram, int path)
    {
        if (ConnectHandshake.IsHello(datagram))
            _sockets.SendUnconnected(path, ConnectHandshake.EncodeCookie(_connections.CookieFor(from)), from);
    }

    void ITransportEvents.OnConnectionRequest(IConnectionRequest request)
    {
        lock (_gate)
        {
            var verdict = _connections.Check(request.From, request.Data, _sessions.Count,
                user => _sessionsPerUser.GetValueOrDefault(user), Now);
            if (verdict.Silent)
            {
                request.Ignore();
                return;
            }
            if (!verdict.Admitted)
            {
                request.Reject(ConnectHandshake.EncodeRefusal(verdict.Code, verdict.Text));
                return;
            }
            var connection = request.Accept(verdict.User, verdict.Secret);
            var session = new ClientSession(_host.NewSession(_nextSessionId++), connection, verdict.User, _options) { WindowStart = Now };
            connection.Session = session;
            _sessions.Add(session.Id, session);
            _sessionsPerUser[verdict.User] = _sessionsPerUser.GetValueOrDefault(verdict.User) + 1;
            _host.Add(session.Id, verdict.User);
            // Only now, with the connection registered and the session attached, may the client's datagrams in.
            _sockets.StartReceiving(connection);
            LogConnected(session.ToString(), verdict.User);
        }
    }

    void ITransportEvents.OnDisconnected(ServiceConnection connection, ConnectionEnd end)
    {
        lock (_gate)
        {
            if (connection.Session is not ClientSession session || !_sessions.Remove(session.Id))
                return;
            connection.Session = null;
            if ((_sessionsPerUser[session.User] -= 1) == 0)
                _sessionsPerUser.Remove(session.User);
            // A goodbye, or a cut-off by the service, leaves the room at once; a connection that vanished may come back
            // within the grace period.
            if (end is ConnectionEnd.Closed or ConnectionEnd.ClosedHere)
                _host.Remove(session.Id);
            else
                _host.Lost(session.Id);
            LogDisconnected(session.ToString(), end);
        }
    }

    /// <summary>
    /// Runs on the receiving shard's thread. Checking and decoding need only the sender's own session, which only
    /// this thread touches, so they happen here; the request itself is queued for the request thread. A sender's
    /// messages all come through one shard, so they stay in order. A connection without a session has departed:
    /// the seal lets nothing of the client in before the session is attached.
    /// </summary>
    void ITransportEvents.OnReceive(ServiceConnection connection, ReadOnlySpan<byte> data)
    {
        if (connection.Session is not ClientSession session || session.Disconnecting)
            return;
        var message = _messages.Admit(session, data, _strings[session.Shard], Now, out var refusal);
        if (message is not null || refusal is not null)
            _requests.Add(new RequestQueue.Request(session, message, refusal));
    }

    void ITransportEvents.OnNetworkError(IPEndPoint endPoint, string error) => LogNetworkError(endPoint, error);

    /// <summary>Called by the host, under the lock while it handles a request, or from another thread (a cluster's replies).</summary>
    void ISessionLink.Send(SessionId recipient, ReadOnlySpan<byte> message, bool reliable)
    {
        if (_gate.IsHeldByCurrentThread)
        {
            SendHeld(recipient, message, reliable);
            return;
        }
        int touched;
        lock (_gate)
        {
            SendHeld(recipient, message, reliable);
            touched = _sockets.TakeTouched();
        }
        _sockets.Wake(touched);
    }

    void ISessionLink.Batch(Action sends)
    {
        if (_gate.IsHeldByCurrentThread)
        {
            sends();
            return;
        }
        int touched;
        lock (_gate)
        {
            sends();
            touched = _sockets.TakeTouched();
        }
        _sockets.Wake(touched);
    }

    private void SendHeld(SessionId recipient, ReadOnlySpan<byte> message, bool reliable)
    {
        if (!_sessions.TryGetValue(recipient, out var session))
            return;
        if (!reliable)
        {
            _sockets.Send(session.Connection, message, 0, reliable: false);
            return;
        }
        _sockets.Send(session.Connection, message, Lanes.Of(message), reliable: true);
        if (message[0] == ServerMessage.RoomLeftKind)
        {
            for (byte lane = 1; lane < Lanes.Count; lane++)
                _sockets.Send(session.Connection, LaneEndMessage, lane, reliable: true);
        }
    }

    /// <summary>Sends one message of the service's own to a session; call with the lock held.</summary>
    private void Tell(ClientSession session, ServerMessage message)
    {
        _notices.Reset();
        message.Encode(_notices);
        ((ISessionLink)this).Send(session.Id, _notices.WrittenSpan, reliable: true);
    }
}
