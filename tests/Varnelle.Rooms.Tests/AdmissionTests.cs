using System.Net;
using LiteNetLib;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;
using Varnelle.Rooms.Tests.Support;

namespace Varnelle.Rooms.Tests;

/// <summary>Who gets in: holders of a genuine ticket only, and a flood of requests takes no one's place.</summary>
public sealed class AdmissionTests : IDisposable
{
    private readonly RoomFixture _rooms = new(o => o.MaxSessionsPerUser = 2);

    public void Dispose() => _rooms.Dispose();

    public static TheoryData<string> BadTickets => ["other key", "expired", "someone else's secret"];

    private static RoomCredentials Ticket(string kind)
    {
        var genuine = RoomFixture.Ticket("ann");
        return kind switch
        {
            "other key" => new RoomTickets(new byte[32]).Issue("ann", DateTimeOffset.UtcNow.AddMinutes(5)),
            "expired" => new RoomTickets(RoomFixture.TicketKey).Issue("ann", DateTimeOffset.UtcNow.AddSeconds(-1)),
            _ => genuine with { Secret = RoomFixture.Ticket("ann").Secret },
        };
    }

    [Theory]
    [MemberData(nameof(BadTickets))]
    public void A_connection_without_a_genuine_ticket_is_refused(string kind)
    {
        using var client = new RoomClient();
        var causes = new List<DisconnectCause>();
        client.ConnectionFailed += causes.Add;
        Assert.True(client.Connect("127.0.0.1", _rooms.Port, RoomFixture.GameVersion, Ticket(kind)));
        Poll.Until(client, () => causes.Count == 1, "the refusal");
        Assert.Equal(RoomFailure.NotAuthenticated, causes[0].Failure);
        Assert.Equal(0, _rooms.Server.SessionCount);
    }

    [Fact]
    public void A_ticket_that_cannot_be_fetched_fails_the_connection_with_its_reason()
    {
        using var client = new RoomClient();
        var causes = new List<DisconnectCause>();
        client.ConnectionFailed += causes.Add;
        Assert.True(client.Connect("127.0.0.1", _rooms.Port, RoomFixture.GameVersion,
            () => Task.FromException<RoomCredentials>(new InvalidOperationException("Please log in again."))));
        Poll.Until(client, () => causes.Count == 1, "the failure");
        Assert.Equal((RoomFailure.NotAuthenticated, RoomClientState.Disconnected), (causes[0].Failure, client.State));
        Assert.Contains("Please log in again.", causes[0].Text);
    }

    [Fact]
    public void One_user_holds_a_bounded_number_of_sessions()
    {
        _rooms.Connect("ann");
        _rooms.Connect("ann");
        using var third = new RoomClient();
        var causes = new List<DisconnectCause>();
        third.ConnectionFailed += causes.Add;
        third.Connect("127.0.0.1", _rooms.Port, RoomFixture.GameVersion, RoomFixture.Ticket("ann"));
        Poll.Until(_rooms.Clients.Append(third), () => causes.Count == 1, "the refusal");
        Assert.Equal(RoomFailure.TooManySessions, causes[0].Failure);
    }

    [Fact]
    public void A_captured_request_replayed_from_many_sockets_takes_no_slot_and_a_real_client_still_gets_in()
    {
        // A genuine request, as a sniffer would capture it: its cookie belongs to the port it was made for.
        var victim = new IPEndPoint(IPAddress.Loopback, 40_000);
        var cookies = new AdmissionCookies(TimeProvider.System);
        var ticket = RoomFixture.Ticket("mallory");
        var captured = ConnectHandshake.EncodeRequest(RoomFixture.GameVersion, cookies.For(victim), ticket.Ticket, ticket.Secret);

        // Each replayer is a socket of its own, stepped by hand, so two hundred of them cost no threads.
        var replayers = Enumerable.Range(0, 200).Select(_ =>
        {
            var net = new NetManager(new EventBasedNetListener()) { AutoRecycle = true, IPv6Enabled = false };
            net.StartInManualMode(0);
            net.Connect(new IPEndPoint(IPAddress.Loopback, _rooms.Port), captured);
            net.ManualUpdate(1);
            return net;
        }).ToList();
        try
        {
            var ann = _rooms.Connect("ann");
            foreach (var net in replayers)
                net.ManualUpdate(1000);
            Poll.For(_rooms.Clients, 300);
            Assert.Equal(1, _rooms.Server.SessionCount);
            Assert.True(ann.Client.IsConnected);
            // The refusals are aggregated, not a line each.
            Assert.InRange(_rooms.Log.Lines.Count(l => l.Text.Contains("Refused a connection")), 1, 5);
        }
        finally
        {
            foreach (var net in replayers)
                net.Stop();
        }
    }
}

/// <summary>The seal under the transport: only datagrams of the session's holder, each once, get through.</summary>
public sealed class SealingLayerTests
{
    private static readonly IPEndPoint Client = new(IPAddress.Loopback, 41_000);
    private static readonly byte[] Secret = RoomFixture.Ticket("ann").Secret;

    /// <summary>A transport datagram (the first byte names its type: 1 is a channelled message) sealed by the client.</summary>
    private static byte[] Sealed(SealingLayer clientSide, byte[] payload)
    {
        var buffer = new byte[payload.Length + DatagramSeal.Overhead];
        payload.CopyTo(buffer, 0);
        var to = Client;
        int offset = 0, length = payload.Length;
        clientSide.ProcessOutBoundPacket(ref to, ref buffer, ref offset, ref length);
        return buffer[..length];
    }

