using Microsoft.Extensions.Logging;
using Varnelle.Rooms.Protocol;
using Wire = Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Client;

/// <summary>A member's way back into its room after its app restarted: the room, its number and its current credential.</summary>
public sealed record RejoinCredential(string Room, int Actor, byte[] Token);

/// <summary>
/// Staying in the room. Every own call is numbered and kept until the room has logged it; every logged call that
/// arrives is applied once, by its place in the room's log. When the connection drops in a room the client connects
/// again by itself, with backoff, for as long as the room keeps it (the grace period), asks to come back as the
/// same member, receives the calls it missed and sends what it did meanwhile.
/// </summary>
public sealed partial class RoomClient
{
    // Each attempt itself says hello every 250 ms for the connect timeout, so a network that comes back mid-attempt
    // is found at once; between attempts at most a second passes, so a member is back within about a second.
    private const int FirstRetryMs = 250, LongestRetryMs = 1000;
    private readonly List<SendCall> _unlogged = [];
    private int _lastCallSequence;
    // Log entries applied or known here: every one up to _seenThrough, and those in _seenAfter.
    private int _seenThrough;
    private readonly SortedSet<int> _seenAfter = [];
    private Membership? _membership;
    // From a (re)join until it has caught up, logged calls are applied in the log's order, not as lanes bring them:
    // what the room held before this member came builds on itself across senders (a root, then strokes, then erases).
    private bool _ordering;
    private bool _awaitingMembership;
    private int _orderedThrough;
    // When the in-order catch-up last moved: a gap that stays open longer than this is given up on, so it never stalls.
    private double _orderedAtMs;
    private const double LongestGapMs = 3000;
    private readonly SortedDictionary<int, CallArrived> _pendingInOrder = [];
    private readonly Dictionary<int, RoomPlayer> _formerPlayers = [];
    private int _catchUpFrom, _catchUpEnd;
    private Reconnection? _rejoin;
    private Func<Task<RoomCredentials>>? _credentialSource;
    private string _host = "";
    private int _port;
    // The server connected to first, then the other gateways of its cluster: each attempt to get back tries the next.
    private (string Host, int Port)[] _servers = [];
    private int _serverIndex;

    /// <summary>The connection dropped in a room: the client is trying to get back in (see <see cref="IsReconnecting"/>).</summary>
    public event Action? Reconnecting;

    /// <summary>Back in the room as the same member after a drop; what it missed follows, what it did meanwhile has been sent.</summary>
    public event Action? Rejoined;

    /// <summary>The room would not take the member back (it moved on, or the credential was refused); the client is out of it.</summary>
    public event Action<RoomFailure, string>? RejoinFailed;

    /// <summary>Another member's connection dropped; it may come back within the grace period.</summary>
    public event Action<RoomPlayer>? PlayerAway;

    public event Action<RoomPlayer>? PlayerBack;

    /// <summary>A new credential to rejoin with arrived (after each join and rejoin): keep it to come back after a restart.</summary>
    public event Action<RejoinCredential>? CredentialChanged;

    /// <summary>Out of touch with the room it is in, and trying to get back; calls sent meanwhile wait and leave on return.</summary>
    public bool IsReconnecting => _rejoin is not null;

    /// <summary>Whether calls may be sent: in the room, or on the way back to it.</summary>
    public bool CanSendCalls => State == RoomClientState.InRoom || IsReconnecting;

    /// <summary>The credential to rejoin the current room with, once the room has sent it.</summary>
    public RejoinCredential? Credential =>
        CurrentRoom is { } room && _membership is { } m ? new RejoinCredential(room.Name, LocalPlayer.ActorNumber, m.RejoinToken) : null;

    /// <summary>How much of the room's log that was there when this member (re)joined has arrived, 0 to 1.</summary>
    public double CatchUpProgress
    {
        get
        {
            int total = _catchUpEnd - _catchUpFrom;
            if (total <= 0)
                return 1;
            int seen = Math.Min(_seenThrough, _catchUpEnd) - _catchUpFrom + _seenAfter.GetViewBetween(_seenThrough + 1, Math.Max(_seenThrough + 1, _catchUpEnd)).Count;
            return Math.Clamp(seen / (double)total, 0, 1);
        }
    }

