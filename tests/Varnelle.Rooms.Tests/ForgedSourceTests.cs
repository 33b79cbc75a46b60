using System.Buffers.Binary;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Tests.Support;
using Varnelle.Testing;

namespace Varnelle.Rooms.Tests;

/// <summary>
/// Datagrams forged with a member's own address and port, sent from a raw socket on loopback as an attacker on the
/// path or the same network would: none may end, replace or disturb the member's session.
/// </summary>
public sealed class ForgedSourceTests : IDisposable
{
    private static readonly ViewId Lobby = ViewId.Named("Lobby");
    // The transport's packet types (low five bits of the first byte).
    private const byte Ping = 4, ConnectRequest = 6, Disconnect = 8, Unconnected = 9, MtuCheck = 10, PeerNotFound = 15;
    private const int TimeOffset = 5;
    private readonly RoomFixture _rooms = new();

    public void Dispose() => _rooms.Dispose();

    [Fact]
    public void Nothing_forged_from_a_members_address_ends_its_session_and_its_calls_keep_flowing()
    {
        using var forger = new LoopbackForger(_rooms.Port);
        var ann = _rooms.CreateRoom("forged", "ann");
        // Ann's real connection request, captured on its way, tells her port and her connection's time.
        var (annPort, request) = forger.Seen.First(d => (d.Payload[0] & 0x1F) == ConnectRequest);
        var bob = _rooms.JoinRoom("forged", "bob");
        long time = BinaryPrimitives.ReadInt64LittleEndian(request.AsSpan(TimeOffset));
        byte[] junk = [.. Enumerable.Range(0, 60).Select(i => (byte)(i * 37))];

        var takeovers = new (string What, byte[] Datagram)[]
        {
            ("a newer connection time without a request of ours", WithTime(request[..34], time + 1)),
            ("a newer connection time with junk", WithTime([.. request[..34], .. junk], time + 10_000_000)),
            ("the same connection time with junk", WithTime([.. request[..34], .. junk], time)),
            ("an older connection time", WithTime([.. request[..34], .. junk], time - 1)),
            ("ann's own request replayed with a newer connection time", WithTime(request, time + 1)),
            ("a request cut short", request[..10]),
        };
        var others = new (string What, byte[] Datagram)[]
        {
            ("ann's own request replayed as it was (answered with the acceptance again, sealed)", request),
            ("a goodbye naming ann's connection", [Disconnect, .. BitConverter.GetBytes(time)]),
            ("a ping", [Ping, 0, 1]),
            ("an MTU probe", [MtuCheck, .. new byte[40]]),
            ("'peer not found'", [PeerNotFound, 1]),
            ("a hello (its cookie goes to ann, who ignores it)", [Unconnected, .. ConnectHandshake.EncodeHello()]),
        };
        int sent = 0;
        foreach (var (what, datagram) in takeovers.Concat(others))
        {
            forger.Send(annPort, datagram);
            Poll.For(_rooms.Clients, 20);
            Assert.True(ann.Client.IsConnected && ann.Client.InRoom, $"ann was disturbed by {what}");
            ann.Client.SendCall(Lobby, "after", CallTarget.Others, sent++);
        }

        Poll.Until(_rooms.Clients, () => bob.Calls.Count == sent, "ann's calls after the forgeries");
        Assert.Equal(Enumerable.Range(0, sent), bob.Calls.Select(c => (int)c.Arguments[0]!));
        Assert.Equal(2, _rooms.Server.SessionCount);
        Assert.DoesNotContain(bob.Events, e => e.StartsWith("left"));
        Assert.Empty(ann.Causes);
        Assert.Equal(takeovers.Length, _rooms.Server.RefusedReplacements);
    }

    private static byte[] WithTime(byte[] datagram, long time)
    {
        var copy = datagram.ToArray();
        BinaryPrimitives.WriteInt64LittleEndian(copy.AsSpan(TimeOffset), time);
        return copy;
    }
}
