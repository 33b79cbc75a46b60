using Microsoft.Extensions.Logging;
using Orleans.Placement;
using Varnelle.Rooms.Cluster.Ordering;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;

namespace Varnelle.Rooms.Cluster.Grains;

/// <summary>
/// Hosts one <see cref="Room"/>. Grain turns never overlap, which is the single thread the room needs. The room's
/// state lives only in memory: a room is a live session, and the drawing itself lives on the members' devices.
/// </summary>
[PreferLocalPlacement]
internal sealed class RoomGrain(ILoggerFactory loggerFactory, GatewayOutbox outbox) : Grain, IRoomGrain
{
    private static readonly TimeSpan LivenessPeriod = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan ListingRefreshPeriod = TimeSpan.FromSeconds(5);

    // The activation's identity: gateways compare it to notice a room that was lost and started afresh.
    private readonly TurnOutput _output = new(Guid.NewGuid());
    private readonly Dictionary<int, IGatewayObserver> _gateways = [];
    // The room's members as the grain admitted them; the room itself keeps its members to itself.
    private readonly HashSet<long> _members = [];
    // Each gateway's channel numbers its batches; they are handled in that order.
    private readonly SequenceReorder<PendingBatch> _channels = new();
    private readonly List<PendingBatch> _ready = [];
    private readonly ILogger _logger = loggerFactory.CreateLogger<RoomGrain>();
    private IRoom? _room;
    private string _gameVersion = "";
    private IGrainTimer? _liveness;
    private DateTime _listingSent;

    private string Name => this.GetPrimaryKeyString();

    public Task<JoinAnswer> Create(MemberTicket creator, RoomSettings settings)
    {
        // The gateway asks again when an answer was lost on the way; the creator is in already.
        if (_members.Contains(creator.Session))
            return Answer(RoomFailure.None);
        if (_room is not null)
            return Answer(RoomFailure.RoomNameTaken);
        _gameVersion = settings.GameVersion;
        var options = new RoomOptions(settings.MaxPlayers, settings.IsOpen, settings.IsVisible, settings.RemoveObjectsOfLeaver);
        _room = new Room(Name, options, _output, loggerFactory.CreateLogger<Room>());
        _liveness ??= this.RegisterGrainTimer(CheckLiveness, new GrainTimerCreationOptions(LivenessPeriod, LivenessPeriod) { KeepAlive = true });
        var failure = Enter(creator, asCreator: true);
        if (failure != RoomFailure.None)
            Close();
        return Answer(failure);
    }

    public Task<JoinAnswer> Join(MemberTicket member)
    {
        if (_room is null)
        {
            DeactivateOnIdle();
            return Answer(RoomFailure.RoomNotFound);
        }
        if (_members.Contains(member.Session))
            return Answer(RoomFailure.None);
        return Answer(Enter(member, asCreator: false));
    }

    public Task<bool> Submit(RequestBatch batch)
    {
        if (_room is null || batch.Incarnation != _output.Stream)
        {
            // Requests for a room that is gone (lost with its silo, or emptied): the gateway tells their senders.
            if (_room is null)
                DeactivateOnIdle();
            return s_notHeld;
        }
        var pending = new PendingBatch(batch.Requests);
        _channels.Accept(batch.Channel, batch.Sequence, pending, DateTime.UtcNow, _ready);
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
        var sent = EndTurn();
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
                    break;
            }
        }
    }

    public Task<long[]> NotHeld(long[] sessions, Guid incarnation) =>
        Task.FromResult(incarnation == _output.Stream && _room is { } room
            ? sessions.Where(s => !room.Contains(new SessionId(s))).ToArray()
            : sessions);

    private RoomFailure Enter(MemberTicket member, bool asCreator)
    {
        int gateway = ClusterSessions.GatewayOf(member.Session);
        _gateways[gateway] = member.Gateway;
        var failure = _room!.Join(new SessionId(member.Session), member.Nickname, asCreator);
        if (failure == RoomFailure.None)
            _members.Add(member.Session);
        EndTurn();
        return failure;
    }

    /// <summary>
    /// Sends what the turn produced; an emptied room is closed and its activation let go. The task ends when the
    /// turn has left this silo.
    /// </summary>
    private Task EndTurn()
    {
        bool listingChanged = _output.ListingDirty;
        var sent = _output.Flush(_gateways, outbox);
        if (_room is { IsEmpty: true })
            Close();
        else if (listingChanged)
            AnnounceListing();
        return sent;
    }

    private void Close()
    {
        if (_room is null)
            return;
        var name = _room.Name;
        _room = null;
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
            .Update(new ListingEntry(_room.Name, _room.PlayerCount, _room.MaxPlayers, _room.IsListed));
    }

    /// <summary>
    /// Members whose gateway is gone leave, as after a client's timeout; and the listing is sent again now and then,
    /// so a lobby that was lost with its silo learns of the room again.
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
                _logger.LogInformation("Room {Room}: gateway {Gateway} is gone; its members leave", Name, gateway);
                _gateways.Remove(gateway);
                foreach (long member in _members.Where(s => ClusterSessions.GatewayOf(s) == gateway).ToArray())
                {
                    _members.Remove(member);
                    _room.Leave(new SessionId(member));
                }
            }
            _ = EndTurn();
        }
        if (_room is not null && DateTime.UtcNow - _listingSent >= ListingRefreshPeriod)
            AnnounceListing();
    }

    private Task<JoinAnswer> Answer(RoomFailure failure) => Task.FromResult(new JoinAnswer((byte)failure, _output.Stream));
}
