/*
 * Holds one room's state in memory and turns each request into messages on the output. Handle
 * finds the member by session and passes the request to a method that checks it, then changes
 * state, then broadcasts; a refused request changes nothing and is answered to its sender alone.
 * Join and Leave keep the two member maps and the recipient array in step, and where they rebuild
 * that array decides who hears the notice. Nothing here locks, so calls must come one at a time.
 */
using Microsoft.Extensions.Logging;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>
/// The room state machine: members with actor numbers, the master, the flags, the network objects and the scene,
/// and the relaying of calls and voice between members.
/// </summary>
public sealed class Room : IRoom
{
    private readonly IRoomOutput _output;
    private readonly ILogger _logger;
    /// <summary>
    /// Sorted by actor number, so the first key is the longest-standing member, which Leave relies
    /// on to pick the next master. Must hold the same members as the map by session.
    /// </summary>
    private readonly SortedList<int, Member> _byActor = [];
    private readonly Dictionary<SessionId, Member> _bySession = [];
    private readonly Dictionary<int, NetworkObjectInfo> _objects = [];
    private readonly bool _removeObjectsOfLeaver;
    // Members in actor order, the recipients of everything the room broadcasts; rebuilt when membership changes.
    private SessionId[] _recipients = [];
    /// <summary>
    /// Only ever goes up, so a departed member's number is not given out again and objects left
    /// behind cannot fall to a newcomer.
    /// </summary>
    private int _nextActor = 1;
    /// <summary>
    /// 0 means no master, which is free for that use because actor numbers start at 1.
    /// </summary>
    private int _masterActor;
    private string _scene = "";

    public Room(string name, RoomOptions options, IRoomOutput output, ILogger logger)
    {
        Name = name;
        MaxPlayers = options.MaxPlayers;
        IsOpen = options.IsOpen;
        IsVisible = options.IsVisible;
        _removeObjectsOfLeaver = options.RemoveObjectsOfLeaver;
        _output = output;
        _logger = logger;
    }

    public string Name { get; }

    public int PlayerCount => _byActor.Count;

    public int MaxPlayers { get; }

    public bool IsOpen { get; private set; }

    public bool IsVisible { get; private set; }

    public bool Contains(SessionId session) => _bySession.ContainsKey(session);

    public RoomFailure Join(SessionId session, string nickname, bool asCreator)
    {
        if (_bySession.ContainsKey(session))
            return RoomFailure.AlreadyInRoom;
        // A creator may enter a room that was set up closed.
        if (!IsOpen && !asCreator)
            return RoomFailure.RoomClosed;
        // Also reports a full room once the actor numbers run out, even with places free. The
        // checks come before the increment, so a refused join uses up no number.
        if (_byActor.Count >= MaxPlayers || _nextActor > ProtocolLimits.MaxActorNumber)
            return RoomFailure.RoomFull;

        var member = new Member(session, _nextActor++, nickname);
        _byActor.Add(member.Actor, member);
        _bySession.Add(session, member);
        // True for the first member, and again for the next one after the room has emptied, since
        // Leave then resets the master to 0.
        if (_masterActor == 0)
            _masterActor = member.Actor;

        // Sent after the member and master are set, so the snapshot already includes the joiner.
        // Objects are not in the snapshot and follow one message each.
        _output.Send(session, new RoomJoined(asCreator, Snapshot(member.Actor)));
        foreach (var item in _objects.Values)
            _output.Send(session, new ObjectInstantiated(item));
        // The recipients are still those from before the join, so the joiner gets no notice of its
        // own entry; rebuilding first would send it one.
        _output.Send(_recipients, null, new PlayerEntered(member.Info));
        RebuildRecipients();
        _output.ListingChanged(this);
        return RoomFailure.None;
    }