    /// <summary>Entries of the room's log that this member had to catch up with when it (re)joined.</summary>
    public int CatchUpTotal => _catchUpEnd - _catchUpFrom;

    /// <summary>Calls of this member that the room has not logged yet: kept to be sent again after a drop.</summary>
    public int UnloggedCalls => _unlogged.Count;

    /// <summary>Loses every datagram both ways for <paramref name="duration"/>, as a network that went down would.</summary>
    public void CutNetworkFor(TimeSpan duration) => _transport.CutFor(duration);

    /// <summary>
    /// Comes back into a room as the member of <paramref name="credential"/>, after this app restarted: the room sends
    /// its whole log, this member's own calls included. <see cref="RoomJoined"/> or <see cref="JoinRoomFailed"/> follows.
    /// </summary>
    public bool RejoinRoom(RejoinCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        if (State is not (RoomClientState.Connected or RoomClientState.JoiningLobby or RoomClientState.InLobby))
            return Refuse("rejoin a room", $"the client is {State}");
        if (RoomNameProblem(credential.Room) is { } problem)
            return Refuse("rejoin a room", problem);
        return SendJoining(new Wire.RejoinRoom(credential.Room, credential.Actor, credential.Token, 0, KeepsState: false));
    }

    /// <summary>Numbers a call and keeps it until the room has logged it; false when too many wait already.</summary>
    private SendCall? Number(SendCall call)
    {
        if (_unlogged.Count >= _options.MaxUnloggedCalls)
            return null;
        var numbered = call with { Sequence = ++_lastCallSequence };
        _unlogged.Add(numbered);
        return numbered;
    }

    private void Unnumber(SendCall call) => _unlogged.Remove(call);

    /// <summary>Whether the log entry <paramref name="sequence"/> is new here (and now counted as seen).</summary>
    private bool MarkSeen(int sequence)
    {
        if (sequence <= _seenThrough || !_seenAfter.Add(sequence))
            return false;
        while (_seenAfter.Remove(_seenThrough + 1))
            _seenThrough++;
        return true;
    }

    private void OnCallLogged(CallLogged logged)
    {
        if (logged.Sequence > 0)
            MarkSeen(logged.Sequence);
        // The room handles a member's calls in order: every own call up to this one is in the log.
        _unlogged.RemoveAll(c => c.Sequence <= logged.ClientSequence);
        ReleaseInOrder();
    }

    /// <summary>A logged call that has not been applied here: now, or in the log's order while catching up.</summary>
    private void OnLoggedCall(CallArrived call)
    {
        if (!MarkSeen(call.Sequence))
            return;
        if (!_ordering)
        {
            FireCall(call);
            return;
        }
        _pendingInOrder[call.Sequence] = call;
        ReleaseInOrder();
    }

    /// <summary>Its sender is looked up as it is applied: the room's former members come before its log, on another lane.</summary>
    private void FireCall(CallArrived call) =>
        Fire(RemoteCallArrived, new RemoteCall(call.SenderActor, FindSender(call.SenderActor), call.View, call.Method, call.Arguments));

    /// <summary>During <see cref="Poll"/>: a catch-up held up by a gap for too long goes on without it, in order.</summary>
    private void CheckInOrder()
    {
        if (!_ordering || _awaitingMembership || NowMs - _orderedAtMs < LongestGapMs)
            return;
        LogGapGivenUp(_orderedThrough + 1, _pendingInOrder.Count);
        _ordering = false;
        foreach (var call in _pendingInOrder.Values.ToList())
            FireCall(call);
        _pendingInOrder.Clear();
    }

    /// <summary>Begins catching up at a (re)join: everything up to what was seen before is applied already.</summary>
    private void BeginInOrder()
    {
        _orderedAtMs = NowMs;
        _ordering = true;
        _awaitingMembership = true;
        _orderedThrough = _seenThrough;
        _pendingInOrder.Clear();
    }

