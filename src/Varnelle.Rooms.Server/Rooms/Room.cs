using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>
/// The room state machine: members with actor numbers, the master, the flags, the network objects and the scene,
/// the relaying of calls and voice between members, and the room's log of calls (<see cref="RoomLog"/>), from which a
/// member that joins gets everything relayed before it came. A member whose connection drops is away for a grace
/// period: shown as reconnecting, its number and objects kept, until it rejoins with its credential or the period ends.
/// </summary>
public sealed class Room : IRoom
{
    private readonly IRoomOutput _output;
    private readonly ILogger _logger;
    private readonly SortedList<int, Member> _byActor = [];
    private readonly Dictionary<SessionId, Member> _bySession = [];
    private readonly Dictionary<int, NetworkObjectInfo> _objects = [];
    // Members that left, in actor order: the senders of calls in the log that a joiner receives.
    private readonly List<PlayerInfo> _former = [];
    private readonly bool _removeObjectsOfLeaver;
    private readonly RoomRules _rules;
    private readonly WireWriter _encoder = new(512);
    // Members in actor order, the recipients of everything the room broadcasts; rebuilt when membership changes.
    private SessionId[] _recipients = [];
    // Users the master removed: none of them joins or rejoins this room again.
    private readonly HashSet<string> _removedUsers = new(StringComparer.Ordinal);
    private int _nextActor = 1;
    private int _masterActor;
    private string _scene = "";

    public Room(string name, RoomOptions options, IRoomOutput output, ILogger logger, RoomRules? rules = null)
        : this(name, options, output, logger, rules, null)
    {
    }

    private Room(string name, RoomOptions options, IRoomOutput output, ILogger logger, RoomRules? rules, RoomLog? log)
    {
        _rules = rules ?? new RoomRules();
        Log = log ?? new RoomLog(_rules.LogLimitBytes);
        Name = name;
        MaxPlayers = options.MaxPlayers;
        IsOpen = options.IsOpen;
        IsVisible = options.IsVisible;
        LateJoin = options.LateJoin;
        _removeObjectsOfLeaver = options.RemoveObjectsOfLeaver;
        _output = output;
        _logger = logger;
    }

    /// <summary>
    /// The room as it was saved (<see cref="Save"/>), with the same members (and their credentials), master, scene,
    /// objects and log; nobody is told anything, since to its members it is the room they are in.
    /// </summary>
    public static Room Restore(RoomState state, IRoomOutput output, ILogger logger, RoomRules? rules = null)
    {
        var room = new Room(state.Name, state.Options, output, logger, rules, state.Log)
        {
            _nextActor = state.NextActor,
            _masterActor = state.MasterActor,
            _scene = state.Scene,
            IsStarted = state.Started,
        };
        foreach (var saved in state.Members)
        {
            var member = new Member(saved.Session, saved.Actor, saved.Nickname)
            {
                Token = saved.Token, LastClientSequence = saved.LastClientSequence,
                Away = saved.Away, AwayUntil = room.Now + saved.AwaySeconds, Muted = state.Muted.Contains(saved.Actor),
            };
            room._byActor.Add(member.Actor, member);
            if (!member.Away)
                room._bySession.Add(member.Session, member);
        }
        foreach (var item in state.Objects)
            room._objects.Add(item.ViewNumber, item);
        room._removedUsers.UnionWith(state.Removed);
        room._former.AddRange(state.Former);
        room.RebuildRecipients();
        return room;
    }

    /// <summary>The room's state as it stands (the log is the room's own, not a copy: encode it before the next turn).</summary>
    public RoomState Save() => new(
        Name, new RoomOptions(MaxPlayers, IsOpen, IsVisible, _removeObjectsOfLeaver, LateJoin), _nextActor, _masterActor, _scene, IsStarted,
        _byActor.Values.Select(m => new RoomState.Member(m.Session, m.Actor, m.Nickname, m.Token, m.LastClientSequence, m.Away,
            m.Away ? Math.Max(0, m.AwayUntil - Now) : 0)).ToArray(),
        _objects.Values.ToArray(), Log)
    {
        Removed = _removedUsers.ToArray(),
        Muted = _byActor.Values.Where(m => m.Muted).Select(m => m.Actor).ToArray(),
        Former = _former.ToArray(),
    };

