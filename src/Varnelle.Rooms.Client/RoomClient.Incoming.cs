/*
 * Turns what the transport reports into the client's state and events. The Listener, on the
 * transport's thread, decodes reports and queues them in the inbox for Poll; voice frames alone
 * skip the queue. Handle then splits messages by lane: lane 0 settles lobby, joining and leaving,
 * while the other lanes carry members' doings, which wait in _early until the room's snapshot has
 * been applied. EnterRoom fills the room from that snapshot, or refreshes the kept one after a
 * drop, and then replays what waited. State decides what is accepted at each step, so it is set
 * before the events that follow from it fire.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Varnelle.Rooms.Protocol;
using Wire = Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Client;

public sealed partial class RoomClient
{
    /// <summary>
    /// With a rejoin pending, State goes straight to JoiningRoom and ConnectedToServer does not
    /// fire: to the application the client has not left its room.
    /// </summary>
    private void OnConnected()
    {
        // Decides later whether an end of the connection is reported as Disconnected or as
        // ConnectionFailed.
        _everConnected = true;
        if (_rejoin is { } rejoin)
        {
            SendRejoin(rejoin);
            return;
        }
        State = RoomClientState.Connected;
        Fire(ConnectedToServer);
    }

    /// <summary>
    /// Ends the session only when TryReconnect declines. If it accepts, the room, its players and
    /// its objects are all kept for the rejoin, so nothing below may run before that check. The
    /// state is cleared before the event fires, so a handler sees a client that is already
    /// disconnected.
    /// </summary>
    private void OnDisconnected(DisconnectCause cause)
    {
        if (TryReconnect(cause))
            return;
        bool wasConnected = _everConnected;
        // The seal stays: the goodbye may still be resent under it, and the next connection replaces it.
        _pacer.Clear();
        _linked = false;
        _inLobby = false;
        ClearRoom();
        State = RoomClientState.Disconnected;
        LogDisconnected(cause.Failure, cause.Text);
        if (wasConnected)
            Fire(Disconnected, cause);
        else
            Fire(ConnectionFailed, cause);
    }

    /// <summary>
    /// A reason sent by the server goes before the transport's own. The code matters beyond the
    /// log: RoomFailure.None marks a plain drop, which TryReconnect may recover from, while any
    /// other code received in a room ends the membership there.
    /// </summary>
    private static DisconnectCause DescribeDisconnect(ConnectionEnd end, ReadOnlySpan<byte> data)
    {
        if (data.Length > 0)
        {
            try
            {
                var (code, text) = ConnectHandshake.DecodeRefusal(data);
                return new DisconnectCause(code, text);
            }
            catch (WireFormatException)
            {
                // Not a refusal of ours; describe the transport's reason below.
            }
        }
        return new DisconnectCause(RoomFailure.None, end switch
        {
            ConnectionEnd.TimedOut => "The server stopped answering.",
            ConnectionEnd.Unreachable => "The server could not be reached.",
            ConnectionEnd.Closed => "The server closed the connection.",
            ConnectionEnd.ClosedHere => "Disconnected on request.",
            _ => $"The connection ended ({end}).",
        });
    }

    /// <summary>
    /// Decodes at once, on the caller's thread, because a span cannot be kept in the queue. A
    /// malformed message is logged and dropped here, and the connection goes on.
    /// </summary>
    private void OnReceive(ReadOnlySpan<byte> data, byte lane)
    {
        ServerMessage message;
        try
        {
            message = ServerMessage.Decode(data, _strings);
        }
        catch (WireFormatException e)
        {
            LogMalformed(e.Message);
            return;
        }
        // Voice does not wait for the next Poll, so its handler runs on the thread that delivered
        // the frame, unlike those of queued messages. Frames that come while voice is not open are
        // dropped.
        if (message is Wire.VoiceFrameArrived voice)
        {
            if (_voice.IsOpen)
                Fire(VoiceFrameArrived, new VoiceFrame(voice.SenderActor, ViewId.Numbered(voice.ViewNumber), voice.Frame));
            return;
        }
        _inbox.Enqueue(new InboxEntry(message, null, lane));
    }

    private void Handle(ServerMessage message, byte lane)
    {
        if (lane != 0)
        {
            HandleOnLane(message, lane);
            return;
        }
        // After asking to leave, whatever the old room still sends before the server's confirmation is stale.
        if (State == RoomClientState.LeavingRoom && message is not (RoomLeft or Wire.OperationFailed or PlayerRenamed { Player.ActorNumber: 0 }))
            return;

        switch (message)
        {
            case LobbyJoined:
                // Kept apart from State, which may have moved on to joining a room: RoomRefused
                // reads it to know whether to fall back to the lobby.
                _inLobby = true;
                _roomList.Clear();
                // A create or join sent right after asking for the lobby is still on its way; it decides the state.
                if (State == RoomClientState.JoiningLobby)
                    State = RoomClientState.InLobby;
                Fire(JoinedLobby);
                break;
            case RoomListChanged change:
                ApplyRoomList(change);
                break;
            case Wire.RoomJoined joined:
                EnterRoom(joined);
                break;
            case CreateFailed failed:
                RoomRefused("create", failed.Code, failed.Text, CreateRoomFailed);
                break;
            // Must stand before the plain JoinFailed case, as the first match wins. A refused
            // return after a drop also has to give up the kept room, which an ordinary refused
            // join does not.
            case JoinFailed failed when _rejoin is not null:
                RejoinRefused(failed.Code, failed.Text);
                break;
            case JoinFailed failed:
                RoomRefused("join", failed.Code, failed.Text, JoinRoomFailed);
                break;
            case RoomLeft:
                // From here each other lane is out of step until its own LaneEnd arrives, and
                // HandleOnLane drops what it brings. State alone could not tell such leftovers
                // from messages of a room joined next.
                _roomsLeft++;
                State = RoomClientState.Connected;
                Fire(LeftRoom);
                Fire(ConnectedToServer);
                break;
            // Actor number 0 marks the answer to this client's own nickname request, in a room or
            // not; renames with a real number fall through to HandleInRoom. The oldest pending
            // name is the one answered.
            case PlayerRenamed { Player.ActorNumber: 0 } confirmed:
                _pendingNicknames.TryDequeue(out _);
                _acceptedNickname = confirmed.Player.Nickname;
                break;
            case Wire.OperationFailed failed:
                // Without this a refused leave would keep the client in LeavingRoom, where nearly
                // everything that arrives is ignored.
                if (State == RoomClientState.LeavingRoom && failed.RequestKind == ClientMessage.LeaveRoomKind)
                    State = RoomClientState.Connected;
                // Takes the refused name off the queue, then shows the newest one still pending,
                // or else the last accepted. With "Ann" accepted and "Bea" and "Cy" pending,
                // refusing "Bea" shows "Cy"; refusing "Cy" as well goes back to "Ann".
                if (failed.RequestKind == ClientMessage.SetNicknameKind && _pendingNicknames.TryDequeue(out _))
                    LocalPlayer.Nickname = _pendingNicknames.Count > 0 ? _pendingNicknames.Last() : _acceptedNickname;
                LogRoomRefused($"request {failed.RequestKind}", failed.Code, failed.Text);
                Fire(OperationFailed, failed.Code, failed.Text);
                break;
            default:
                // Room messages on lane 0 are dropped outside a room, not held back as
                // HandleOnLane does for the other lanes.
                if (State == RoomClientState.InRoom)
                    HandleInRoom(message);
                break;
        }
    }

    /// <summary>A create or join the service refused: back to where the client stood before asking.</summary>
    private void RoomRefused(string operation, RoomFailure code, string text, Action<RoomFailure, string>? handler)
    {
        // What was held back belongs to the refused room; left here, it would be replayed into the
        // next room entered.
        _early.Clear();
        State = _inLobby ? RoomClientState.InLobby : RoomClientState.Connected;
        LogRoomRefused(operation, code, text);
        Fire(handler, code, text);
    }

    /// <summary>
    /// A member's doing, on its lane (see <see cref="Lanes"/>). Lanes run independently of lane 0, so a message may come
    /// before the snapshot of the room it belongs to (it waits for it), or late from a room left already (dropped: the
    /// lane has not yet been closed as many times as rooms were left).
    /// </summary>
    private void HandleOnLane(ServerMessage message, byte lane)
    {
        // Closes the lane for one room. After the first room is left, _roomsLeft is 1 and a lane
        // still at 0 is ignored until its LaneEnd makes it 1. If the LaneEnd comes before
        // RoomLeft, the counts are 1 and 0, and the lane is ignored until RoomLeft is handled.
        if (message is LaneEnd)
        {
            _laneEnds[lane]++;
            return;
        }
        if (_laneEnds[lane] != _roomsLeft)
            return;
        if (State == RoomClientState.JoiningRoom)
        {
            // Bounds the memory a slow join can take; messages beyond the limit are dropped
            // without a log entry.
            if (_early.Count < MaxEarlyMessages)
                _early.Enqueue(message);
        }
        else if (State == RoomClientState.InRoom)
        {
            HandleInRoom(message);
        }
    }

    /// <summary>
    /// Applies one message to the room. Callers check that State is InRoom first, which is what
    /// lets the cases use CurrentRoom without a null check. Messages held back during a join come
    /// through here too, from EnterRoom and RefreshRoom.
    /// </summary>
    private void HandleInRoom(ServerMessage message)
    {
        switch (message)
        {
            case Wire.PlayerEntered entered:
                var player = new RoomPlayer(entered.Player.ActorNumber, entered.Player.Nickname, isLocal: false);
                InsertPlayer(player);
                Fire(PlayerEntered, player);
                break;
            case Wire.PlayerLeft left:
                RemovePlayer(left);
                break;
            case Wire.PoseArrived pose:
                HandlePose(pose);
                break;
            case Wire.MemberModerated moderated:
                HandleModerated(moderated);
                break;
            case PlayerRenamed renamed:
                if (FindPlayer(renamed.Player.ActorNumber) is { } named)
                    named.Nickname = renamed.Player.Nickname;
                break;
            case RoomFlagsChanged flags:
                CurrentRoom!.IsOpen = flags.IsOpen;
                CurrentRoom.IsVisible = flags.IsVisible;
                break;
            case CallArrived call:
                // A logged call comes once: again after a rejoin only if it had not come before.
                if (call.Sequence > 0)
                    OnLoggedCall(call);
                else
                    FireCall(call);
                break;
            case CallLogged logged:
                OnCallLogged(logged);
                break;
            case Membership membership:
                OnMembership(membership);
                break;
            case FormerMembers former:
                // These names let FindSender resolve logged calls of members who left before this
                // one joined. They must be stored before Membership is handled, as that releases
                // the waiting calls.
                foreach (var formerInfo in former.Players)
                    _formerPlayers[formerInfo.ActorNumber] = new RoomPlayer(formerInfo.ActorNumber, formerInfo.Nickname, isLocal: false);
                break;
            case Wire.PlayerAway away:
                SetAway(away.ActorNumber, true);
                break;
            case Wire.PlayerBack back:
                SetAway(back.ActorNumber, false);
                break;
            case Wire.ObjectInstantiated instantiated:
                var info = instantiated.Object;
                // Back after a drop, the room lists its objects again: those held already stay as they are.
                if (_objects.ContainsKey(info.ViewNumber))
                    break;
                var item = new NetworkObject(ViewId.Numbered(info.ViewNumber), info.OwnerActor, info.Template, info.Position, info.Rotation, info.Group,
                    info.OwnerActor == LocalPlayer.ActorNumber);
                // The remainder of a view number by ViewNumbersPerActor is its owner's own
                // sequence. If that constant were 1000, view 3007 would give 7 and the next own
                // object would take at least 8. The maximum keeps an older object, listed later,
                // from moving the counter back.
                _objects[info.ViewNumber] = item;
                // Back after a restart, this member's objects from before are in the room: new ones number after them.
                if (item.IsMine)
                    _nextViewSequence = Math.Max(_nextViewSequence, info.ViewNumber % ProtocolLimits.ViewNumbersPerActor + 1);
                if (item.IsMine)
                    _voice.Own(info.ViewNumber);
                Fire(ObjectInstantiated, item);
                break;
            case Wire.ObjectDestroyed destroyed:
                _voice.Disown(destroyed.ViewNumber);
                // The event fires only for an object held here, so a view already removed with its
                // owner is not reported twice.
                if (_objects.Remove(destroyed.ViewNumber, out var gone))
                    Fire(ObjectDestroyed, gone);
                break;
            case Wire.SceneLoadRequested load:
                // Recorded even without AutoSyncScene, so the application can read the room's
                // scene and load it itself.
                CurrentRoom!.Scene = load.Scene;
                if (AutoSyncScene)
                    Fire(SceneLoadRequested, load.Scene);
                break;
        }
    }

    /// <summary>
    /// Handles both a fresh entry and a return after a drop. A fresh entry clears everything and
    /// fires RoomJoined; a return goes to RefreshRoom, which keeps objects and players, and
    /// Rejoined fires later, once Membership has been handled.
    /// </summary>
    private void EnterRoom(Wire.RoomJoined joined)
    {
        WasRemoved = false;
        // A snapshot is accepted only while a join is under way, so one that comes at another time
        // cannot overwrite the current state.
        if (State != RoomClientState.JoiningRoom)
        {
            LogUnexpected("a room snapshot", State);
            return;
        }
        var room = joined.Room;
        if (_rejoin is not null)
        {
            RefreshRoom(room);
            return;
        }
        ClearRoom();
        // Must come before BeginInOrder: the reset switches ordering off and sets _seenThrough to
        // 0, and BeginInOrder then switches ordering on and starts from that 0.
        ResetRoomLog();
        BeginInOrder();
        _inLobby = false;
        _nextViewSequence = 1;
        CurrentRoom = new RoomInfo(this, room.Name, room.MaxPlayers, room.IsOpen, room.IsVisible, room.RemoveObjectsOfLeaver, room.Scene)
        {
            LateJoin = room.LateJoin,
            Started = room.Started,
            StartedBeforeJoin = room.Started,
        };
        foreach (var info in room.Players)
        {
            // The local player stays the same object from room to room, so references to it held
            // elsewhere remain good. Its number has to be set before InsertPlayer, which sorts by
            // it; ClearRoom has just put it back to 0.
            var player = info.ActorNumber == room.LocalActor ? LocalPlayer : new RoomPlayer(info.ActorNumber, info.Nickname, isLocal: false);
            player.ActorNumber = info.ActorNumber;
            player.Nickname = info.Nickname;
            player.IsMaster = info.ActorNumber == room.MasterActor;
            player.IsMuted = room.Muted.Contains(info.ActorNumber);
            player.IsAway = room.Away.Contains(info.ActorNumber);
            InsertPlayer(player);
        }
        // Set once the room and its players are complete and before any event, so handlers of
        // RoomJoined find a usable room.
        State = RoomClientState.InRoom;
        _voice.Open(_linked ? _transport : null);
        if (joined.Created)
            Fire(RoomCreated);
        Fire(RoomJoined);
        // The master is left out here: only the other members follow the room's scene on entry.
        if (AutoSyncScene && room.Scene.Length > 0 && !LocalPlayer.IsMaster)
            Fire(SceneLoadRequested, room.Scene);
        // State is checked on each turn because a handler, here or in the events above, may have
        // left the room. The replay comes after RoomJoined so that handlers know the room before
        // they hear what happened in it.
        while (State == RoomClientState.InRoom && _early.TryDequeue(out var early))
            HandleInRoom(early);
    }

    /// <summary>
    /// Objects go first, while their owner can still be looked up. The list and the master flags
    /// are then brought up to date before PlayerLeft and MasterChanged fire, so both handlers see
    /// the final membership. A leaver not known here raises no PlayerLeft, but its objects and the
    /// change of master are still handled.
    /// </summary>
    private void RemovePlayer(Wire.PlayerLeft left)
    {
        foreach (int view in left.RemovedViews)
        {
            if (_objects.Remove(view, out var gone))
                Fire(ObjectDestroyed, gone);
        }
        var player = FindPlayer(left.ActorNumber);
        if (player is not null)
        {
            _players.Remove(player);
            // Calls the leaver made may still arrive from the room's log, and FindSender finds
            // their sender here.
            _formerPlayers[player.ActorNumber] = player;
        }
        RoomPlayer? newMaster = null;
        // Zero means the master did not change.
        if (left.NewMasterActor != 0 && FindPlayer(left.NewMasterActor) is { } master)
        {
            foreach (var p in _players)
                p.IsMaster = p == master;
            newMaster = master;
        }
        if (player is not null)
            Fire(PlayerLeft, player);
        if (newMaster is not null)
            Fire(MasterChanged, newMaster);
    }

    /// <summary>
    /// Applies a full list or a change to the one held. Removals come before entries, so a name in
    /// both ends up listed with its new data. A known room is replaced in place and keeps its
    /// position; a new one goes to the end.
    /// </summary>
    private void ApplyRoomList(RoomListChanged change)
    {
        if (change.Replace)
            _roomList.Clear();
        foreach (string name in change.Removed)
            _roomList.RemoveAll(r => r.Name == name);
        foreach (var entry in change.Entries)
        {
            int index = _roomList.FindIndex(r => r.Name == entry.Name);
            if (index >= 0)
                _roomList[index] = entry;
            else
                _roomList.Add(entry);
        }
        // Handlers get the live list, not a copy: one that keeps it will see later changes.
        Fire(RoomListUpdated, (IReadOnlyList<RoomListing>)_roomList);
    }

    /// <summary>
    /// Keeps _players in ascending order of actor number, whatever order members arrive in. With 1,
    /// 3 and 7 present, 5 goes in at index 2, before 7; 9 finds no larger number and goes to the
    /// end. Duplicates are not checked for.
    /// </summary>
    private void InsertPlayer(RoomPlayer player)
    {
        int index = _players.FindIndex(p => p.ActorNumber > player.ActorNumber);
        _players.Insert(index < 0 ? _players.Count : index, player);
    }

    /// <summary>
    /// Finds present members, including those marked away; null for one that has left or was never
    /// here.
    /// </summary>
    private RoomPlayer? FindPlayer(int actor)
    {
        foreach (var p in _players)
        {
            if (p.ActorNumber == actor)
                return p;
        }
        return null;
    }

    /// <summary>The sender of a call: a member, or one that has left since (its calls still arrive, from the room's log).</summary>
    private RoomPlayer? FindSender(int actor) => FindPlayer(actor) ?? _formerPlayers.GetValueOrDefault(actor);

    /// <summary>
    /// Empties the room without firing ObjectDestroyed or PlayerLeft for what it held. The log's
    /// numbering is not touched; ResetRoomLog does that, and a caller starting afresh needs both.
    /// </summary>
    private void ClearRoom()
    {
        CurrentRoom = null;
        _voice.Close();
        _players.Clear();
        _objects.Clear();
        LocalPlayer.ActorNumber = 0;
        LocalPlayer.IsMaster = false;
    }

    // A throwing handler must not take the rest of the frame's events with it.
    private void Fire(Action? handler)
    {
        // The catch is around the whole delegate: when one subscriber throws, those after it on
        // the same event are not called, but later events still fire.
        try { handler?.Invoke(); }
        catch (Exception e) { LogHandlerFault(e); }
    }

    private void Fire<T>(Action<T>? handler, T argument)
    {
        try { handler?.Invoke(argument); }
        catch (Exception e) { LogHandlerFault(e); }
    }

    private void Fire<T1, T2>(Action<T1, T2>? handler, T1 first, T2 second)
    {
        try { handler?.Invoke(first, second); }
        catch (Exception e) { LogHandlerFault(e); }
    }

    [LoggerMessage(LogLevel.Warning, "Room client could not {Operation}: {Reason}")]
    private partial void LogOperationRefused(string operation, string reason);

    [LoggerMessage(LogLevel.Warning, "The room service refused to {Operation}: {Code} ({Text})")]
    private partial void LogRoomRefused(string operation, RoomFailure code, string text);

    [LoggerMessage(LogLevel.Information, "Room connection ended: {Code} ({Text})")]
    private partial void LogDisconnected(RoomFailure code, string text);

    [LoggerMessage(LogLevel.Warning, "Dropped a malformed message from the room service: {Reason}")]
    private partial void LogMalformed(string reason);

    [LoggerMessage(LogLevel.Warning, "Ignored {What} in state {State}")]
    private partial void LogUnexpected(string what, RoomClientState state);

    [LoggerMessage(LogLevel.Error, "A room callback failed")]
    private partial void LogHandlerFault(Exception exception);

    /// <summary>One transport report: a message, the server's cookie, a disconnect (with its cause), or else the connection's start.</summary>
    private readonly record struct InboxEntry(ServerMessage? Message, DisconnectCause? Cause, byte Lane = 0, byte[]? Cookie = null);

    /// <summary>Called on the transport's thread (or inside Poll without one): all but voice is queued for <see cref="Poll"/>.</summary>
    private sealed class Listener(RoomClient client) : IClientTransportEvents
    {
        /// <summary>
        /// An entry with nothing set stands for the connection's start, so the other kinds of entry
        /// must fill in at least one of message, cause or cookie.
        /// </summary>
        public void OnConnected() => client._inbox.Enqueue(new InboxEntry(null, null));

        /// <summary>
        /// The cause is worked out before queuing because the data is a span and cannot be stored
        /// in the entry.
        /// </summary>
        public void OnDisconnected(ConnectionEnd end, ReadOnlySpan<byte> data) =>
            client._inbox.Enqueue(new InboxEntry(null, DescribeDisconnect(end, data)));

        public void OnReceived(ReadOnlySpan<byte> message, byte lane) => client.OnReceive(message, lane);

        public void OnUnconnected(IPEndPoint from, ReadOnlySpan<byte> datagram)
        {
            // Only a datagram from the address this client is connecting to, and one that decodes
            // as a cookie, is queued; others are ignored without a log entry.
            if (from.Equals(client._server) && ConnectHandshake.DecodeCookie(datagram) is { } cookie)
                client._inbox.Enqueue(new InboxEntry(null, null, Cookie: cookie));
        }
    }
}