    /// <summary>Applies the waiting calls whose turn in the log has come; done once the log as it was at the join has been applied.</summary>
    private void ReleaseInOrder()
    {
        // Nothing before the room's membership message: the former members it follows name the senders.
        if (_ordering && !_awaitingMembership && _orderedThrough < _seenThrough)
            _orderedAtMs = NowMs;
        while (_ordering && !_awaitingMembership && _orderedThrough < _seenThrough)
        {
            _orderedThrough++;
            if (_pendingInOrder.Remove(_orderedThrough, out var call))
                FireCall(call);
        }
        if (!_ordering || _awaitingMembership || _orderedThrough < _catchUpEnd)
            return;
        _ordering = false;
        // Later calls beyond a gap go on as lanes bring them; the missing ones follow on their lanes.
        foreach (var call in _pendingInOrder.Values.ToList())
            FireCall(call);
        _pendingInOrder.Clear();
    }

    private void OnMembership(Membership membership)
    {
        _membership = membership;
        _catchUpFrom = Math.Min(_seenThrough, membership.LogEnd);
        _catchUpEnd = membership.LogEnd;
        _lastCallSequence = Math.Max(_lastCallSequence, membership.LastClientSequence);
        _unlogged.RemoveAll(c => c.Sequence <= membership.LastClientSequence);
        _awaitingMembership = false;
        _orderedAtMs = NowMs;
        ReleaseInOrder();
        if (Credential is { } credential)
            Fire(CredentialChanged, credential);
        if (_rejoin is null)
            return;
        _rejoin = null;
        LogRejoined(CurrentRoom?.Name ?? "", _unlogged.Count);
        foreach (var call in _unlogged.ToList())
            Send(call);
        Fire(Rejoined);
    }

    /// <summary>A fresh entry into a room: nothing of an earlier room's numbering counts.</summary>
    private void ResetRoomLog()
    {
        _unlogged.Clear();
        _lastCallSequence = 0;
        _seenThrough = 0;
        _seenAfter.Clear();
        _membership = null;
        _catchUpFrom = _catchUpEnd = 0;
        _rejoin = null;
        _ordering = _awaitingMembership = false;
        _orderedThrough = 0;
        _pendingInOrder.Clear();
    }

    /// <summary>
    /// The connection ended while in a room that keeps this member for a while (or on the way back): try again after
    /// a backoff, until the grace period is over. False when the client should give the room up.
    /// </summary>
    private bool TryReconnect(DisconnectCause cause)
    {
        bool inRoom = State == RoomClientState.InRoom && _membership is not null;
        // A refusal of the service (a kick, say) is not a drop: the member does not come back from it. Once on the
        // way back, any failed attempt (no ticket while the network is down, too) is tried again until the grace ends.
        if (_rejoin is null && (!inRoom || cause.Failure != RoomFailure.None))
            return false;
        double now = NowMs;
        if (_rejoin is null)
        {
            _rejoin = new Reconnection(CurrentRoom!.Name, LocalPlayer.ActorNumber, _membership!.RejoinToken, now + _membership.GraceSeconds * 1000.0);
            LogReconnecting(cause.Text, _membership.GraceSeconds);
            Fire(Reconnecting);
        }
        else if (now > _rejoin.DeadlineMs)
        {
            _rejoin = null;
            return false;
        }
        _pacer.Clear();
        _linked = false;
        _inLobby = false;
        _rejoin.NextAttemptMs = now + Math.Min(LongestRetryMs, FirstRetryMs << Math.Min(_rejoin.Attempts, 8));
        _rejoin.Attempts++;
        // Whichever gateway took the room's members, any of them brings this one back: its own may be the one that died.
        if (_servers.Length > 1)
            _serverIndex = (_serverIndex + 1) % _servers.Length;
        State = RoomClientState.Reconnecting;
        return true;
    }

