using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Bench;

/// <summary>A member talking through the room service with the room client, as the app does.</summary>
internal sealed class RoomBenchMember : BenchMember
{
    private static readonly ViewId View = ViewId.Named("ArDrawObject");
    private readonly RoomClient _client;
    private readonly string _roomName;
    private readonly bool _creates;

    public RoomBenchMember(int index, int room, bool creates, int port, bool clientThreads) : base(index, room)
    {
        _client = new RoomClient(new RoomClientOptions { UseBackgroundThreads = clientThreads });
        _roomName = $"bench room {room}";
        _creates = creates;
        _client.ConnectedToServer += OnConnected;
        _client.RemoteCallArrived += call => OnReceived?.Invoke((int)call.Arguments[0], (int)call.Arguments[2]);
        _client.JoinRoomFailed += (code, text) => Console.Error.WriteLine($"member {index}: join failed {code} {text}");
        // A member only sends calls once in its room, so whatever fails then is a call.
        _client.OperationFailed += (_, _) => OnFailed?.Invoke();
        _client.Connect("127.0.0.1", port, "0.9", BenchTickets.For($"m{index}"));
    }

    public bool Joining { get; private set; }

    /// <summary>
    /// A creator is ready alone in its room, a joiner only once it sees at least one other player.
    /// </summary>
    public override bool IsReady => _client.InRoom && _client.Players.Count >= (_creates ? 1 : 2);

    public bool InRoomWithAll(int members) => _client.InRoom && _client.Players.Count == members;

    /// <summary>Joiners wait until the creator's room exists; the driver calls this once it does.</summary>
    public void Join()
    {
        // Can be called on each set-up pass: it does nothing until the client is connected, and
        // Joining blocks a second request.
        if (!Joining && _client.State == RoomClientState.Connected)
        {
            Joining = true;
            _client.JoinRoom(_roomName);
        }
    }

    private void OnConnected()
    {
        // Joining is set before the request, so a repeated connected event doesn't create the room
        // twice.
        if (_creates && !Joining)
        {
            Joining = true;
            _client.CreateRoom(_roomName, new RoomOptions(MaxPlayers: 64));
        }
    }

    /// <summary>
    /// InRoom is tested as well, so a member that has already moved on into its room still counts
    /// as connected.
    /// </summary>
    public bool IsConnected => _client.State == RoomClientState.Connected || _client.InRoom;

    public override System.Net.Sockets.Socket? Socket => _client.TransportSocket;

    public override void Poll() => _client.Poll();

    public override void Send(int sequence, int sentMicros)
    {
        // Refused at once by the client (no longer in a room): as failed as one the service refuses.
        if (!_client.SendCall(View, "setname", CallTarget.Others, Index, sequence, sentMicros))
            OnFailed?.Invoke();
    }

    public override void Dispose() => _client.Dispose();
}
