using System.Net;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Client;

/// <summary>
/// The room client's way to the service: datagrams of the handshake outside any connection, then one connection that
/// carries messages reliably and in order on each lane, or unreliably on none. <see cref="UdpClientTransport"/> is the
/// real network; a test may put a network in memory here that moves datagrams only when it is stepped
/// (<see cref="RoomClientOptions.Transport"/>).
/// </summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Milliseconds on the transport's clock, which every timer of the client reads.</summary>
    double NowMs { get; }

    bool IsRunning { get; }

    /// <summary>
    /// Opens the local end. Reports go to <paramref name="events"/> inside <see cref="Poll"/>, or with
    /// <paramref name="ownThreads"/> on a thread of the transport as they come, in the transport's order.
    /// </summary>
    bool Start(IClientTransportEvents events, bool ownThreads);

    /// <summary>Closes the local end, with or without a goodbye to the service.</summary>
    void Stop(bool sayGoodbye);

    /// <summary>From now on everything to and from <paramref name="server"/> is sealed with <paramref name="secret"/>.</summary>
    void Seal(IPEndPoint server, byte[] secret);

    /// <summary>A datagram outside any connection (the handshake's hello).</summary>
    void SendUnconnected(ReadOnlySpan<byte> datagram, IPEndPoint to);

    /// <summary>Asks the service for a connection; <see cref="IClientTransportEvents.OnConnected"/> or a disconnect follows.</summary>
    void Connect(IPEndPoint server, ReadOnlySpan<byte> request);

    /// <summary>Sends on the connection, reliably and in order on <paramref name="lane"/>, or unreliably; any thread.</summary>
    void Send(ReadOnlySpan<byte> message, byte lane, bool reliable);

    /// <summary>Says goodbye on the connection; the disconnect is reported.</summary>
    void Disconnect();

    /// <summary>Without own threads: hands what arrived to the events and runs the transport's timers (keep-alives, resends).</summary>
    void Poll();

    /// <summary>Lets queued datagrams leave now rather than at the transport's next scheduled update.</summary>
    void Flush();

    /// <summary>Loses every datagram both ways for <paramref name="duration"/>, as a network that went down would.</summary>
    void CutFor(TimeSpan duration);
}

/// <summary>What a client transport reports.</summary>
public interface IClientTransportEvents
{
    void OnConnected();

    /// <summary>The connection ended or was never made; <paramref name="data"/> is the service's refusal, if it sent one.</summary>
    void OnDisconnected(ConnectionEnd end, ReadOnlySpan<byte> data);

    /// <summary>A message on the connection; unreliable ones come on lane 0. May come on the transport's thread.</summary>
    void OnReceived(ReadOnlySpan<byte> message, byte lane);

    void OnUnconnected(IPEndPoint from, ReadOnlySpan<byte> datagram);
}