    /// <summary>During <see cref="Poll"/>: starts the next attempt to get back when its time has come.</summary>
    private void AdvanceReconnect()
    {
        if (State != RoomClientState.Reconnecting || _rejoin is not { } rejoin || _credentialSource is null)
            return;
        if (NowMs < rejoin.NextAttemptMs)
            return;
        var (host, port) = _servers.Length > 0 ? _servers[_serverIndex] : (_host, _port);
        if (!StartConnecting(host, port, _gameVersion, _credentialSource))
            TryReconnect(new DisconnectCause(RoomFailure.None, "The connection could not be started again."));
    }

    /// <summary>Connected again: asks to come back as the member this client was.</summary>
    private void SendRejoin(Reconnection rejoin)
    {
        State = RoomClientState.JoiningRoom;
        Send(new Wire.RejoinRoom(rejoin.Room, rejoin.Actor, rejoin.Token, _seenThrough, KeepsState: true));
    }

    /// <summary>Back in: the room's members as they are now, this client's own objects and players kept.</summary>
    private void RefreshRoom(RoomSnapshot room)
    {
        BeginInOrder();
        CurrentRoom!.IsOpen = room.IsOpen;
        CurrentRoom.IsVisible = room.IsVisible;
        CurrentRoom.Scene = room.Scene;
        var gone = _players.Where(p => !room.Players.Any(i => i.ActorNumber == p.ActorNumber)).ToList();
        foreach (var info in room.Players)
        {
            var player = FindPlayer(info.ActorNumber);
            if (player is null)
            {
                player = new RoomPlayer(info.ActorNumber, info.Nickname, isLocal: false);
                InsertPlayer(player);
                Fire(PlayerEntered, player);
            }
            player.Nickname = info.Nickname;
            player.IsMaster = info.ActorNumber == room.MasterActor;
            player.IsMuted = room.Muted.Contains(info.ActorNumber);
            if (!player.IsLocal)
                SetAway(info.ActorNumber, room.Away.Contains(info.ActorNumber));
        }
        foreach (var player in gone)
        {
            _players.Remove(player);
            _formerPlayers[player.ActorNumber] = player;
            if (CurrentRoom.RemoveObjectsOfLeaver)
            {
                foreach (var item in _objects.Values.Where(o => o.OwnerActor == player.ActorNumber).ToList())
                {
                    _objects.Remove(item.View.Number);
                    Fire(ObjectDestroyed, item);
                }
            }
            Fire(PlayerLeft, player);
        }
        State = RoomClientState.InRoom;
        while (State == RoomClientState.InRoom && _early.TryDequeue(out var early))
            HandleInRoom(early);
    }

    /// <summary>The room would not take this member back: it is out of the room, connected.</summary>
    private void RejoinRefused(RoomFailure code, string text)
    {
        _rejoin = null;
        _early.Clear();
        ClearRoom();
        ResetRoomLog();
        State = RoomClientState.Connected;
        LogRoomRefused("rejoin", code, text);
        Fire(RejoinFailed, code, text);
        Fire(LeftRoom);
    }

    private void SetAway(int actor, bool away)
    {
        if (FindPlayer(actor) is not { } player || player.IsAway == away)
            return;
        player.IsAway = away;
        // A member whose app restarted numbers its poses from 1 again.
        player.LastPoseSequence = 0;
        Fire(away ? PlayerAway : PlayerBack, player);
    }

    private sealed class Reconnection(string room, int actor, byte[] token, double deadlineMs)
    {
        public string Room { get; } = room;
        public int Actor { get; } = actor;
        public byte[] Token { get; } = token;
        public double DeadlineMs { get; } = deadlineMs;
        public double NextAttemptMs { get; set; }
        public int Attempts { get; set; }
    }

    [LoggerMessage(LogLevel.Warning, "The room's call {Sequence} did not come for a while; {Waiting} later calls are applied without it")]
    private partial void LogGapGivenUp(int sequence, int waiting);

    [LoggerMessage(LogLevel.Warning, "The room connection dropped ({Reason}); trying to get back in for {Seconds} s")]
    private partial void LogReconnecting(string reason, int seconds);

    [LoggerMessage(LogLevel.Information, "Back in room '{Room}'; {Calls} calls made meanwhile sent")]
    private partial void LogRejoined(string room, int calls);
}
