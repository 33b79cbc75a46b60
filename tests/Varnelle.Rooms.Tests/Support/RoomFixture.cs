using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;

namespace Varnelle.Rooms.Tests.Support;

/// <summary>A real room server on loopback with short timeouts, and the members a test connects to it.</summary>
public sealed class RoomFixture : IDisposable
{
    public const string GameVersion = "0.9";
    private readonly List<Member> _members = [];

    private readonly Action<RoomClientOptions>? _configureClients;
    private readonly RoomServerOptions _options;

    public RoomFixture(Action<RoomServerOptions>? configure = null, Action<RoomClientOptions>? configureClients = null)
    {
        _configureClients = configureClients;
        var options = new RoomServerOptions
        {
            TicketKey = TicketKey,
            BindAddress = "127.0.0.1",
            Port = 0,
            // Short, so departures show quickly, yet long enough that a busy machine does not drop healthy clients.
            DisconnectTimeoutMs = 2000,
            PingIntervalMs = 250,
            LobbyUpdateIntervalMs = 20,
            // Short, so a vanished member has left soon after the service finds it gone.
            RejoinGraceMs = 200,
        };
        configure?.Invoke(options);
        _options = options;
        Server = new RoomServer(options, Log);
        Server.Start();
    }

    public static byte[] TicketKey { get; } = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);

    /// <summary>A ticket as the back end issues one to the logged-in user <paramref name="user"/>.</summary>
    public static RoomCredentials Ticket(string user) => new RoomTickets(TicketKey).Issue(user, DateTimeOffset.UtcNow.AddMinutes(5));

    public CapturingLogger Log { get; } = new();

    public RoomServer Server { get; private set; }

    /// <summary>Stops the service, runs <paramref name="whileDown"/>, and starts a new one on the same port and settings.</summary>
    public void Restart(Action? whileDown = null)
    {
        _options.Port = Port;
        Server.Dispose();
        whileDown?.Invoke();
        Server = new RoomServer(_options, Log);
        Server.Start();
    }

    public int Port => Server.Port;

    public IEnumerable<RoomClient> Clients => _members.Select(m => m.Client);

    /// <summary>A member connected to the server (and, if asked, in the lobby).</summary>
    public Member Connect(string nickname, bool joinLobby = false, int? port = null)
    {
        var options = new RoomClientOptions { DisconnectTimeoutMs = 2000, PingIntervalMs = 250 };
        _configureClients?.Invoke(options);
        var member = new Member(new RoomClient(options), nickname);
        _members.Add(member);
        Assert.True(member.Client.Connect("127.0.0.1", port ?? Port, GameVersion, Ticket(nickname)));
        // Everyone is polled while one connects: a client left unpolled would fall silent and be dropped.
        Poll.Until(Clients, () => member.Client.State == RoomClientState.Connected, $"{nickname} to connect");
        if (joinLobby)
        {
            member.Client.JoinLobby();
            Poll.Until(Clients, () => member.Client.InLobby, $"{nickname} to join the lobby");
        }
        return member;
    }

    public Member CreateRoom(string room, string nickname, RoomOptions? options = null)
    {
        var member = Connect(nickname);
        Assert.True(member.Client.CreateRoom(room, options ?? new RoomOptions()));
        Poll.Until(Clients, () => member.Client.InRoom, $"{nickname} to create {room}");
        return member;
    }

    public Member JoinRoom(string room, string nickname)
    {
        var member = Connect(nickname);
        Assert.True(member.Client.JoinRoom(room));
        Poll.Until(Clients, () => member.Client.InRoom, $"{nickname} to join {room}");
        return member;
    }

    /// <summary>Creates a room and fills it with members; returns them in actor order, all seeing all.</summary>
    public Member[] FillRoom(string room, int count, RoomOptions? options = null)
    {
        var members = new List<Member> { CreateRoom(room, "p1", options) };
        for (int i = 2; i <= count; i++)
            members.Add(JoinRoom(room, $"p{i}"));
        Poll.Until(Clients, () => members.All(m => m.Client.Players.Count == count), "every member to see the full room");
        return members.ToArray();
    }

    public void Dispose()
    {
        foreach (var member in _members)
            member.Client.Dispose();
        Server.Dispose();
    }
}
