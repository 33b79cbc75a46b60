namespace Varnelle.Rooms.Cluster.Hosting;

/// <summary>What a node of the room cluster does.</summary>
public enum RoomClusterRole
{
    /// <summary>No cluster: one process serves the whole room service.</summary>
    Single,

    /// <summary>Holds client connections and sends their requests to the room grains.</summary>
    Gateway,

    /// <summary>Hosts room and lobby grains.</summary>
    Silo,

    /// <summary>A gateway and a silo in one process; rooms are placed on the silo of their creator's gateway.</summary>
    Both,
}

/// <summary>Settings of a room-cluster node (the section "Rooms:Cluster").</summary>
public sealed class RoomClusterOptions
{
    public RoomClusterRole Role { get; set; } = RoomClusterRole.Single;

    /// <summary>Nodes with the same cluster id form one cluster.</summary>
    public string ClusterId { get; set; } = "varnelle-rooms";

    /// <summary>
    /// Whose rooms these are: the rooms kept in grain storage belong to the service, not to one cluster, so a cluster
    /// deployed anew under the same id finds them again.
    /// </summary>
    public string ServiceId { get; set; } = "varnelle-rooms";

    /// <summary>PostgreSQL connection string for membership; empty: localhost clustering on this machine.</summary>
    public string Postgres { get; set; } = "";

    /// <summary>This silo's port for silo-to-silo traffic.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>This silo's port for gateways (cluster clients).</summary>
    public int GatewayPort { get; set; } = 30000;

    /// <summary>Localhost clustering: the first silo's silo port, which every other node finds the cluster by.</summary>
    public int PrimarySiloPort { get; set; } = 11111;

    /// <summary>Localhost clustering: the silo gateway ports a gateway-only node may connect to; empty: <see cref="GatewayPort"/>.</summary>
    public int[] GatewayPorts { get; set; } = [];

    /// <summary>The address this silo announces to the others (its own on a LAN); loopback by default.</summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";

    public bool HostsSilo => Role is RoomClusterRole.Silo or RoomClusterRole.Both;

    public bool HostsGateway => Role is RoomClusterRole.Gateway or RoomClusterRole.Both;

    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(ClusterId))
            throw new ArgumentException("Rooms:Cluster:ClusterId must not be empty.");
        if (string.IsNullOrWhiteSpace(ServiceId))
            throw new ArgumentException("Rooms:Cluster:ServiceId must not be empty.");
        foreach (int port in new[] { SiloPort, GatewayPort, PrimarySiloPort }.Concat(GatewayPorts))
        {
            if (port is < 1 or > 65535)
                throw new ArgumentException($"Room cluster port {port} is outside 1..65535.");
        }
        if (!System.Net.IPAddress.TryParse(AdvertisedAddress, out _))
            throw new ArgumentException($"Rooms:Cluster:AdvertisedAddress '{AdvertisedAddress}' is not an IP address.");
    }
}
