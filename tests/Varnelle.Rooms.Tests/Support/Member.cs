/*
 * Subscribes to a client's events on construction and sorts what they report into lists that tests
 * read between polls. Failed creates, joins and other operations share one list, and failed
 * connections and disconnects share another. Room changes become short strings in a single list,
 * so one assertion can check the order of different kinds of event. Wrap the client before it
 * connects, since events raised earlier are not recorded.
 */
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Tests.Support;

/// <summary>A room client with a record of what it was told, in arrival order.</summary>
public sealed class Member
{
    public Member(RoomClient client, string nickname)
    {
        Client = client;
        Nickname = nickname;
        // The lists already exist here, because property initialisers run before the constructor
        // body.
        client.RemoteCallArrived += call => Calls.Add(call);
        client.CreateRoomFailed += (code, _) => Failures.Add(code);
        client.JoinRoomFailed += (code, _) => Failures.Add(code);
        client.OperationFailed += (code, _) => Failures.Add(code);
        client.ConnectionFailed += cause => Causes.Add(cause);
        client.Disconnected += cause => Causes.Add(cause);
        client.PlayerEntered += p => Events.Add($"entered {p.ActorNumber}");
        client.PlayerLeft += p => Events.Add($"left {p.ActorNumber}");
        client.MasterChanged += p => Events.Add($"master {p.ActorNumber}");
        client.ObjectInstantiated += o => Events.Add($"object {o.View.Number} of {o.OwnerActor}");
        client.ObjectDestroyed += o => Events.Add($"destroyed {o.View.Number}");
        client.SceneLoadRequested += s => Events.Add($"scene {s}");
        client.VoiceFrameArrived += Voice.Enqueue;
    }

    public RoomClient Client { get; }

    public string Nickname { get; }

    /// <summary>
    /// Read from the client on every use, so it follows the client's current number.
    /// </summary>
    public int Actor => Client.LocalPlayer.ActorNumber;

    public List<RemoteCall> Calls { get; } = [];

    public List<RoomFailure> Failures { get; } = [];

    public List<DisconnectCause> Causes { get; } = [];

    public List<string> Events { get; } = [];

    /// <summary>Voice frames, which arrive on the client's event thread when it has one.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<VoiceFrame> Voice { get; } = new();

    public override string ToString() => $"{Nickname}#{Actor}";
}
