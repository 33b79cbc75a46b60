namespace Varnelle.Rooms.Cluster.Grains;

/// <summary>
/// What a room grain keeps in grain storage, so that the room comes back on another silo when its own dies: the
/// room (<see cref="Server.RoomState"/>, encoded), which gateways hold its members, and the room's identity, which
/// the gateways name in their requests and checks. Written whenever the members or the room's state change, and at
/// most once a second for calls alone (the calls since are in <see cref="SavedCalls"/>); cleared when the room closes.
/// </summary>
[GenerateSerializer]
public sealed class SavedRoom
{
    /// <summary>The storage provider's name on every silo.</summary>
    public const string Storage = "rooms";

    [Id(0)] public byte[]? Room { get; set; }

    [Id(1)] public Guid Identity { get; set; }

    [Id(2)] public string GameVersion { get; set; } = "";

    [Id(3)] public Dictionary<int, IGatewayObserver> Gateways { get; set; } = [];
}
