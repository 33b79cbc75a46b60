using Microsoft.Extensions.Logging;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>
/// The lobby and the rooms of this process: where each admitted session stands (its nickname, its room or the
/// lobby), the requests that move it (rename, lobby, create, join, leave), and the relay of everything else to its
/// room. Knows sessions only by <see cref="SessionId"/> and answers only through an <see cref="ISessionLink"/>, so it
/// never touches a socket. With a data directory set, its rooms are kept there (<see cref="RoomFiles"/>) and come back
/// when the service starts again. Not thread-safe: its owner feeds it one request at a time.
/// </summary>
internal sealed partial class RoomHost : ISessionHost
{
    private readonly RoomServerOptions _options;
    private readonly ILogger _logger;
    private readonly ILoggerFactory _loggerFactory;
    private readonly Dictionary<SessionId, Place> _places = [];
    private readonly HashSet<SessionId> _lobby = [];
    private readonly List<SessionId> _lobbyRecipients = [];
    private readonly RoomDirectory _directory = new();
    private readonly SessionOutput _output;
    // Rooms with a member away, looked at by ExpireAway; a room leaves the set once nobody in it is away.
    private readonly HashSet<IRoom> _withAway = [];
    private RoomFiles? _files;

    public RoomHost(RoomServerOptions options, ISessionLink link, ILoggerFactory loggerFactory)
    {
        _options = options;
        _loggerFactory = loggerFactory;
        _logger = loggerFactory.CreateLogger<RoomHost>();
        _output = new SessionOutput(link, _directory);
    }

    public int RoomCount => _directory.Count;

    /// <summary>An admitted session arrives, in no lobby and no room, named after the user its ticket names.</summary>
    public void Add(SessionId session, string user) => _places.Add(session, new Place(user));

    /// <summary>A session is gone (a goodbye or a vanished connection alike): it leaves its room and the lobby.</summary>
    public void Remove(SessionId session)
    {
        // Taking the place out first makes a second Remove for the same session harmless, while
        // the place in hand still tells which room to leave.
        if (!_places.Remove(session, out var place))
            return;
        _lobby.Remove(session);
        LeaveCurrentRoom(session, place);
    }

    /// <summary>A session vanished without a goodbye: its room keeps it as away for the grace period.</summary>
    public void Lost(SessionId session)
    {
        if (!_places.Remove(session, out var place))
            return;
        _lobby.Remove(session);
        if (place.Room is not { } room)
            return;
        place.Room = null;
        room.Drop(session);
        _withAway.Add(room);
        _files?.Save(room);
    }

    public void ExpireAway()
    {
        foreach (var room in _withAway.ToList())
        {
            int members = room.PlayerCount;
            room.ExpireAway();
            if (!room.HasAwayMembers)
                _withAway.Remove(room);
            if (!RemoveIfEmpty(room) && room.PlayerCount != members)
                _files?.Save(room);
        }
    }

    /// <summary>Opens the data directory, if set, and brings back the rooms kept there, their members away until they rejoin.</summary>
    public void Restore()
    {
        if (_options.DataDirectory.Length == 0 || _files is not null)
            return;
        var files = new RoomFiles(_options.DataDirectory, _options.RoomRules, _logger);
        List<RoomState> rooms;
        try
        {
            rooms = files.Load();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The service serves all the same; only its rooms are not kept.
            LogDataDirectoryFailed(_options.DataDirectory, e.Message);
            return;
        }
        _files = files;
        _output.Files = files;
        foreach (var state in rooms)
        {
            var room = Room.Restore(state, _output, _loggerFactory.CreateLogger<Room>(), _options.RoomRules);
            _directory.Add(room);
            _withAway.Add(room);
            LogRoomRestored(room.Name, room.PlayerCount, room.Log.End);
        }
    }

    public void Clear()
    {
        // The rooms stay on disk for the next start.
        _output.Files = null;
        _files?.Dispose();
        _files = null;
        _withAway.Clear();
        _places.Clear();
        _lobby.Clear();
        _directory.Clear();
    }

    public void Handle(SessionId session, ClientMessage message)
    {
        if (!_places.TryGetValue(session, out var place))
            return;
        switch (message)
        {
            case SetNickname rename:
                Rename(session, place, rename.Nickname);
                break;
            case JoinLobby:
                EnterLobby(session, place);
                break;
            case CreateRoom create:
                CreateRoom(session, place, create);
                break;
            case JoinRoom join:
                JoinRoom(session, place, join.Name);
                break;
            case RejoinRoom rejoin:
                RejoinRoom(session, place, rejoin);
                break;
            case LeaveRoom leave:
                if (place.Room is null)
                    Refuse(session, leave, RoomFailure.NotInRoom, "Not in a room.");
                else
                {
                    LeaveCurrentRoom(session, place);
                    _output.Send(session, new RoomLeft());
                }
                break;
            default:
                if (place.Room is { } room)
                {
                    room.Handle(session, message);
                    // Calls are kept as they join the log; voice and poses are not kept.
                    if (message is not (SendCall or SendVoice or SendPose))
                        _files?.Save(room);
                    if (message is Moderate { Action: Moderation.Remove })
                        ForgetRemoved(room);
                }
                else if (message is not SendPose) // a pose racing its sender's leave is not worth an answer
                    Refuse(session, message, RoomFailure.NotInRoom, "Not in a room.");
                break;
        }
    }

