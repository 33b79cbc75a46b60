namespace Varnelle.Rooms.Client;

public sealed class RoomClientOptions
{
    /// <summary>A server silent for this long counts as gone.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    public int PingIntervalMs { get; set; } = 1000;

    /// <summary>Least wait before an unacknowledged reliable datagram is sent again (see the server's setting of that name).</summary>
    public int ResendDelayMs { get; set; } = 50;

    /// <summary>Round trips added to <see cref="ResendDelayMs"/> before a resend (see the server's setting of that name).</summary>
    public float ResendRttMultiplier { get; set; } = 0.25f;

    /// <summary>How long a connection attempt may take before <see cref="RoomClient.ConnectionFailed"/>.</summary>
    public int ConnectTimeoutMs { get; set; } = 5000;

    /// <summary>
    /// Off (the default): the transport runs only inside <see cref="RoomClient.Poll"/> (receiving, keep-alives,
    /// resends), so a client that stops polling falls silent and the server lets it go after its timeout. On: the
    /// transport's own threads keep the connection alive between polls, for owners whose frames may stall;
    /// callbacks still fire only inside Poll.
    /// </summary>
    public bool UseBackgroundThreads { get; set; }

    /// <summary>
    /// Without background threads: the least time between two transport updates (acknowledgements, keep-alives,
    /// resends) made by <see cref="RoomClient.Poll"/>; sends still leave at once. Arrivals are handled on every
    /// poll regardless. Matches the transport's own update period, so a fast-polling owner does not answer
    /// every datagram with an acknowledgement of its own.
    /// </summary>
    public int TransportUpdateIntervalMs { get; set; } = 15;

    /// <summary>
    /// Reliable messages a second the client sends at most, after a burst of <see cref="MessageBurst"/>; more wait in a
    /// queue, in order, and leave as <see cref="RoomClient.Poll"/> finds their turn. A little under the service's limit,
    /// so that datagrams bunched up on the way still find the service's allowance.
    /// </summary>
    public int MessagesPerSecond { get; set; } = Varnelle.Rooms.Protocol.ProtocolLimits.ReliableMessagesPerSecond * 9 / 10;

    public int MessageBurst { get; set; } = Varnelle.Rooms.Protocol.ProtocolLimits.ReliableMessageBurst / 2;

    /// <summary>Messages that may wait for their turn; past this a send is refused (false) rather than queued.</summary>
    public int MaxQueuedMessages { get; set; } = 10_000;

    /// <summary>
    /// Own calls kept until the room has logged them, to be sent again after a drop (a minute of drawing cut off is a
    /// few thousand); past this a call is refused (false).
    /// </summary>
    public int MaxUnloggedCalls { get; set; } = 50_000;

    /// <summary>
    /// Other gateways of the same room cluster. A client that drops out of its room tries them in turn, after the
    /// server it was connected to, to get back in: when a gateway dies, its members come back through another.
    /// </summary>
    public IReadOnlyList<System.Net.DnsEndPoint> OtherServers { get; set; } = [];

    /// <summary>Makes the client's transport; null (the default): UDP (<see cref="UdpClientTransport"/>). Tests put a network in memory here.</summary>
    public Func<RoomClientOptions, IClientTransport>? Transport { get; set; }
}