    public string Name { get; }

    public int PlayerCount => _byActor.Count;

    public int MaxPlayers { get; }

    public bool IsOpen { get; private set; }

    public bool IsVisible { get; private set; }

    public bool LateJoin { get; }

    public bool IsStarted { get; private set; }

    /// <summary>Every call relayed since the room was made, in order.</summary>
    public RoomLog Log { get; }

    public bool HasAwayMembers => _byActor.Values.Any(m => m.Away);

    public bool Contains(SessionId session) => _bySession.ContainsKey(session);

    public RoomFailure Join(SessionId session, string nickname, bool asCreator)
    {
        if (_bySession.ContainsKey(session))
            return RoomFailure.AlreadyInRoom;
        if (_removedUsers.Contains(nickname))
            return RoomFailure.Removed;
        if (!IsOpen && !asCreator)
            return RoomFailure.RoomClosed;
        if (_byActor.Count >= MaxPlayers || _nextActor > ProtocolLimits.MaxActorNumber)
            return RoomFailure.RoomFull;

        var member = new Member(session, _nextActor++, nickname);
        _byActor.Add(member.Actor, member);
        _bySession.Add(session, member);
        if (_masterActor == 0)
            _masterActor = member.Actor;

        _output.Send(_recipients, null, new PlayerEntered(member.Info));
        RebuildRecipients();
        SendRoomTo(member, asCreator, lastSeen: 0, keepsState: false);
        _output.ListingChanged(this);
        return RoomFailure.None;
    }

    /// <summary>
    /// Brings a member back under its number on a new connection. Refused unless <paramref name="user"/> is the
    /// member's and the credential is its current one (each rejoin issues a new one, so none works twice) and the
    /// grace period has not ended.
    /// </summary>
    public RoomFailure Rejoin(SessionId session, string user, RejoinRoom request, out string problem)
    {
        problem = "";
        if (_bySession.ContainsKey(session))
            return RoomFailure.AlreadyInRoom;
        if (_removedUsers.Contains(user))
        {
            problem = Removed(Name);
            return RoomFailure.Removed;
        }
        if (!_byActor.TryGetValue(request.Actor, out var member) || member.Nickname != user
            || !CryptographicOperations.FixedTimeEquals(member.Token, request.Token))
        {
            _logger.LogWarning("Room {Room}: refused a rejoin of {Session} as member {Actor}: not that member's credential", Name, session, request.Actor);
            problem = $"Room \"{Name}\" has no member {request.Actor} of yours to come back as: it moved on.";
            return RoomFailure.RejoinRefused;
        }
        if (member.Away && Now > member.AwayUntil)
        {
            problem = $"Room \"{Name}\" moved on: you were away longer than {_rules.GraceSeconds:0} s.";
            return RoomFailure.RejoinRefused;
        }
        // A connection of the member's that the service has not yet found dead is replaced by the new one.
        if (!member.Away)
            _bySession.Remove(member.Session);
        bool wasAway = member.Away;
        member.Session = session;
        member.Away = false;
        _bySession.Add(session, member);
        RebuildRecipients();
        if (wasAway)
            _output.Send(_recipients, session, new PlayerBack(member.Actor));
        SendRoomTo(member, created: false, request.LastSeen, request.KeepsState);
        return RoomFailure.None;
    }

    /// <summary>The member's connection vanished without a goodbye: it is away, and may rejoin within the grace period.</summary>
    public void Drop(SessionId session)
    {
        if (!_bySession.Remove(session, out var member))
            return;
        member.Away = true;
        member.AwayUntil = Now + _rules.GraceSeconds;
        RebuildRecipients();
        _output.Send(_recipients, null, new PlayerAway(member.Actor));
    }

    /// <summary>Members away past the grace period leave for good.</summary>
    public void ExpireAway()
    {
        foreach (var member in _byActor.Values.Where(m => m.Away && Now > m.AwayUntil).ToList())
            Depart(member);
    }