    /// <summary>Sends lobby members what changed in the room list since the last call.</summary>
    public void PublishRoomListChanges()
    {
        if (!_directory.HasChanges)
            return;
        _lobbyRecipients.Clear();
        _lobbyRecipients.AddRange(_lobby);
        // Runs even when the lobby is empty, since TakeChanges also updates the published list
        // that FullList gives to later arrivals.
        foreach (var change in _directory.TakeChanges())
            _output.Send(_lobbyRecipients, null, change);
    }

    private void Rename(SessionId session, Place place, string nickname)
    {
        if (LobbyChecks.RenameProblem(place.User, nickname) is { } problem)
        {
            Refuse(session, new SetNickname(""), RoomFailure.InvalidNickname, problem);
            return;
        }
        place.Nickname = nickname;
        if (place.Room is { } room)
        {
            room.Rename(session, nickname);
            _files?.Save(room);
        }
        // The sender's own confirmation, actor 0 meaning "you", so it knows which of its renames held.
        _output.Send(session, new PlayerRenamed(new PlayerInfo(0, nickname)));
    }

    private void EnterLobby(SessionId session, Place place)
    {
        if (place.Room is not null)
        {
            Refuse(session, new JoinLobby(), RoomFailure.AlreadyInRoom, "A member of a room is not in the lobby.");
            return;
        }
        // Bring everyone else up to date first, so the newcomer's full list and later changes line up.
        PublishRoomListChanges();
        // Added after the publish above, so a newcomer gets no list changes ahead of LobbyJoined
        // and the full list. A session already in the lobby stays a single entry and is sent both
        // again.
        _lobby.Add(session);
        _output.Send(session, new LobbyJoined());
        foreach (var part in _directory.FullList())
            _output.Send(session, part);
    }

    private void CreateRoom(SessionId session, Place place, CreateRoom request)
    {
        var (code, text) = (RoomFailure.None, "");
        if (place.Room is not null)
            (code, text) = (RoomFailure.AlreadyInRoom, LobbyChecks.AlreadyInRoom(place.Room.Name));
        else if (LobbyChecks.RoomNameProblem(request.Name) is { } problem)
            (code, text) = (RoomFailure.InvalidRoomName, problem);
        else if (LobbyChecks.OptionsProblem(request.Options) is { } optionsProblem)
            (code, text) = (RoomFailure.InvalidRoomOptions, optionsProblem);
        else if (_directory.Contains(request.Name))
            (code, text) = (RoomFailure.RoomNameTaken, LobbyChecks.NameTaken(request.Name));
        else if (_directory.Count >= _options.MaxRooms)
            (code, text) = (RoomFailure.TooManyRooms, "The server holds no more rooms.");
        if (code != RoomFailure.None)
        {
            LogOperationRefused(session, "create a room", code, text);
            _output.Send(session, new CreateFailed(code, text));
            return;
        }

        var room = new Room(request.Name, request.Options, _output, _loggerFactory.CreateLogger<Room>(), _options.RoomRules);
        _directory.Add(room);
        EnterRoom(session, place, room, asCreator: true);
        LogRoomCreated(request.Name, session);
    }

    private void JoinRoom(SessionId session, Place place, string name)
    {
        var (code, text) = (RoomFailure.None, "");
        IRoom? room;
        if (place.Room is not null)
            (code, text) = (RoomFailure.AlreadyInRoom, LobbyChecks.AlreadyInRoom(place.Room.Name));
        else if (LobbyChecks.RoomNameProblem(name) is { } problem)
            (code, text) = (RoomFailure.InvalidRoomName, problem);
        else if (!_directory.TryGet(name, out room))
            (code, text) = (RoomFailure.RoomNotFound, LobbyChecks.NotFound(name));
        else if (EnterRoom(session, place, room, asCreator: false) is var failure and not RoomFailure.None)
            (code, text) = (failure, LobbyChecks.JoinRefused(failure, name));
        if (code != RoomFailure.None)
        {
            LogOperationRefused(session, "join a room", code, text);
            _output.Send(session, new JoinFailed(code, text));
        }
    }

