using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Varnelle.Rooms.Cluster.Grains;
using Varnelle.Rooms.Cluster.Ordering;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;

namespace Varnelle.Rooms.Cluster.Gateway;

/// <summary>
/// A gateway's lobby and rooms: the lobby is served from its mirror of the lobby grain, and every room request of
/// a session goes to the grain of the room that session is in. Messages from the grains come back through
/// <see cref="IGatewayObserver"/> and go out to the gateway's own connections.
/// </summary>
public sealed partial class ClusterRooms : ISessionHost, IGatewayObserver, IAsyncDisposable
{
    private static readonly TimeSpan MaintenancePeriod = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan ChannelIdleTimeout = TimeSpan.FromSeconds(30);
    // How long a leaving member waits for its room's goodbye before it is told it left anyway (the room is gone).
    private static readonly TimeSpan LeaveTimeout = TimeSpan.FromSeconds(3);
    // How long a create or join whose call fails is tried again: longer than the cluster takes to declare a silo dead.
    private static readonly TimeSpan EnterRetryTime = TimeSpan.FromSeconds(8);
    private static readonly TimeSpan EnterRetryDelay = TimeSpan.FromMilliseconds(200);
    // How long a room may fail to answer the gateway's checks before its members here are told it is gone.
    private static readonly TimeSpan UnansweredRoomTimeout = TimeSpan.FromSeconds(10);

    private readonly IGrainFactory _grains;
    private readonly ISessionLink _link;
    private readonly ILogger _logger;
    private readonly string _gameVersion;
    // Guards the sessions, the lobby and the mirror. Never held while sending: the room server calls in holding its
    // own lock, and sending takes that lock, so holding both the other way round could deadlock.
    private readonly Lock _gate = new();
    private readonly Dictionary<long, Member> _sessions = [];
    private readonly HashSet<long> _lobby = [];
    private readonly LobbyMirror _mirror = new();
    private readonly SequenceReorder<RoomTurn> _reorder = new();
    private readonly ConcurrentDictionary<(string Room, Guid Incarnation), RoomChannel> _channels = new();
    // Rooms whose checks failed, since when.
    private readonly ConcurrentDictionary<(string Room, Guid Incarnation), DateTime> _unanswered = new();
    [ThreadStatic]
    private static WireWriter? s_writer;
    private readonly CancellationTokenSource _stopping = new();
    private IGatewayObserver? _self;
    private Task? _maintenance;
    private volatile bool _halted;

    public ClusterRooms(IGrainFactory grains, ISessionLink link, string gameVersion, ILogger<ClusterRooms> logger)
    {
        _grains = grains;
        _link = link;
        _gameVersion = gameVersion;
        _logger = logger;
    }

    /// <summary>This gateway's number, unique among the live gateways; the high bits of its session numbers.</summary>
    public int Gateway { get; private set; }