    private double Now => _rules.Clock.GetTimestamp() / (double)_rules.Clock.TimestampFrequency;

    /// <summary>
    /// The room as it stands for a member that (re)joins: its snapshot, the network objects, its credential, then the
    /// log's calls after <paramref name="lastSeen"/>. Its own calls come back as calls only when it kept nothing.
    /// </summary>
    private void SendRoomTo(Member member, bool created, int lastSeen, bool keepsState)
    {
        member.Token = RandomNumberGenerator.GetBytes(ProtocolLimits.RejoinTokenBytes);
        _output.CredentialIssued(this);
        _output.Send(member.Session, new RoomJoined(created, Snapshot(member.Actor)));
        foreach (var item in _objects.Values)
            _output.Send(member.Session, new ObjectInstantiated(item));
        for (int i = 0; i < _former.Count; i += ProtocolLimits.MaxPlayersPerRoom)
            _output.Send(member.Session, new FormerMembers(_former.Skip(i).Take(ProtocolLimits.MaxPlayersPerRoom).ToArray()));
        _output.Send(member.Session, new Membership(member.Token, (int)Math.Ceiling(_rules.GraceSeconds), member.LastClientSequence, Log.End));
        SendLog(member, lastSeen, keepsState);
    }

    private void SendLog(Member member, int after, bool keepsState)
    {
        foreach (var entry in Log.After(after))
        {
            if (entry.SenderActor == member.Actor && keepsState && !entry.ToSender)
                _output.Send(member.Session, new CallLogged(entry.Sequence, entry.ClientSequence));
            else
                _output.SendEncoded(member.Session, entry.Call.Span);
        }
    }

    /// <summary>
    /// Sends the log's calls after <paramref name="after"/> once more to every member present, as a rejoin would (its
    /// own calls as <see cref="CallLogged"/>): for a room restored elsewhere, whose last calls may have been kept but
    /// not delivered. A member applies each entry of the log once, so those it has are ignored.
    /// </summary>
    public void ResendLog(int after)
    {
        foreach (var member in _bySession.Values)
            SendLog(member, after, keepsState: true);
    }

    public void Leave(SessionId session)
    {
        if (!_bySession.Remove(session, out var member))
            return;
        Depart(member);
    }

