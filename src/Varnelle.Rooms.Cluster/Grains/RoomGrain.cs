using Microsoft.Extensions.Logging;
using Orleans.Placement;
using Varnelle.Rooms.Cluster.Hosting;
using Varnelle.Rooms.Cluster.Ordering;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;

namespace Varnelle.Rooms.Cluster.Grains;

/// <summary>
/// Hosts one <see cref="Room"/>. Grain turns never overlap, which is the single thread the room needs. The room's
/// state (members, master, scene, objects, log) is kept in grain storage (<see cref="SavedRoom"/>, and the calls since
/// its last save in <see cref="SavedCalls"/>), so when its silo dies the next request for it makes the same room again
/// on a surviving silo, with the same members and every call anybody heard of.
/// </summary>
[PreferLocalPlacement]
internal sealed class RoomGrain(
    ILoggerFactory loggerFactory, GatewayOutbox outbox, RoomRules rules,
    [PersistentState("room", SavedRoom.Storage)] IPersistentState<SavedRoom> saved,
    [PersistentState(SavedCalls.State, SavedRoom.Storage)] IPersistentState<SavedCalls> savedCalls) : Grain, IRoomGrain
{
    // A storage that does not answer must not hold up a join for long: the room runs on, and saves again later.
    private static readonly TimeSpan SaveWait = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(4);
    // Saving the log means writing all of it: a busy room writes it once a second, not once a call.
    private static readonly TimeSpan LogSavePeriod = TimeSpan.FromSeconds(1);

    private static readonly TimeSpan LivenessPeriod = TimeSpan.FromSeconds(1);
    // A room that came back after its silo died waits longer for a missing batch: one sent to the dead silo is sent
    // here again only once its call there has failed, which may take the cluster's whole call timeout.
    private static readonly TimeSpan RestoredGapWait = ClusterMembership.ResponseTimeout + TimeSpan.FromSeconds(2);
    private static readonly TimeSpan ListingRefreshPeriod = TimeSpan.FromSeconds(5);

    // The activation's numbering of its turns, fresh in each activation.
    private readonly TurnOutput _output = new(Guid.NewGuid());
    // The room's identity, kept across activations: a room made again under the same name has another.
    private Guid _identity;
    private bool _changed;
    // Calls only add to the room's log: saved with the next change, or a second after the last save at the latest.
    private bool _logChanged;
    private DateTime _lastSave;
    // Writes, one at a time: the room's state, or the calls since it.
    private Task _saving = Task.CompletedTask;
    // The log's entries up to _fullEnd are in the saved room, and up to _keptEnd in the saved calls too.
    private int _fullEnd, _keptEnd;
    // Turns posted and not yet known to be delivered, in order, with the log's end when each was made: the saved
    // calls start no later than the first of them, so a room restored elsewhere can send again what was missed.
    private readonly Queue<(Task Sent, int LogEnd)> _inFlight = new();
    private int _deliveredEnd;
    // A write of the calls is waiting its turn; it takes every call logged until it starts.
    private bool _callsQueued;
    // Turns that wait for the calls they follow to be kept, in order: nothing a call caused leaves before it is kept.
    private readonly Queue<HeldTurn> _held = new();
    private readonly Dictionary<int, IGatewayObserver> _gateways = [];
    // The room's members as the grain admitted them; the room itself keeps its members to itself.
    private readonly HashSet<long> _members = [];
    // Each gateway's channel numbers its batches; they are handled in that order.
    private readonly SequenceReorder<PendingBatch> _channels = new();
    private readonly List<PendingBatch> _ready = [];
    private readonly ILogger _logger = loggerFactory.CreateLogger<RoomGrain>();
    private Room? _room;
    private string _gameVersion = "";
    private IGrainTimer? _liveness;
    private DateTime _listingSent;

    private string Name => this.GetPrimaryKeyString();

    /// <summary>A room saved by an activation on a silo that died comes back here as it was.</summary>
    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (saved.State.Room is not { } bytes)
            return Task.CompletedTask;
        try
        {
            var state = RoomState.Decode(bytes, rules.LogLimitBytes);
            _fullEnd = state.Log.End;
            // Calls after the last one its members surely got are sent to them again; all of them without saved calls.
            int delivered = 0;
            if (savedCalls.RecordExists && savedCalls.State.Identity == saved.State.Identity)
            {
                state = savedCalls.State.AppendTo(state);
                delivered = savedCalls.State.After;
            }
            _keptEnd = state.Log.End;
            _deliveredEnd = delivered;
            _room = Room.Restore(state, _output, loggerFactory.CreateLogger<Room>(), rules);
            _room.ResendLog(delivered);
        }
        catch (WireFormatException e)
        {
            _logger.LogError("Room {Room}: its saved state cannot be read ({Reason}); the room is not made again", Name, e.Message);
            return Task.CompletedTask;
        }
        _identity = saved.State.Identity;
        _gameVersion = saved.State.GameVersion;
        _channels.GapWait = RestoredGapWait;
        foreach (var (gateway, observer) in saved.State.Gateways)
            _gateways[gateway] = observer;
        foreach (var member in _room.Save().Members.Where(m => !m.Away))
            _members.Add(member.Session.Value);
        _liveness = this.RegisterGrainTimer(CheckLiveness, new GrainTimerCreationOptions(LivenessPeriod, LivenessPeriod) { KeepAlive = true });
        _logger.LogInformation("Room {Room} came back on this silo with its {Members} members", Name, _members.Count);
        _ = EndTurn();
        AnnounceListing();
        return Task.CompletedTask;
    }

    public async Task<JoinAnswer> Create(MemberTicket creator, RoomSettings settings)
    {
        // The gateway asks again when an answer was lost on the way; the creator is in already.
        if (_members.Contains(creator.Session))
            return Answer(RoomFailure.None);
        if (_room is not null)
            return Answer(RoomFailure.RoomNameTaken);
        _gameVersion = settings.GameVersion;
        _identity = Guid.NewGuid();
        _room = new Room(Name, settings.Options, _output, loggerFactory.CreateLogger<Room>(), rules);
        _liveness ??= this.RegisterGrainTimer(CheckLiveness, new GrainTimerCreationOptions(LivenessPeriod, LivenessPeriod) { KeepAlive = true });
        var failure = Enter(creator, asCreator: true);
        if (failure != RoomFailure.None)
        {
            Close();
            _ = EndTurn();
        }
        await Saved();
        return Answer(failure);
    }

    public async Task<JoinAnswer> Join(MemberTicket member)
    {
        if (_room is null)
        {
            DeactivateOnIdle();
            return Answer(RoomFailure.RoomNotFound);
        }
        if (_members.Contains(member.Session))
            return Answer(RoomFailure.None);
        var failure = Enter(member, asCreator: false);
        await Saved();
        return Answer(failure);
    }

    public async Task<JoinAnswer> Rejoin(MemberTicket member, string user, RejoinTicket rejoin)
    {
        if (_room is null)
        {
            DeactivateOnIdle();
            return Answer(RoomFailure.RoomNotFound);
        }
        if (_members.Contains(member.Session))
            return Answer(RoomFailure.None);
        _gateways[ClusterSessions.GatewayOf(member.Session)] = member.Gateway;
        var failure = _room.Rejoin(new SessionId(member.Session), user, rejoin.Request(Name), out string problem);
        if (failure == RoomFailure.None)
        {
            // The session it comes back from, if the room had not yet found it gone, is not the member's any more.
            _members.RemoveWhere(s => !_room.Contains(new SessionId(s)));
            _members.Add(member.Session);
        }
        _changed = true;
        _ = EndTurn();
        await Saved();
        return Answer(failure, problem);
    }

    /// <summary>Waits (a little at most) for the room's latest state to be saved, so a join is answered once it is kept.</summary>
    private async Task Saved() => await Task.WhenAny(_saving, Task.Delay(SaveWait));

    public Task<bool> Submit(RequestBatch batch)
    {
        if (_room is null || batch.Incarnation != _identity)
        {
            // Requests for a room that is gone (lost with its silo, or emptied): the gateway tells their senders.
            if (_room is null)
                DeactivateOnIdle();
            return s_notHeld;
        }
        var pending = new PendingBatch(batch.Requests);
        if (!_channels.Accept(batch.Channel, batch.Sequence, pending, DateTime.UtcNow, _ready, batch.Since))
        {
            // Too late: the room went on without it (a gap is waited for 2 s), so its senders hear it was not delivered.
            return s_notHeld;
        }
        HandleReady();
        // Answered once what the batch made has left this silo: a silo that dies before then fails the call, and
        // the gateway sends the batch again. A batch that waits for an earlier one is answered when it is handled.
        return pending.Handled.Task;
    }

    private static readonly Task<bool> s_notHeld = Task.FromResult(false);

    /// <summary>Handles the batches that are next in their channels' order, as one turn.</summary>
    private void HandleReady()
    {
        foreach (var pending in _ready)
        {
            try
            {
                Handle(pending.Requests);
            }
            catch (InvalidDataException e)
            {
                _logger.LogWarning("Room {Room}: a malformed batch of requests: {Reason}", Name, e.Message);
            }
        }
        // A gateway that cannot be reached holds its deliveries for a while; the submitters' answers wait only so long,
        // within the gateways' call timeout, or they would send the batch again and hear it was not delivered.
        var sent = EndTurn() is { IsCompleted: false } turn ? turn.WaitAsync(AnswerWait).ContinueWith(_ => { }, TaskScheduler.Default) : Task.CompletedTask;
        foreach (var pending in _ready)
        {
            if (sent.IsCompleted)
                pending.Handled.TrySetResult(true);
            else
                sent.ContinueWith(static (_, state) => ((PendingBatch)state!).Handled.TrySetResult(true), pending, TaskScheduler.Default);
        }
        _ready.Clear();
    }

    /// <summary>A batch of requests as the room holds it until its turn, with the answer to its submitter.</summary>
    private sealed class PendingBatch(byte[] requests)
    {
        public byte[] Requests { get; } = requests;
        public TaskCompletionSource<bool> Handled { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private void Handle(byte[] packed)
    {
        var reader = new PackedBatchReader(packed);
        while (_room is not null && reader.TryRead(out var request))
        {
            if (request.SessionCount != 1)
                continue;
            var id = new SessionId(request.Session(0));
            if (!_room.Contains(id))
                continue;
            if (request.Message.IsEmpty)
            {
                // Its connection vanished: away for the grace period, as in a single service.
                _members.Remove(id.Value);
                _room.Drop(id);
                _changed = true;
                continue;
            }
            ClientMessage message;
            try
            {
                message = ClientMessage.Decode(request.Message);
            }
            catch (WireFormatException e)
            {
                // The gateway checks every message before it comes here; this only guards the grain.
                _logger.LogWarning("Room {Room}: a malformed request from {Session}: {Reason}", Name, id, e.Message);
                continue;
            }
            _changed |= message is not (SendCall or SendVoice or SendPose);
            _logChanged |= message is SendCall;
            switch (message)
            {
                case LeaveRoom:
                    _members.Remove(id.Value);
                    _room.Leave(id);
                    _output.Goodbye(id);
                    break;
                case SetNickname rename:
                    _room.Rename(id, rename.Nickname);
                    break;
                default:
                    _room.Handle(id, message);
                    if (message is Moderate { Action: Moderation.Remove })
                    {
                        // The member removed was told; its gateway forgets it as after a leave.
                        foreach (long gone in _members.Where(m => !_room.Contains(new SessionId(m))).ToList())
                        {
                            _members.Remove(gone);
                            _output.Goodbye(new SessionId(gone));
                        }
                    }
                    break;
            }
        }
    }

    public Task<long[]> NotHeld(long[] sessions, Guid incarnation) =>
        Task.FromResult(incarnation == _identity && _room is { } room
            ? sessions.Where(s => !room.Contains(new SessionId(s))).ToArray()
            : sessions);

    private RoomFailure Enter(MemberTicket member, bool asCreator)
    {
        int gateway = ClusterSessions.GatewayOf(member.Session);
        _gateways[gateway] = member.Gateway;
        var failure = _room!.Join(new SessionId(member.Session), member.Nickname, asCreator);
        if (failure == RoomFailure.None)
            _members.Add(member.Session);
        _changed = true;
        EndTurn();
        return failure;
    }

    /// <summary>
    /// Sends what the turn produced, once the calls logged so far are kept (a turn that follows calls not yet written
    /// waits for them, and so does every turn after it); an emptied room is closed and its activation let go. The
    /// task ends when the turn has left this silo.
    /// </summary>
    private Task EndTurn()
    {
        bool listingChanged = _output.ListingDirty;
        var turn = _output.Take(_gateways);
        int logEnd = _room?.Log.End ?? 0;
        Task sent;
        if (logEnd > _keptEnd || _held.Count > 0)
        {
            var held = new HeldTurn(turn, logEnd);
            _held.Enqueue(held);
            sent = held.Sent.Task;
            KeepCalls();
        }
        else
            sent = Post(turn, logEnd);
        if (_room is IRoom { IsEmpty: true })
            Close();
        else if (listingChanged)
            AnnounceListing();
        if (!_changed && !(_logChanged && DateTime.UtcNow - _lastSave >= LogSavePeriod))
            return sent;
        _changed = _logChanged = false;
        _lastSave = DateTime.UtcNow;
        var record = new SavedRoom { Room = _room?.Save().Encode(), Identity = _identity, GameVersion = _gameVersion, Gateways = new(_gateways) };
        _saving = Save(_saving, record, logEnd);
        return Task.WhenAll(sent, _saving);
    }

    /// <summary>
    /// Writes the room's state after the write before it (one at a time, the latest last); a room that closed is
    /// cleared. A storage that fails is logged, and the room runs on; its next change is saved again.
    /// </summary>
    private async Task Save(Task previous, SavedRoom record, int logEnd)
    {
        await previous;
        try
        {
            saved.State = record;
            if (record.Room is null)
            {
                await saved.ClearStateAsync();
                if (savedCalls.RecordExists)
                    await savedCalls.ClearStateAsync();
                return;
            }
            await saved.WriteStateAsync();
            _fullEnd = logEnd;
        }
        catch (Exception e)
        {
            _logger.LogWarning("Room {Room}: its state could not be saved ({Reason}); it runs on, but would not outlive its silo until it is saved", Name, e.Message);
            _changed = true;
        }
    }

    /// <summary>Queues a write of the calls not yet kept, unless one is waiting already (it will take these too).</summary>
    private void KeepCalls()
    {
        if (_callsQueued)
            return;
        _callsQueued = true;
        _saving = WriteCalls(_saving);
    }

    /// <summary>
    /// Writes the calls logged since the saved room's log, so what they caused may leave. Queued behind the other
    /// writes, so the room's own saves still come in between; turns waiting meanwhile are taken by the next write. A
    /// storage that fails or is slow does not stop the room: its turns go out all the same (logged), and a room lost
    /// then comes back without those calls.
    /// </summary>
    private async Task WriteCalls(Task previous)
    {
        await previous;
        _callsQueued = false;
        if (_room is null)
        {
            ReleaseAll();
            return;
        }
        int end = _room.Log.End;
        if (end > _keptEnd)
        {
            try
            {
                savedCalls.State = SavedCalls.Of(_identity, _room.Log, Math.Min(_fullEnd, DeliveredEnd()));
                await savedCalls.WriteStateAsync();
            }
            catch (Exception e)
            {
                _logger.LogWarning("Room {Room}: its latest calls could not be saved ({Reason}); they go out all the same, but would be missing from the room if its silo died now", Name, e.Message);
            }
            _keptEnd = Math.Max(_keptEnd, end);
        }
        ReleaseKept();
        if (_held.Count > 0)
            KeepCalls();
    }

    /// <summary>Hands a turn to the silo's outbox, and remembers it until it is delivered.</summary>
    private Task Post(PreparedTurn turn, int logEnd)
    {
        var sent = turn.Post(outbox);
        _inFlight.Enqueue((sent, logEnd));
        DeliveredEnd();
        return sent;
    }

    /// <summary>The log's end when the latest of the turns delivered in order was made: all calls up to it reached the gateways.</summary>
    private int DeliveredEnd()
    {
        while (_inFlight.TryPeek(out var turn) && turn.Sent.IsCompleted)
            _deliveredEnd = Math.Max(_deliveredEnd, _inFlight.Dequeue().LogEnd);
        return _deliveredEnd;
    }

    /// <summary>Posts the held turns, in order, whose calls are kept.</summary>
    private void ReleaseKept()
    {
        while (_held.TryPeek(out var held) && held.LogEnd <= _keptEnd)
            Release(_held.Dequeue());
    }

    private void ReleaseAll()
    {
        while (_held.TryDequeue(out var held))
            Release(held);
    }

    private void Release(HeldTurn held) =>
        Post(held.Turn, held.LogEnd).ContinueWith(static (_, state) => ((TaskCompletionSource)state!).TrySetResult(), held.Sent, TaskScheduler.Default);

    /// <summary>A turn waiting for the log's entries up to <paramref name="logEnd"/> to be kept.</summary>
    private sealed class HeldTurn(PreparedTurn turn, int logEnd)
    {
        public PreparedTurn Turn { get; } = turn;
        public int LogEnd { get; } = logEnd;
        public DateTime Since { get; } = DateTime.UtcNow;
        public TaskCompletionSource Sent { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private void Close()
    {
        if (_room is null)
            return;
        var name = _room.Name;
        _room = null;
        _identity = Guid.Empty;
        _fullEnd = _keptEnd = _deliveredEnd = 0;
        _inFlight.Clear();
        _changed = true;
        _gateways.Clear();
        _members.Clear();
        _liveness?.Dispose();
        _liveness = null;
        GrainFactory.GetGrain<ILobbyGrain>(_gameVersion).Update(new ListingEntry(name, 0, 0, false));
        DeactivateOnIdle();
    }

    private void AnnounceListing()
    {
        if (_room is null)
            return;
        _listingSent = DateTime.UtcNow;
        GrainFactory.GetGrain<ILobbyGrain>(_gameVersion)
            .Update(new ListingEntry(_room.Name, _room.PlayerCount, _room.MaxPlayers, ((IRoom)_room).IsListed, _room.IsStarted));
    }

    /// <summary>
    /// Members whose gateway is gone are away, as after a client's timeout: their clients come back through another
    /// gateway within the grace period, or leave for good after it. And the listing is sent again now and then, so a
    /// lobby that was lost with its silo learns of the room again.
    /// </summary>
    private async Task CheckLiveness(CancellationToken cancellation)
    {
        if (_room is null)
            return;
        _channels.Expire(DateTime.UtcNow, _ready);
        if (_ready.Count > 0)
            HandleReady();
        if (_room is null)
            return;
        if (_held.TryPeek(out var oldest) && DateTime.UtcNow - oldest.Since > SaveWait)
        {
            _logger.LogWarning("Room {Room}: its storage has not taken its latest calls for {Seconds} s; they go out unsaved", Name, SaveWait.TotalSeconds);
            ReleaseAll();
        }
        if (_room.HasAwayMembers)
        {
            _room.ExpireAway();
            _changed = true;
        }
        // Calls logged in the last second are saved now, whatever the registry answers.
        _ = EndTurn();
        if (_room is null)
            return;
        int[]? alive;
        try
        {
            alive = await GrainFactory.GetGrain<IGatewayRegistryGrain>(0).Alive();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _logger.LogInformation("Room {Room}: the gateway registry did not answer ({Reason})", Name, e.Message);
            return;
        }
        if (alive is not null && _room is not null)
        {
            foreach (int gateway in _gateways.Keys.Where(g => Array.IndexOf(alive, g) < 0).ToArray())
            {
                _logger.LogInformation("Room {Room}: gateway {Gateway} is gone; its members are away until they come back through another", Name, gateway);
                _gateways.Remove(gateway);
                foreach (long member in _members.Where(s => ClusterSessions.GatewayOf(s) == gateway).ToArray())
                {
                    _members.Remove(member);
                    _room.Drop(new SessionId(member));
                }
                _changed = true;
            }
            await EndTurn();
        }
        if (_room is not null && DateTime.UtcNow - _listingSent >= ListingRefreshPeriod)
            AnnounceListing();
    }

    private JoinAnswer Answer(RoomFailure failure, string text = "") => new((byte)failure, _identity, text);
}
