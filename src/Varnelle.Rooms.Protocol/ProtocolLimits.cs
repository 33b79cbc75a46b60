namespace Varnelle.Rooms.Protocol;

/// <summary>Bounds every peer enforces on what it reads, so no message can make the other side allocate without limit.</summary>
public static class ProtocolLimits
{
    /// <summary>Bumped whenever the wire format changes incompatibly.</summary>
    public const ushort ProtocolVersion = 2;

    /// <summary>Largest reliable message in bytes, the header included.</summary>
    public const int MaxMessageBytes = 16 * 1024;

    /// <summary>Largest voice frame payload; small enough to fit one unfragmented datagram.</summary>
    public const int MaxVoiceFrameBytes = 1000;

    public const int MaxGameVersionLength = 32;
    public const int MaxNicknameLength = 64;
    public const int MaxRoomNameLength = 100;
    public const int MaxMethodNameLength = 64;
    public const int MaxViewNameLength = 128;
    public const int MaxTemplateNameLength = 64;
    public const int MaxSceneNameLength = 128;
    public const int MaxStringArgumentLength = 8 * 1024;
    public const int MaxArguments = 32;
    public const int MaxPlayersPerRoom = 64;
    public const int MaxObjectsPerRoom = 4096;
    public const int MaxFailureTextLength = 256;
    /// <summary>Bytes of a member's rejoin credential.</summary>
    public const int RejoinTokenBytes = 32;

    /// <summary>
    /// The service's default limit on a client's reliable messages: this many a second, after a burst of
    /// <see cref="ReliableMessageBurst"/>. The client library paces its sends to it, so a burst waits instead of being dropped.
    /// </summary>
    public const int ReliableMessagesPerSecond = 240;
    public const int ReliableMessageBurst = 480;

    /// <summary>Entries of one room-list message, so that it stays under <see cref="MaxMessageBytes"/>; a longer list travels in several.</summary>
    public const int MaxRoomListEntries = 40;

    /// <summary>
    /// Fragments of one reliable datagram sequence. Bounds what a peer can make the receiver reassemble: enough for
    /// <see cref="MaxMessageBytes"/> plus the relay's stamp at the transport's smallest fragment payload of about 1000 bytes.
    /// </summary>
    public const int MaxFragments = 24;

    /// <summary>
    /// Numbered views of network objects are chosen by their owner inside its own block:
    /// actor number × <see cref="ViewNumbersPerActor"/> + 1 .. + (<see cref="ViewNumbersPerActor"/> − 1).
    /// The server refuses any number outside the sender's block, so nobody can take another's identity.
    /// </summary>
    public const int ViewNumbersPerActor = 100_000;

    /// <summary>Highest actor number a room hands out, so that every actor's view block fits an int.</summary>
    public const int MaxActorNumber = int.MaxValue / ViewNumbersPerActor - 1;
}
