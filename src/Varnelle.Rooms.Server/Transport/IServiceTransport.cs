using System.Net;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>
/// The room service's side of the network: where connections come in and messages go out. <see cref="SocketShards"/>
/// is the real network (UDP sockets sharing a port); a test may put a network in memory here that the test steps,
/// and then steps the service with it (<see cref="IsStepped"/>).
/// </summary>
internal interface IServiceTransport
{
    /// <summary>True when the owner steps the service (<see cref="RoomServer.Step"/>) instead of the service's own threads.</summary>
    bool IsStepped { get; }

    bool IsRunning { get; }

    /// <summary>The bound port; 0 before <see cref="Start"/>.</summary>
    int Port { get; }

    /// <summary>Datagrams dropped because they were unsealed where a seal was due, forged or replayed.</summary>
    long RejectedDatagrams { get; }

    /// <summary>Connection requests from live sessions' addresses that did not prove to be their owners'.</summary>
    long RefusedReplacements { get; }

    /// <summary>Binds the port (0: a free one) and starts reporting to <paramref name="events"/>. Throws when that cannot be done.</summary>
    void Start(ITransportEvents events, IPAddress address, int port);

    /// <summary>Sends what is queued, then (unless a crash is played) says goodbye to every client.</summary>
    void Stop(bool goodbyes = true);

    /// <summary>Runs the transport's queued events (connection requests, departures) on the calling thread.</summary>
    void PollEvents();

    /// <summary>A datagram outside any connection (a handshake cookie), out by the way <paramref name="path"/> came in.</summary>
    void SendUnconnected(int path, ReadOnlySpan<byte> datagram, IPEndPoint to);

    /// <summary>Queues a message for a client; call with the service lock held, and <see cref="Wake"/> after.</summary>
    void Send(ServiceConnection connection, ReadOnlySpan<byte> message, byte lane, bool reliable);

    /// <summary>What was sent to under the lock; call with it held, and <see cref="Wake"/> after releasing it.</summary>
    int TakeTouched();

    /// <summary>Lets queued messages leave now.</summary>
    void Wake(int touched);

    /// <summary>Lets what the client sends in, once its session is attached to the connection.</summary>
    void StartReceiving(ServiceConnection connection);
}

/// <summary>What the transport reports.</summary>
internal interface ITransportEvents
{
    void OnConnectionRequest(IConnectionRequest request);

    void OnDisconnected(ServiceConnection connection, ConnectionEnd end);

    /// <summary>A message of the client's; may run on a receive thread of the transport, not the service thread.</summary>
    void OnReceive(ServiceConnection connection, ReadOnlySpan<byte> message);

    void OnNetworkError(IPEndPoint endPoint, string error);

    /// <summary>A datagram outside any connection: a client's hello, or noise.</summary>
    void OnUnconnected(IPEndPoint from, ReadOnlySpan<byte> datagram, int path);
}

/// <summary>A client asking for a connection, with the service's request (<see cref="ConnectHandshake"/>).</summary>
internal interface IConnectionRequest
{
    IPEndPoint From { get; }

    ReadOnlySpan<byte> Data { get; }

    /// <summary>Drops the request without a word.</summary>
    void Ignore();

    void Reject(byte[] refusal);

    /// <summary>Makes the connection of <paramref name="user"/>, sealed with the ticket's <paramref name="secret"/>.</summary>
    ServiceConnection Accept(string user, byte[] secret);
}

/// <summary>One client's connection as the transport holds it.</summary>
internal abstract class ServiceConnection(IPEndPoint remote, int path)
{
    public IPEndPoint Remote { get; } = remote;

    /// <summary>The way it came in (a socket shard): everything of one path arrives on one receive thread.</summary>
    public int Path { get; } = path;

    /// <summary>The session attached to it, once admitted; null again after it departed.</summary>
    public object? Session { get; set; }

    /// <summary>Ends the connection with the service's reason.</summary>
    public abstract void Disconnect(byte[] reason);
}