    private void Depart(Member member)
    {
        _bySession.Remove(member.Session);
        _byActor.Remove(member.Actor);
        if (Log.Count > 0)
            _former.Add(member.Info);
        RebuildRecipients();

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

        int newMaster = 0;
        if (member.Actor == _masterActor)
        {
            // A member that is away cannot start or clear anything: the first one present takes over.
            _masterActor = _byActor.Values.FirstOrDefault(m => !m.Away)?.Actor ?? (_byActor.Count > 0 ? _byActor.Keys[0] : 0);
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
            // A pose racing its sender's departure is not worth an answer.
            if (message is SendPose)
                return;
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
            case SendPose pose:
                // Checked on admission; unreliable, unlogged and latest-wins, so it waits behind nothing.
                _output.Send(_recipients, member.Session, new PoseArrived(member.Actor, pose.Pose), reliable: false);
                break;
            case Instantiate instantiate:
                AddObject(member, instantiate);
                break;
            case Destroy destroy:
                RemoveObject(member, destroy);
                break;
            case Moderate moderate:
                Moderate(member, moderate);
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
        if (!call.View.IsNamed && !_objects.ContainsKey(call.View.Number))
        {
            Refuse(sender.Session, call, RoomFailure.UnknownView, $"No network object has {call.View}.");
            return;
        }
        if (call.Sequence > 0 && call.Sequence <= sender.LastClientSequence)
        {
            // Sent again after a drop, but logged the first time: relayed once only.
            _output.Send(sender.Session, new CallLogged(0, call.Sequence));
            return;
        }
        var arrived = new CallArrived(sender.Actor, call.View, call.Method, call.Arguments) { Sequence = Log.End + 1 };
        _encoder.Reset();
        arrived.Encode(_encoder);
        if (!Log.Fits(_encoder.Length))
        {
            Refuse(sender.Session, call, RoomFailure.RoomLogFull,
                $"The room's drawing has reached its limit of {Log.LimitBytes / (1024 * 1024)} MB: nothing more can be added to it.");
            return;
        }
        bool toSender = call.Target != CallTarget.Others;
        _output.Logged(this, Log.Append(sender.Actor, call.Sequence, toSender, _encoder.WrittenSpan));
        if (call.Sequence > 0)
            sender.LastClientSequence = call.Sequence;
        _output.SendEncoded(_recipients, toSender ? null : sender.Session, _encoder.WrittenSpan);
        if (!toSender && call.Sequence > 0)
            _output.Send(sender.Session, new CallLogged(arrived.Sequence, call.Sequence));
    }

    public static string Removed(string room) => $"You were removed from room \"{room}\" and cannot come back into it.";

    /// <summary>
    /// The master mutes, unmutes or removes another member, or takes back its drawing (which the master's own device
    /// then hides everywhere). Everyone hears it first, the member concerned too, so a removed member knows why it left.
    /// </summary>
    private void Moderate(Member sender, Moderate request)
    {
        if (sender.Actor != _masterActor)
        {
            Refuse(sender.Session, request, RoomFailure.NotMaster, "Only the room's maker, or who took the room over, may mute, remove or take back a member.");
            return;
        }
        if (request.Actor == sender.Actor || !_byActor.TryGetValue(request.Actor, out var target))
        {
            Refuse(sender.Session, request, RoomFailure.InvalidArguments, $"Room \"{Name}\" has no other member {request.Actor}.");
            return;
        }
        _logger.LogInformation("Room {Room}: member {Moderator} did {Action} to member {Target}", Name, sender.Actor, request.Action, target.Actor);
        if (request.Action is Moderation.Mute or Moderation.Unmute)
            target.Muted = request.Action == Moderation.Mute;
        _output.Send(_recipients, null, new MemberModerated(sender.Actor, target.Info, request.Action));
        if (request.Action != Moderation.Remove)
            return;
        // Its host tells it that it is out (RoomLeft), as after a leave.
        _removedUsers.Add(target.Nickname);
        Depart(target);
    }

    private void RelayVoice(Member sender, SendVoice voice)
    {
        // A muted member's voice reaches nobody, whatever its client does.
        if (sender.Muted)
            return;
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
        bool open = request.IsOpen ?? IsOpen;
        bool visible = request.IsVisible ?? IsVisible;
        if (request.Started && !IsStarted)
        {
            IsStarted = true;
            _output.ListingChanged(this);
        }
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
        _byActor.Values.Select(m => m.Info).ToArray())
    {
        LateJoin = LateJoin, Started = IsStarted,
        Muted = _byActor.Values.Where(m => m.Muted).Select(m => m.Actor).ToArray(),
        Away = _byActor.Values.Where(m => m.Away).Select(m => m.Actor).ToArray(),
    };

    private void RebuildRecipients() => _recipients = _byActor.Values.Where(m => !m.Away).Select(m => m.Session).ToArray();

    private sealed class Member(SessionId session, int actor, string nickname)
    {
        public SessionId Session { get; set; } = session;
        public bool Away { get; set; }
        /// <summary>Muted by the master: its voice is not relayed.</summary>
        public bool Muted { get; set; }
        public double AwayUntil { get; set; }
        /// <summary>The credential of the member's next rejoin; a new one with every (re)join.</summary>
        public byte[] Token { get; set; } = [];
        /// <summary>The newest of the member's own call numbers that the log holds.</summary>
        public int LastClientSequence { get; set; }
        public int Actor { get; } = actor;
        public string Nickname { get; set; } = nickname;
        public PlayerInfo Info => new(Actor, Nickname);
    }
}

/// <summary>What a room keeps and for how long: its log's byte limit and the grace period of a member that dropped.</summary>
public sealed record RoomRules(long LogLimitBytes = RoomRules.DefaultLogLimitBytes, double GraceSeconds = RoomRules.DefaultGraceSeconds)
{
    public const long DefaultLogLimitBytes = 32L * 1024 * 1024;
    public const double DefaultGraceSeconds = 60;

    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
