using LiteNetLib;

namespace Varnelle.Rooms.Server;

/// <summary>What the service knows of one connected client.</summary>
internal sealed class ClientSession(SessionId id, NetPeer peer, int shard, string nickname, RoomServerOptions options)
{
    public SessionId Id { get; } = id;
    /// <summary>The socket shard the client talks to; its send thread carries everything to this client.</summary>
    public int Shard { get; } = shard;
    public NetPeer Peer { get; } = peer;
    public string Nickname { get; set; } = nickname;
    public IRoom? Room { get; set; }
    public TokenBucket Messages { get; } = new(options.MessagesPerSecond, options.MessageBurst);
    public TokenBucket VoiceFrames { get; } = new(options.VoiceFramesPerSecond, options.VoiceFrameBurst);

    // Dropped messages in the current flood window, and log throttling: one line per second per client at most.
    public int DroppedInWindow { get; set; }
    public double WindowStart { get; set; }
    public int SuppressedLogLines { get; set; }
    public double LastLogTime { get; set; } = double.NegativeInfinity;
    public bool Disconnecting { get; set; }

    public override string ToString() => $"{Id} ({Peer.Address}:{Peer.Port})";
}