    private void RejoinRoom(SessionId session, Place place, RejoinRoom request)
    {
        var (code, text) = (RoomFailure.None, "");
        IRoom? room = null;
        if (place.Room is not null)
            (code, text) = (RoomFailure.AlreadyInRoom, LobbyChecks.AlreadyInRoom(place.Room.Name));
        else if (LobbyChecks.RoomNameProblem(request.Name) is { } problem)
            (code, text) = (RoomFailure.InvalidRoomName, problem);
        else if (!_directory.TryGet(request.Name, out room))
            (code, text) = (RoomFailure.RoomNotFound, LobbyChecks.MovedOn(request.Name));
        else if (room.Rejoin(session, place.User, request, out var refusal) is var failure and not RoomFailure.None)
            (code, text) = (failure, refusal.Length > 0 ? refusal : LobbyChecks.JoinRefused(failure, request.Name));
        if (code != RoomFailure.None)
        {
            LogOperationRefused(session, "rejoin a room", code, text);
            _output.Send(session, new JoinFailed(code, text));
            return;
        }
        place.Room = room;
        _lobby.Remove(session);
        // The connection it replaced, if the service had not yet found it dead, is in no room any more.
        foreach (var (other, otherPlace) in _places)
        {
            if (other != session && otherPlace.Room == room && !room!.Contains(other))
                otherPlace.Room = null;
        }
    }

    /// <summary>A member the master removed is in no room any more; it was told so (<see cref="RoomLeft"/>).</summary>
    private void ForgetRemoved(IRoom room)
    {
        foreach (var (other, otherPlace) in _places)
        {
            if (otherPlace.Room == room && !room.Contains(other))
            {
                otherPlace.Room = null;
                _output.Send(other, new RoomLeft());
            }
        }
        RemoveIfEmpty(room);
    }

    /// <summary>
    /// Callers must have checked that place.Room is null, as a room set there would be overwritten
    /// without being left. A refused join changes neither the place nor the lobby, so a lobby
    /// member stays one.
    /// </summary>
    private RoomFailure EnterRoom(SessionId session, Place place, IRoom room, bool asCreator)
    {
        var result = room.Join(session, place.Nickname, asCreator);
        if (result == RoomFailure.None)
        {
            place.Room = room;
            _lobby.Remove(session);
        }
        return result;
    }

    private void LeaveCurrentRoom(SessionId session, Place place)
    {
        if (place.Room is not { } room)
            return;
        place.Room = null;
        room.Leave(session);
        if (!RemoveIfEmpty(room))
            _files?.Save(room);
    }

    /// <summary>Removes a room nobody is in any more (and its kept files); false when it still has members.</summary>
    private bool RemoveIfEmpty(IRoom room)
    {
        if (!room.IsEmpty || !_directory.TryGet(room.Name, out var listed) || listed != room)
            return false;
        _directory.Remove(room.Name);
        _withAway.Remove(room);
        _files?.Forget(room.Name);
        LogRoomRemoved(room.Name);
        return true;
    }

    /// <summary>
    /// The answer carries the request's kind so the client can tell which call failed. Failed
    /// creates and joins do not come through here, having messages of their own.
    /// </summary>
    private void Refuse(SessionId session, ClientMessage request, RoomFailure code, string text)
    {
        LogOperationRefused(session, $"handle a request of kind {request.Kind}", code, text);
        _output.Send(session, new OperationFailed(request.Kind, code, text));
    }

    /// <summary>Where one session stands.</summary>
    private sealed class Place(string user)
    {
        /// <summary>
        /// Fixed for the life of the session; renames are checked against it.
        /// </summary>
        public string User { get; } = user;
        public string Nickname { get; set; } = user;
        public IRoom? Room { get; set; }
    }

    [LoggerMessage(LogLevel.Information, "Room '{Room}' created by {Session}")]
    private partial void LogRoomCreated(string room, SessionId session);

    [LoggerMessage(LogLevel.Information, "Room '{Room}' removed: no members left")]
    private partial void LogRoomRemoved(string room);

    [LoggerMessage(LogLevel.Information, "Room '{Room}' restored from the data directory: {Members} members to rejoin, {Calls} calls in its log")]
    private partial void LogRoomRestored(string room, int members, int calls);

    [LoggerMessage(LogLevel.Error, "The room service's data directory {Directory} could not be opened ({Problem}): rooms are not kept across a restart")]
    private partial void LogDataDirectoryFailed(string directory, string problem);

    /// <summary>
    /// The operation completes the words "could not", so callers pass a phrase such as "join a
    /// room".
    /// </summary>
    [LoggerMessage(LogLevel.Information, "Client {Session} could not {Operation}: {Code} ({Text})")]
    private partial void LogOperationRefused(SessionId session, string operation, RoomFailure code, string text);
}