    public void Leave(SessionId session)
    {
        if (!_bySession.Remove(session, out var member))
            return;
        _byActor.Remove(member.Actor);
        // Rebuilt before the notice goes out, so the leaver is not among its recipients.
        RebuildRecipients();

        // The removed view numbers travel inside the departure notice; no separate destroy message
        // is sent for them.
        var removed = new List<int>();
        if (_removeObjectsOfLeaver)
        {
            foreach (var item in _objects.Values)
            {
                if (item.OwnerActor == member.Actor)
                    removed.Add(item.ViewNumber);
            }
            foreach (int view in removed)
                _objects.Remove(view);
        }

        // Stays 0 when the master did not change or nobody is left. With actors 2, 3 and 5 and
        // master 2, the departure of 2 gives 3, while that of 5 gives 0.
        int newMaster = 0;
        if (member.Actor == _masterActor)
        {
            _masterActor = _byActor.Count > 0 ? _byActor.Keys[0] : 0;
            newMaster = _masterActor;
        }

        _output.Send(_recipients, null, new PlayerLeft(member.Actor, newMaster, removed));
        _output.ListingChanged(this);
    }

    public void Rename(SessionId session, string nickname)
    {
        // An unchanged nickname is not broadcast; a changed one goes to all members, the renamed
        // one included.
        if (!_bySession.TryGetValue(session, out var member) || member.Nickname == nickname)
            return;
        member.Nickname = nickname;
        _output.Send(_recipients, null, new PlayerRenamed(member.Info));
    }

    public void Handle(SessionId session, ClientMessage message)
    {
        if (!_bySession.TryGetValue(session, out var member))
        {
            Refuse(session, message, RoomFailure.NotInRoom, "Not a member of this room.");
            return;
        }
        switch (message)
        {
            case SendCall call:
                RelayCall(member, call);
                break;
            case SendVoice voice:
                RelayVoice(member, voice);
                break;
            case Instantiate instantiate:
                AddObject(member, instantiate);
                break;
            case Destroy destroy:
                RemoveObject(member, destroy);
                break;
            case SetRoomFlags flags:
                SetFlags(flags);
                break;
            case LoadScene load:
                LoadSceneForRoom(member, load);
                break;
            default:
                Refuse(session, message, RoomFailure.MalformedMessage, "Not a room operation.");
                break;
        }
    }

    private void RelayCall(Member sender, SendCall call)
    {
        if (call.Method.Length == 0)
        {
            Refuse(sender.Session, call, RoomFailure.InvalidArguments, "A remote call needs a method name.");
            return;
        }
        // Only numbered views are looked up among the room's objects; a named view is relayed
        // unchecked.
        if (!call.View.IsNamed && !_objects.ContainsKey(call.View.Number))
        {
            Refuse(sender.Session, call, RoomFailure.UnknownView, $"No network object has {call.View}.");
            return;
        }
        var arrived = new CallArrived(sender.Actor, call.View, call.Method, call.Arguments);
        // Any target other than Others also brings the call back to its sender.
        _output.Send(_recipients, call.Target == CallTarget.Others ? sender.Session : null, arrived);
    }

    /// <summary>
    /// An unknown view is dropped just like one owned by another actor.
    /// </summary>
    private void RelayVoice(Member sender, SendVoice voice)
    {
        // Voice is high-rate and unreliable: a frame for a view the sender does not own is dropped without an answer.
        if (_objects.TryGetValue(voice.ViewNumber, out var item) && item.OwnerActor == sender.Actor)
            _output.Send(_recipients, sender.Session, new VoiceFrameArrived(sender.Actor, voice.ViewNumber, voice.Frame), reliable: false);
        else
            _logger.LogDebug("Room {Room}: dropped a voice frame of actor {Actor} for view #{View} it does not own", Name, sender.Actor, voice.ViewNumber);
    }

    private void AddObject(Member owner, Instantiate request)
    {
        if (request.Template.Length == 0)
        {
            Refuse(owner.Session, request, RoomFailure.InvalidArguments, "A network object needs a template name.");
            return;
        }
        // Integer division ties a view number to its actor's block, and the block's first number
        // is refused. Were the block size 1000, actor 3 could use 3001 to 3999, but neither 3000
        // nor 4000.
        if (request.ViewNumber / ProtocolLimits.ViewNumbersPerActor != owner.Actor || request.ViewNumber % ProtocolLimits.ViewNumbersPerActor == 0)
        {
            Refuse(owner.Session, request, RoomFailure.NotOwner, $"View #{request.ViewNumber} is outside the block of actor {owner.Actor}.");
            return;
        }
        if (_objects.ContainsKey(request.ViewNumber))
        {
            Refuse(owner.Session, request, RoomFailure.ViewTaken, $"View #{request.ViewNumber} exists already.");
            return;
        }
        // Counts the objects of the whole room, including those kept after their owners left.
        if (_objects.Count >= ProtocolLimits.MaxObjectsPerRoom)
        {
            Refuse(owner.Session, request, RoomFailure.TooManyObjects, $"A room holds at most {ProtocolLimits.MaxObjectsPerRoom} network objects.");
            return;
        }
        var item = new NetworkObjectInfo(request.ViewNumber, owner.Actor, request.Template, request.Position, request.Rotation, request.Group);
        _objects.Add(item.ViewNumber, item);
        // The owner is among the recipients, so it receives its own object back as confirmation.
        _output.Send(_recipients, null, new ObjectInstantiated(item));
    }