    public async Task StartAsync()
    {
        var registry = _grains.GetGrain<IGatewayRegistryGrain>(0);
        for (int attempt = 0; Gateway == 0; attempt++)
        {
            int candidate = Random.Shared.Next(1, ClusterSessions.MaxGateway + 1);
            if (await registry.Claim(candidate))
                Gateway = candidate;
            else if (attempt == 20)
                throw new InvalidOperationException("No gateway number is free.");
        }
        _self = _grains.CreateObjectReference<IGatewayObserver>(this);
        await RefreshLobby();
        _maintenance = Task.Run(() => MaintainAsync(_stopping.Token));
        LogStarted(Gateway);
    }

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        if (_maintenance is not null)
            await _maintenance.ConfigureAwait(false);
        Member[] members;
        lock (_gate)
            members = _sessions.Values.ToArray();
        foreach (var member in members)
            Lost(new SessionId(member.Session));
        await Task.WhenAll(members.Select(m => m.Pipeline.Drained)).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        // Keep taking what the rooms send until they have taken the members' drops.
        for (var deadline = DateTime.UtcNow.AddSeconds(5); _channels.Values.Any(c => c.Unanswered > 0) && DateTime.UtcNow < deadline;)
            await Task.Delay(10).ConfigureAwait(false);
        if (_self is not null)
            _grains.DeleteObjectReference<IGatewayObserver>(_self);
        _stopping.Dispose();
    }

    /// <summary>
    /// Stops as a crashed gateway would: no more renewals, and nothing more goes to the rooms, so they must notice on
    /// their own.
    /// </summary>
    internal void Halt()
    {
        _halted = true;
        _stopping.Cancel();
    }

    public int RoomCount
    {
        get { lock (_gate) return _sessions.Values.Select(m => m.Room).Where(r => r is not null).Distinct().Count(); }
    }

    /// <summary>The gateway's number in the high bits keeps its sessions apart from every other gateway's.</summary>
    public SessionId NewSession(long number) => ClusterSessions.Make(Gateway, number);

    public void Add(SessionId session, string nickname)
    {
        lock (_gate)
            _sessions[session.Value] = new Member(session.Value, nickname);
    }

    /// <summary>Room lists come from the lobby grain as they change; nothing to do on the server's beat.</summary>
    public void PublishRoomListChanges()
    {
    }

    /// <summary>
    /// The gateway stops: its members' connections end, but their rooms live on in the cluster, so each member is away
    /// there for the grace period and may come back through another gateway.
    /// </summary>
    public void Clear()
    {
        Member[] members;
        lock (_gate)
            members = _sessions.Values.ToArray();
        foreach (var member in members)
            Lost(new SessionId(member.Session));
    }

    /// <summary>The session said goodbye (or the service cut it off): it leaves its room, after whatever it sent before.</summary>
    public void Remove(SessionId id) => Forget(id, goodbye: true);

    /// <summary>The connection vanished without a goodbye: its member is away in its room for the grace period.</summary>
    public void Lost(SessionId id) => Forget(id, goodbye: false);

    private void Forget(SessionId id, bool goodbye)
    {
        if (_halted)
            return;
        long session = id.Value;
        Member? member;
        lock (_gate)
        {
            if (!_sessions.Remove(session, out member))
                return;
            _lobby.Remove(session);
        }
        member.Pipeline.Enqueue(() =>
        {
            if (member.Room is { } room)
                ToRoom(room, member, goodbye ? Encode(new LeaveRoom()) : ClusterSessions.Vanished);
            member.Room = null;
            return Task.CompletedTask;
        });
    }

    /// <summary>A checked request of a session, sent on in the order it came.</summary>
    public void Handle(SessionId session, ClientMessage message)
    {
        Member? member;
        lock (_gate)
        {
            if (_halted || !_sessions.TryGetValue(session.Value, out member))
                return;
        }
        if (message is JoinLobby)
        {
            EnterLobby(member);
            return;
        }
        bool plain = message is not (SetNickname or CreateRoom or JoinRoom or RejoinRoom or LeaveRoom);
        // The usual case: a plain request of a member with nothing pending goes onto its room's channel at once, as
        // the wire has it, on the room server's request thread.
        if (plain && member.Pipeline.TryEnter())
        {
            try
            {
                ToCurrentRoom(member, message, Encode(message));
            }
            finally
            {
                member.Pipeline.Leave();
            }
            return;
        }
        byte[] encoded = plain ? Encode(message).ToArray() : [];
        member.Pipeline.Enqueue(() => Dispatch(member, message, encoded));
    }

    private async Task Dispatch(Member member, ClientMessage message, byte[] encoded)
    {
        switch (message)
        {
            case SetNickname rename:
                if (LobbyChecks.RenameProblem(member.User, rename.Nickname) is { } problem)
                {
                    SendFailure(member.Session, new SetNickname(""), RoomFailure.InvalidNickname, problem);
                    break;
                }
                member.Nickname = rename.Nickname;
                if (member.Room is { } current)
                    ToRoom(current, member, Encode(rename));
                // The sender's own confirmation, actor 0 meaning "you", so it knows which of its renames held.
                Send(member.Session, new PlayerRenamed(new PlayerInfo(0, rename.Nickname)));
                break;
            case CreateRoom create:
                await Enter(member, create.Name, create);
                break;
            case JoinRoom join:
                await Enter(member, join.Name, join);
                break;
            case RejoinRoom rejoin:
                await Enter(member, rejoin.Name, rejoin);
                break;
            case LeaveRoom leave:
                if (member.Room is not { } room)
                {
                    SendFailure(member.Session, leave, RoomFailure.NotInRoom, "Not in a room.");
                    break;
                }
                await Leave(member, room, leave);
                break;
            default:
                ToCurrentRoom(member, message, encoded);
                break;
        }
    }

    private void ToCurrentRoom(Member member, ClientMessage message, ReadOnlySpan<byte> encoded)
    {
        if (member.Room is { } room)
            ToRoom(room, member, encoded);
        else
            SendFailure(member.Session, message, RoomFailure.NotInRoom, "Not in a room.");
    }

    /// <summary>Sends a request on the channel to the member's room, behind the member's earlier requests to it.</summary>
    private void ToRoom(string room, Member member, ReadOnlySpan<byte> request)
    {
        var key = (room, member.Incarnation);
        while (true)
        {
            var channel = _channels.GetOrAdd(key, static (k, self) =>
                new RoomChannel(self._grains.GetGrain<IRoomGrain>(k.Room), k.Incarnation, packed => self.Undelivered(k.Room, packed)), this);
            if (channel.TrySend(member.Session, request))
                return;
            // Closed by the upkeep between the lookup and the request.
            _channels.TryRemove(KeyValuePair.Create(key, channel));
        }
    }

    /// <summary>
    /// The member leaves its room; its next request waits until the room's goodbye (<c>RoomLeft</c>, after everything
    /// the room sent it before) is out, so nothing of a room it joins next can overtake it.
    /// </summary>
    private async Task Leave(Member member, string room, LeaveRoom leave)
    {
        var goodbye = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref member.Leaving, goodbye);
        ToRoom(room, member, Encode(leave));
        member.Room = null;
        try
        {
            await goodbye.Task.WaitAsync(LeaveTimeout).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // The room did not answer (lost with its node): the member is out all the same.
            Interlocked.CompareExchange(ref member.Leaving, null, goodbye);
            Send(member.Session, new RoomLeft());
        }
    }

    /// <summary>
    /// Requests the room never took (it was lost with its silo): each sender hears that its request was not delivered,
    /// rather than nothing. A leave needs no word: the member is told it left when the room's goodbye does not come.
    /// </summary>
    private void Undelivered(string room, byte[] packed)
    {
        var reader = new PackedBatchReader(packed);
        int count = 0;
        while (reader.TryRead(out var request))
        {
            if (request.SessionCount != 1 || request.Message.IsEmpty || request.Message[0] == ClientMessage.LeaveRoomKind)
                continue;
            count++;
            long session = request.Session(0);
            bool ours;
            lock (_gate)
                ours = _sessions.ContainsKey(session);
            if (ours)
                Send(session, new OperationFailed(request.Message[0], RoomFailure.RoomClosed, $"Not delivered: room \"{room}\" was lost with the node that held it."));
        }
        LogUndelivered(count, room);
    }

    /// <summary>Lets go of the channels of rooms nobody here has used for a while.</summary>
    private void CloseIdleChannels()
    {
        long idleSince = Environment.TickCount64 - (long)ChannelIdleTimeout.TotalMilliseconds;
        foreach (var (room, channel) in _channels)
        {
            if (channel.TryClose(idleSince))
                _channels.TryRemove(KeyValuePair.Create(room, channel));
        }
    }

    /// <summary>Creates, joins or rejoins (<paramref name="request"/>) the room <paramref name="name"/>.</summary>
    private async Task Enter(Member member, string name, ClientMessage request)
    {
        string operation = request switch { CreateRoom => "create a room", RejoinRoom => "rejoin a room", _ => "join a room" };
        var (code, text) = (RoomFailure.None, "");
        if (member.Room is { } current)
            (code, text) = (RoomFailure.AlreadyInRoom, LobbyChecks.AlreadyInRoom(current));
        else if (LobbyChecks.RoomNameProblem(name) is { } problem)
            (code, text) = (RoomFailure.InvalidRoomName, problem);
        else if (request is CreateRoom create && LobbyChecks.OptionsProblem(create.Options) is { } optionsProblem)
            (code, text) = (RoomFailure.InvalidRoomOptions, optionsProblem);
        if (code == RoomFailure.None)
        {
            var ticket = new MemberTicket(member.Session, member.Nickname, _self!);
            var grain = _grains.GetGrain<IRoomGrain>(name);
            JoinAnswer? answer = null;
            // A call that fails has not been answered: the room's name may still point at a silo that died and is not
            // yet declared dead. Asked again until the cluster knows (the room takes a repeated request of the same
            // session as the first), the name can be made again as soon as the old room is gone.
            var deadline = DateTime.UtcNow + EnterRetryTime;
            while (answer is null)
            {
                try
                {
                    answer = request switch
                    {
                        CreateRoom create => await grain.Create(ticket, new RoomSettings(_gameVersion, create.Options)),
                        RejoinRoom rejoin => await grain.Rejoin(ticket, member.User, new RejoinTicket(rejoin)),
                        _ => await grain.Join(ticket),
                    };
                }
                catch (Exception e)
                {
                    LogGrainFailed(member.Session, operation, e.Message);
                    if (DateTime.UtcNow >= deadline || _stopping.IsCancellationRequested)
                        break;
                    await Task.Delay(EnterRetryDelay).ConfigureAwait(false);
                }
            }
            code = answer is null ? RoomFailure.RoomNotFound : (RoomFailure)answer.Failure;
            if (code == RoomFailure.None)
            {
                member.Room = name;
                member.Incarnation = answer!.Incarnation;
                lock (_gate)
                    _lobby.Remove(member.Session);
                return;
            }
            text = answer?.Text is { Length: > 0 } said ? said
                : request is RejoinRoom && code == RoomFailure.RoomNotFound ? LobbyChecks.MovedOn(name)
                : LobbyChecks.JoinRefused(code, name);
        }
        LogRefused(member.Session, operation, code, text);
        Send(member.Session, request is CreateRoom ? new CreateFailed(code, text) : new JoinFailed(code, text));
    }

    private void EnterLobby(Member member)
    {
        if (member.Room is not null)
        {
            SendFailure(member.Session, new JoinLobby(), RoomFailure.AlreadyInRoom, "A member of a room is not in the lobby.");
            return;
        }
        List<RoomListChanged> list;
        lock (_gate)
        {
            _lobby.Add(member.Session);
            list = _mirror.FullList();
        }
        Send(member.Session, new LobbyJoined());
        foreach (var part in list)
            Send(member.Session, part);
    }

    /// <summary>The room went with its silo: the member is told it was closed and left, and may create or join again at once.</summary>
    private void RoomLost(Member member, string room)
    {
        if (member.Room != room)
            return;
        member.Room = null;
        LogRoomLost(member.Session, room);
        // Told why first, with a code the app can act on; then left, as after leaving on its own.
        Send(member.Session, new OperationFailed(ClientMessage.LeaveRoomKind, RoomFailure.RoomClosed, $"Room \"{room}\" was closed: the node that held it stopped."));
        Send(member.Session, new RoomLeft());
    }

    // ---- from the grains ----

    public Task Deliver(RoomTurn[] turns)
    {
        var now = DateTime.UtcNow;
        var ready = new List<RoomTurn>(turns.Length);
        lock (_reorder)
        {
            foreach (var turn in turns)
                _reorder.Accept(turn.Stream, turn.Sequence, turn, now, ready);
            SendTurns(ready);
        }
        return Task.CompletedTask;
    }

    private void SendTurns(List<RoomTurn> turns)
    {
        if (turns.Count == 0)
            return;
        _link.Batch(() =>
        {
            foreach (var turn in turns)
            {
                try
                {
                    SendPacked(turn.Deliveries);
                }
                catch (InvalidDataException e)
                {
                    LogMalformedTurn(e.Message);
                }
            }
        });
        foreach (var turn in turns)
        {
            foreach (long session in turn.Left)
            {
                Member? member;
                lock (_gate)
                    _sessions.TryGetValue(session, out member);
                if (member is not null)
                    Interlocked.Exchange(ref member.Leaving, null)?.TrySetResult();
            }
        }
    }

    private void SendPacked(byte[] packed)
    {
        var reader = new PackedBatchReader(packed);
        while (reader.TryRead(out var delivery))
        {
            for (int i = 0; i < delivery.SessionCount; i++)
                _link.Send(new SessionId(delivery.Session(i)), delivery.Message, delivery.Reliable);
        }
    }

    public Task ListingsChanged(ListingEntry[] changes)
    {
        Publish(() => _mirror.Apply(changes));
        return Task.CompletedTask;
    }

    /// <summary>Changes the mirror, then sends what changed to the lobby's members (outside the lock).</summary>
    private void Publish(Func<List<RoomListChanged>> change)
    {
        List<RoomListChanged> messages;
        long[] lobby;
        lock (_gate)
        {
            messages = change();
            lobby = messages.Count == 0 ? [] : _lobby.ToArray();
        }
        if (lobby.Length == 0)
            return;
        _link.Batch(() =>
        {
            foreach (var message in messages)
            {
                var encoded = Encode(message);
                foreach (long session in lobby)
                    _link.Send(new SessionId(session), encoded, reliable: true);
            }
        });
    }

    // ---- upkeep ----

    private async Task MaintainAsync(CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(MaintenancePeriod);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping))
            {
                try
                {
                    lock (_reorder)
                    {
                        var released = new List<RoomTurn>();
                        _reorder.Expire(DateTime.UtcNow, released);
                        SendTurns(released);
                    }
                    await _grains.GetGrain<IGatewayRegistryGrain>(0).Renew(Gateway);
                    await RefreshLobby();
                    CheckRooms();
                    CloseIdleChannels();
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    LogUpkeepFailed(e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Renews the lobby subscription; the whole list it answers repairs anything missed.</summary>
    private async Task RefreshLobby()
    {
        var all = await _grains.GetGrain<ILobbyGrain>(_gameVersion).Subscribe(Gateway, _self!);
        Publish(() => _mirror.Reconcile(all));
    }

    /// <summary>
    /// Asks each room with members here, once for all of them, whether it still holds them; a room lost with its
    /// silo does not. The verdict is acted on in each member's own order of work, and only if the member is still
    /// in that same room.
    /// </summary>
    private void CheckRooms()
    {
        IEnumerable<IGrouping<(string Room, Guid Incarnation), Member>> rooms;
        lock (_gate)
            rooms = _sessions.Values.Where(m => m.Room is not null).GroupBy(m => (m.Room!, m.Incarnation)).ToArray();
        foreach (var room in rooms)
            _ = CheckRoom(room.Key.Room, room.Key.Incarnation, room.ToArray());
    }

    private async Task CheckRoom(string room, Guid incarnation, Member[] members)
    {
        long[] lost;
        try
        {
            lost = await _grains.GetGrain<IRoomGrain>(room).NotHeld(members.Select(m => m.Session).ToArray(), incarnation);
        }
        catch (Exception e)
        {
            // Not an answer: the call may have failed on its way (through a silo that died, or to a directory not yet
            // told of a death) while the room lives on, so it is asked again next time. Only a room that has not
            // answered for longer than the cluster takes to move it (its storage unreachable, say) is given up.
            LogRoomCheckFailed(room, e.Message);
            var since = _unanswered.GetOrAdd((room, incarnation), DateTime.UtcNow);
            if (DateTime.UtcNow - since < UnansweredRoomTimeout)
                return;
            lost = members.Select(m => m.Session).ToArray();
        }
        _unanswered.TryRemove((room, incarnation), out _);
        foreach (var member in members.Where(m => lost.Contains(m.Session)))
        {
            member.Pipeline.Enqueue(() =>
            {
                if (member.Incarnation == incarnation)
                    RoomLost(member, room);
                return Task.CompletedTask;
            });
        }
    }

    // ---- helpers ----

    private void SendFailure(long session, ClientMessage request, RoomFailure code, string text)
    {
        LogRefused(session, $"handle a request of kind {request.Kind}", code, text);
        Send(session, new OperationFailed(request.Kind, code, text));
    }

    private void Send(long session, ServerMessage message) => _link.Send(new SessionId(session), Encode(message), reliable: true);

    /// <summary>Encodes into this thread's buffer; valid until the thread's next encode.</summary>
    private static ReadOnlySpan<byte> Encode(ServerMessage message)
    {
        var writer = s_writer ??= new WireWriter(1024);
        writer.Reset();
        message.Encode(writer);
        return writer.WrittenSpan;
    }

    private static ReadOnlySpan<byte> Encode(ClientMessage message)
    {
        var writer = s_writer ??= new WireWriter(1024);
        writer.Reset();
        message.Encode(writer);
        return writer.WrittenSpan;
    }

    private sealed class Member(long session, string nickname)
    {
        public long Session { get; } = session;
        /// <summary>The user the connection's ticket names.</summary>
        public string User { get; } = nickname;
        public string Nickname { get; set; } = nickname;
        public SessionPipeline Pipeline { get; } = new();
        // Touched only from the session's pipeline.
        public string? Room { get; set; }
        public Guid Incarnation { get; set; }
        /// <summary>Completed when the room's goodbye to a leaving member is out.</summary>
        public TaskCompletionSource? Leaving;
    }

    [LoggerMessage(LogLevel.Information, "Gateway {Gateway} joined the room cluster")]
    private partial void LogStarted(int gateway);

    [LoggerMessage(LogLevel.Information, "Session {Session} could not {Operation}: {Code} ({Text})")]
    private partial void LogRefused(long session, string operation, RoomFailure code, string text);

    [LoggerMessage(LogLevel.Warning, "Session {Session} could not {Operation}: the room's grain failed ({Reason})")]
    private partial void LogGrainFailed(long session, string operation, string reason);

    [LoggerMessage(LogLevel.Warning, "Room '{Room}' did not answer whether it still holds its members here: {Reason}")]
    private partial void LogRoomCheckFailed(string room, string reason);

    [LoggerMessage(LogLevel.Information, "Session {Session}: room '{Room}' was lost with its node; the member is back in the lobby")]
    private partial void LogRoomLost(long session, string room);

    [LoggerMessage(LogLevel.Warning, "{Count} requests for room '{Room}' were not delivered (the room was lost with its node); their senders were told")]
    private partial void LogUndelivered(int count, string room);

    [LoggerMessage(LogLevel.Warning, "A room turn could not be read: {Reason}")]
    private partial void LogMalformedTurn(string reason);

    [LoggerMessage(LogLevel.Warning, "Gateway upkeep failed: {Reason}")]
    private partial void LogUpkeepFailed(string reason);
}
