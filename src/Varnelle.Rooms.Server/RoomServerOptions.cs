namespace Varnelle.Rooms.Server;

/// <summary>Settings of the room service.</summary>
public sealed class RoomServerOptions
{
    /// <summary>IPv4 address the UDP socket binds to.</summary>
    public string BindAddress { get; set; } = "0.0.0.0";

    /// <summary>UDP port; 0 picks a free one (read it back from <see cref="RoomServer.Port"/>).</summary>
    public int Port { get; set; } = 7750;

    /// <summary>
    /// Sockets sharing the port (the kernel spreads clients over them by address), each with its own receive and
    /// send threads; more than one lets the service use more than two cores. The port is checked to be free first,
    /// so a second service on the same port fails to start instead of sharing the traffic.
    /// </summary>
    public int SocketShards { get; set; } = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>The game version clients must connect with; any other is refused.</summary>
    public string GameVersion { get; set; } = "0.9";

    /// <summary>A client silent for this long is dropped and announced as departed.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>Keep-alive interval; must be well below <see cref="DisconnectTimeoutMs"/>.</summary>
    public int PingIntervalMs { get; set; } = 1000;

    /// <summary>
    /// Least wait before an unacknowledged reliable datagram is sent again (the transport adds about twice the round
    /// trip). Clients acknowledge on their own update period, so a wait shorter than that plus a pause of the client
    /// resends what was never lost, and under load such resends feed on themselves.
    /// </summary>
    public int ResendDelayMs { get; set; } = 50;

    /// <summary>
    /// Round trips added to <see cref="ResendDelayMs"/> before a resend. The transport's own factor (about two) makes
    /// a lost datagram on a 300 ms path cost well over half a second, and the transport has no early word of a loss.
    /// A quarter of a round trip keeps a lost call on a bad path (5 % loss, 50-150 ms each way) well within half a
    /// second, at the price of needless resends of datagrams whose acknowledgement was still on its way (on long
    /// paths, most of them, once or twice: a few kB/s). Short paths hardly change: there <see cref="ResendDelayMs"/>
    /// dominates.
    /// </summary>
    public float ResendRttMultiplier { get; set; } = 0.25f;

    public int MaxClients { get; set; } = 5000;

    /// <summary>Sessions one user may hold at once (several windows or devices, and a crashed one not yet timed out).</summary>
    public int MaxSessionsPerUser { get; set; } = 4;

    /// <summary>
    /// The key room tickets are signed with, shared with the back end that issues them (at least 32 bytes). Only a
    /// client with a genuine, unexpired ticket is admitted, under the ticket's user name.
    /// </summary>
    public byte[] TicketKey { get; set; } = [];

    public int MaxRooms { get; set; } = 10_000;

    /// <summary>How often changes of the room list are sent to lobby members.</summary>
    public int LobbyUpdateIntervalMs { get; set; } = 100;

    /// <summary>Sustained reliable messages per client and second (a drag sends one call per frame, plus strokes).</summary>
    public int MessagesPerSecond { get; set; } = Protocol.ProtocolLimits.ReliableMessagesPerSecond;

    public int MessageBurst { get; set; } = Protocol.ProtocolLimits.ReliableMessageBurst;

    public int VoiceFramesPerSecond { get; set; } = 100;

    public int VoiceFrameBurst { get; set; } = 200;

    /// <summary>Device poses per client and second: members send at most 10, so a few more absorb the network's jitter.</summary>
    public int PosesPerSecond { get; set; } = 12;

    public int PoseBurst { get; set; } = 12;

    /// <summary>A client whose dropped messages (malformed or over the rate) reach this count within <see cref="FloodWindowMs"/> is disconnected.</summary>
    public int MaxDroppedMessages { get; set; } = 500;

    public int FloodWindowMs { get; set; } = 10_000;

    /// <summary>
    /// Bytes a room's log of calls may hold (every stroke, label and object change since the room was made, as
    /// relayed): what a member that rejoins or joins late receives. A call past it is refused with a message.
    /// </summary>
    public long RoomLogLimitBytes { get; set; } = RoomRules.DefaultLogLimitBytes;

    /// <summary>How long a member whose connection dropped stays in its room as reconnecting before it has left.</summary>
    public int RejoinGraceMs { get; set; } = (int)(RoomRules.DefaultGraceSeconds * 1000);

    /// <summary>
    /// Folder where a single room service keeps its rooms (members, rejoin credentials, objects, log), so that after a
    /// restart they are there again and their members rejoin; empty keeps them in memory only. Each call is written
    /// there before any member receives it. A cluster keeps its rooms in grain storage instead.
    /// </summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>The rules every room of the service keeps (<see cref="RoomLogLimitBytes"/>, <see cref="RejoinGraceMs"/>).</summary>
    public RoomRules RoomRules => new(RoomLogLimitBytes, RejoinGraceMs / 1000.0) { Clock = Clock };

    /// <summary>The clock of the service these options were given to (see <see cref="RoomServer"/>'s clock).</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    internal void Validate()
    {
        if (!System.Net.IPAddress.TryParse(BindAddress, out var address) || address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
            throw new ArgumentException($"The bind address '{BindAddress}' is not an IPv4 address.");
        if (Port is < 0 or > 65535)
            throw new ArgumentException($"The port {Port} is outside 0..65535.");
        if (string.IsNullOrEmpty(GameVersion) || GameVersion.Length > Protocol.ProtocolLimits.MaxGameVersionLength)
            throw new ArgumentException("The game version must have 1 to 32 characters.");
        if (PingIntervalMs <= 0 || DisconnectTimeoutMs <= PingIntervalMs)
            throw new ArgumentException("The disconnect timeout must exceed the ping interval, and both be positive.");
        if (SocketShards is < 1 or > 16)
            throw new ArgumentException($"Socket shards must be 1 to 16, not {SocketShards}.");
        if (ResendDelayMs is < 1 or > 1000)
            throw new ArgumentException($"The resend delay must be 1 to 1000 ms, not {ResendDelayMs}.");
        if (TicketKey.Length < 32)
            throw new ArgumentException("The room ticket key must have at least 32 bytes.");
        if (MaxClients <= 0 || MaxSessionsPerUser <= 0 || MaxRooms <= 0 || LobbyUpdateIntervalMs <= 0 || MessagesPerSecond <= 0 || MessageBurst <= 0
            || VoiceFramesPerSecond <= 0 || VoiceFrameBurst <= 0 || PosesPerSecond <= 0 || PoseBurst <= 0 || MaxDroppedMessages <= 0 || FloodWindowMs <= 0 || RoomLogLimitBytes <= 0 || RejoinGraceMs <= 0)
            throw new ArgumentException("Room service limits must be positive.");
    }
}