    private void RemoveObject(Member sender, Destroy request)
    {
        if (!_objects.TryGetValue(request.ViewNumber, out var item))
        {
            Refuse(sender.Session, request, RoomFailure.UnknownView, $"No network object has view #{request.ViewNumber}.");
            return;
        }
        // The master may clear objects whose owner is gone (kept when the room does not remove a leaver's objects).
        bool ownerGone = !_byActor.ContainsKey(item.OwnerActor);
        // The owner may always remove its object, the master only one whose owner has left; while
        // the owner is present, even the master is refused.
        if (item.OwnerActor != sender.Actor && !(ownerGone && sender.Actor == _masterActor))
        {
            Refuse(sender.Session, request, RoomFailure.NotOwner, $"View #{request.ViewNumber} belongs to actor {item.OwnerActor}.");
            return;
        }
        _objects.Remove(request.ViewNumber);
        _output.Send(_recipients, null, new ObjectDestroyed(request.ViewNumber));
    }

    private void SetFlags(SetRoomFlags request)
    {
        // A null flag keeps its current value: in an open, visible room, a request with null and
        // false gives open and hidden. If neither flag changes, nothing is sent.
        bool open = request.IsOpen ?? IsOpen;
        bool visible = request.IsVisible ?? IsVisible;
        if (open == IsOpen && visible == IsVisible)
            return;
        IsOpen = open;
        IsVisible = visible;
        _output.Send(_recipients, null, new RoomFlagsChanged(open, visible));
        _output.ListingChanged(this);
    }

    private void LoadSceneForRoom(Member sender, LoadScene request)
    {
        if (sender.Actor != _masterActor)
        {
            Refuse(sender.Session, request, RoomFailure.NotMaster, "Only the master client loads scenes for the room.");
            return;
        }
        if (request.Scene.Length == 0)
        {
            Refuse(sender.Session, request, RoomFailure.InvalidArguments, "A scene load needs a scene name.");
            return;
        }
        // Kept so that the snapshot tells later joiners the current scene; the master itself gets
        // no load request back.
        _scene = request.Scene;
        _output.Send(_recipients, sender.Session, new SceneLoadRequested(request.Scene));
    }

    /// <summary>
    /// Callers return straight after this without touching the room's state. The reply carries the
    /// request's kind, so the client can tell what failed.
    /// </summary>
    private void Refuse(SessionId session, ClientMessage request, RoomFailure code, string text)
    {
        _logger.LogInformation("Room {Room}: refused a request of kind {Kind} from {Session}: {Code} ({Text})", Name, request.Kind, session, code, text);
        _output.Send(session, new OperationFailed(request.Kind, code, text));
    }

    private RoomSnapshot Snapshot(int localActor) => new(
        Name, MaxPlayers, IsOpen, IsVisible, _removeObjectsOfLeaver, localActor, _masterActor, _scene,
        _byActor.Values.Select(m => m.Info).ToArray());

    /// <summary>
    /// Must follow every change to the member maps, or broadcasts go to the old membership.
    /// </summary>
    private void RebuildRecipients() => _recipients = _byActor.Values.Select(m => m.Session).ToArray();

    private sealed class Member(SessionId session, int actor, string nickname)
    {
        public SessionId Session { get; } = session;
        public int Actor { get; } = actor;
        public string Nickname { get; set; } = nickname;
        /// <summary>
        /// Built on each read, so it shows the nickname as last set by Rename.
        /// </summary>
        public PlayerInfo Info => new(Actor, Nickname);
    }
}
