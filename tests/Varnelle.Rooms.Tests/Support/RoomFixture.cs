using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;
using Varnelle.Rooms.Testing;

namespace Varnelle.Rooms.Tests.Support;

/// <summary>
/// A real room server with short timeouts, and the members a test connects to it: on loopback UDP, or with
/// <see cref="InMemory"/> on a network in memory that every wait steps (<see cref="SteppedNetwork"/>), so the test
/// takes the same steps every run.
/// </summary>
public sealed class RoomFixture : IDisposable
{
    public const string GameVersion = "0.9";
    private readonly List<Member> _members = [];

    private readonly Action<RoomClientOptions>? _configureClients;
    private readonly RoomServerOptions _options;

    /// <summary>Steps a wait on the network in memory takes before it fails: a minute of the network's time.</summary>
    public const int StepLimit = 6000;

    /// <summary>A room server and its members on a network in memory, stepped by every wait.</summary>
    public static RoomFixture InMemory(Action<RoomServerOptions>? configure = null, Action<RoomClientOptions>? configureClients = null) =>
        new(configure, configureClients, new SteppedNetwork());

    public RoomFixture(Action<RoomServerOptions>? configure = null, Action<RoomClientOptions>? configureClients = null)
        : this(configure, configureClients, null)
    {
    }

    private RoomFixture(Action<RoomServerOptions>? configure, Action<RoomClientOptions>? configureClients, SteppedNetwork? network)
    {
        _configureClients = configureClients;
        Network = network;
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
        if (network is not null)
        {
            network.TimeoutSteps = (int)(options.DisconnectTimeoutMs / network.StepMs);
            Server = network.StartServer(options, Log);
            return;
        }
        Server = new RoomServer(options, Log);
        Server.Start();
    }

    /// <summary>The network in memory, when the fixture runs on one.</summary>
    public SteppedNetwork? Network { get; }

    /// <summary>Where clients find the server.</summary>
    public string Host => Network?.ServerAddress.Address.ToString() ?? "127.0.0.1";

    /// <summary>A client on the fixture's network (not yet connected, not one of its members).</summary>
    public RoomClient NewClient(RoomClientOptions? options = null)
    {
        options ??= new RoomClientOptions();
        if (Network is { } network)
            options.Transport = network.NewClientTransport;
        return new RoomClient(options);
    }

    /// <summary>Polls <paramref name="clients"/> (and steps the network in memory) until <paramref name="condition"/> holds.</summary>
    public void Until(IEnumerable<RoomClient> clients, Func<bool> condition, string what, int? steps = null)
    {
        if (Network is not { } network)
        {
            Poll.Until(clients, condition, what, steps ?? Varnelle.Testing.FrameWait.Steps);
            return;
        }
        var list = clients.ToArray();
        int limit = steps ?? StepLimit;
        for (int i = 0; !condition(); i++)
        {
            if (i >= limit)
                throw new Xunit.Sdk.XunitException($"Waited {limit} steps of the network for {what}; the clients: {Poll.Describe(list)}.");
            foreach (var client in list)
                client.Poll();
            network.Step();
        }
    }

    public void Until(RoomClient client, Func<bool> condition, string what, int? steps = null) => Until([client], condition, what, steps);

    /// <summary>Lets <paramref name="milliseconds"/> pass (of the network's clock in memory): for checks that something did NOT happen.</summary>
    public void For(IEnumerable<RoomClient> clients, int milliseconds)
    {
        if (Network is not { } network)
        {
            Poll.For(clients, milliseconds);
            return;
        }
        var until = network.Steps + (long)Math.Ceiling(milliseconds / network.StepMs);
        Until(clients, () => network.Steps >= until, "the time to pass");
    }

    public static byte[] TicketKey { get; } = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);

    /// <summary>A ticket as the back end issues one to the logged-in user <paramref name="user"/>.</summary>
    public static RoomCredentials Ticket(string user) => new RoomTickets(TicketKey).Issue(user, DateTimeOffset.UtcNow.AddMinutes(5));

    public CapturingLogger Log { get; } = new();

    public RoomServer Server { get; private set; }

    /// <summary>Stops the service, runs <paramref name="whileDown"/>, and starts a new one on the same port and settings.</summary>
    public void Restart(Action? whileDown = null)
    {
        if (Network is not null)
            throw new NotSupportedException("The network in memory holds one server for its life.");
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
        var member = new Member(NewClient(options), nickname);
        _members.Add(member);
        Assert.True(member.Client.Connect(Host, port ?? Port, GameVersion, Ticket(nickname)));
        // Everyone is polled while one connects: a client left unpolled would fall silent and be dropped.
        Until(Clients, () => member.Client.State == RoomClientState.Connected, $"{nickname} to connect");
        if (joinLobby)
        {
            member.Client.JoinLobby();
            Until(Clients, () => member.Client.InLobby, $"{nickname} to join the lobby");
        }
        return member;
    }

    public Member CreateRoom(string room, string nickname, RoomOptions? options = null)
    {
        var member = Connect(nickname);
        Assert.True(member.Client.CreateRoom(room, options ?? new RoomOptions()));
        Until(Clients, () => member.Client.InRoom, $"{nickname} to create {room}");
        return member;
    }

    public Member JoinRoom(string room, string nickname)
    {
        var member = Connect(nickname);
        Assert.True(member.Client.JoinRoom(room));
        Until(Clients, () => member.Client.InRoom, $"{nickname} to join {room}");
        return member;
    }

    /// <summary>Creates a room and fills it with members; returns them in actor order, all seeing all.</summary>
    public Member[] FillRoom(string room, int count, RoomOptions? options = null)
    {
        var members = new List<Member> { CreateRoom(room, "p1", options) };
        for (int i = 2; i <= count; i++)
            members.Add(JoinRoom(room, $"p{i}"));
        Until(Clients, () => members.All(m => m.Client.Players.Count == count), "every member to see the full room");
        return members.ToArray();
    }

    public void Dispose()
    {
        foreach (var member in _members)
            member.Client.Dispose();
        Server.Dispose();
        Network?.Dispose();
    }
}