    private static int Receive(SealingLayer layer, byte[] datagram)
    {
        var from = Client;
        var data = datagram.ToArray();
        int length = data.Length;
        layer.ProcessInboundPacket(ref from, ref data, ref length);
        return length;
    }

    [Fact]
    public void Forged_tampered_replayed_and_reflected_datagrams_are_dropped_and_counted()
    {
        var server = new SealingLayer(isServer: true);
        var client = new SealingLayer(isServer: false);
        server.Open(Client, Secret);
        client.Open(Client, Secret);
        byte[] call = [1, 0, 0, 0, 7, 42];
        var genuine = Sealed(client, call);
        var tampered = genuine.ToArray();
        tampered[5] ^= 1;

        Assert.Equal(call.Length, Receive(server, genuine));
        var cases = new (string What, byte[] Datagram)[]
        {
            ("unsealed, as a forger with the member's address sends it", call),
            ("tampered", tampered),
            ("replayed", genuine),
            ("sealed under another session's secret", Sealed(ClientWith(RoomFixture.Ticket("bob").Secret), call)),
        };
        foreach (var (what, datagram) in cases)
            Assert.True(Receive(server, datagram) == 0, what);
        Assert.Equal(cases.Length, server.Rejected);

        // Sent back at the client, the server-bound seal does not pass either: each direction has its own key.
        Assert.Equal(0, Receive(client, Sealed(ClientWith(Secret), call)));
    }

    [Fact]
    public void Datagrams_may_arrive_out_of_order_but_not_twice()
    {
        var server = new SealingLayer(isServer: true);
        var client = ClientWith(Secret);
        server.Open(Client, Secret);
        var sent = Enumerable.Range(0, 10).Select(i => Sealed(client, [1, 0, 0, 0, (byte)i])).ToArray();
        foreach (int i in new[] { 3, 0, 9, 1, 2, 8, 4, 5, 7, 6 })
            Assert.NotEqual(0, Receive(server, sent[i]));
        Assert.All(sent, d => Assert.Equal(0, Receive(server, d)));
    }

    [Fact]
    public void A_seal_opened_before_its_session_is_in_place_holds_the_client_back_until_it_is()
    {
        // The server seals its acceptance before the transport registers the client's peer; a genuine reply in that
        // gap is held back (it is resent), not refused and not let through to a transport that would answer
        // "peer not found".
        var server = new SealingLayer(isServer: true);
        var client = ClientWith(Secret);
        var seal = server.Open(Client, Secret, receiving: false);
        byte[] call = [1, 0, 0, 0, 7, 42];

        Assert.Equal(0, Receive(server, Sealed(client, call)));
        Assert.Equal(0, server.Rejected);

        SealingLayer.StartReceiving(seal);
        Assert.Equal(call.Length, Receive(server, Sealed(client, call)));
    }

    private static SealingLayer ClientWith(byte[] secret)
    {
        var layer = new SealingLayer(isServer: false);
        layer.Open(Client, secret);
        return layer;
    }
}

/// <summary>
/// A connection request from the address of a live session reaches the transport (which would answer it again or
/// replace the session) only when it is that session's owner's.
/// </summary>
public sealed class SessionReplacementTests
{
    private static readonly IPEndPoint Member = new(IPAddress.Loopback, 42_000);
    private const long LiveTime = 638_000_000_000_000_000;

    [Fact]
    public void Only_the_owners_resend_or_its_own_newer_request_may_replace_a_live_session()
    {
        var cookies = new AdmissionCookies(TimeProvider.System);
        var admission = new ConnectionAdmission(new RoomServerOptions { TicketKey = RoomFixture.TicketKey, GameVersion = RoomFixture.GameVersion },
            new RoomTickets(RoomFixture.TicketKey), cookies, TimeProvider.System, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        byte[] Request(string user, IPEndPoint cookieOf)
        {
            var ticket = RoomFixture.Ticket(user);
            return ConnectHandshake.EncodeRequest(RoomFixture.GameVersion, cookies.For(cookieOf), ticket.Ticket, ticket.Secret);
        }
        var live = Request("ann", Member);
        var claim = new SessionClaim("ann", LiveTime, live[^ConnectHandshake.RequestTagBytes..]);

        var cases = new (string What, long Time, byte[] Request, bool MayReplace)[]
        {
            ("the owner's request resent while it waits for the acceptance", LiveTime, live, true),
            ("the owner's request replayed with a newer time", LiveTime + 1, live, false),
            ("the owner's own newer request", LiveTime + 1, Request("ann", Member), true),
            ("the owner's new request with an older time", LiveTime - 1, Request("ann", Member), false),
            ("another request with the live time", LiveTime, Request("ann", Member), false),
            ("a genuine request of another user", LiveTime + 1, Request("bob", Member), false),
            ("the owner's request with a cookie of another address", LiveTime + 1, Request("ann", new IPEndPoint(IPAddress.Loopback, 42_001)), false),
            ("junk", LiveTime + 1, [1, 2, 3], false),
        };
        foreach (var (what, time, request, expected) in cases)
            Assert.True(admission.MayReplace(Member, Datagram(time, request), claim) == expected, what);
        Assert.False(admission.MayReplace(Member, Datagram(LiveTime, live)[..20], claim), "a datagram cut inside the header");
    }

    /// <summary>The transport's connection request around ours: type, protocol, time, peer id, the target address.</summary>
    private static byte[] Datagram(long time, byte[] request)
    {
        var datagram = new byte[34 + request.Length];
        datagram[0] = 6;
        BitConverter.TryWriteBytes(datagram.AsSpan(1), 13);
        BitConverter.TryWriteBytes(datagram.AsSpan(5), time);
        datagram[17] = 16;
        request.CopyTo(datagram, 34);
        return datagram;
    }
}
