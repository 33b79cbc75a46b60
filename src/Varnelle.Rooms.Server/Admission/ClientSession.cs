namespace Varnelle.Rooms.Server;

/// <summary>An admitted connection: the transport's connection, and the limits its messages pass through.</summary>
internal sealed class ClientSession(SessionId id, ServiceConnection connection, string user, RoomServerOptions options)
{
    public SessionId Id { get; } = id;
    /// <summary>The user its ticket names.</summary>
    public string User { get; } = user;
    /// <summary>The socket shard the client talks to; its receive thread decodes everything of this client.</summary>
    public int Shard => Connection.Path;
    public ServiceConnection Connection { get; } = connection;
    public TokenBucket Messages { get; } = new(options.MessagesPerSecond, options.MessageBurst);
    public TokenBucket VoiceFrames { get; } = new(options.VoiceFramesPerSecond, options.VoiceFrameBurst);
    public TokenBucket Poses { get; } = new(options.PosesPerSecond, options.PoseBurst);

    // Dropped messages in the current flood window, and one log line per second per client at most.
    public int DroppedInWindow { get; set; }
    public double WindowStart { get; set; }
    public LogThrottle DropLog { get; } = new();
    public bool Disconnecting { get; set; }

    public override string ToString() => $"{Id} ({Connection.Remote})";
}
