using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Tests.Support;

namespace Varnelle.Rooms.Tests;

/// <summary>An owner whose frames stall for longer than the server's timeout keeps its room when the transport runs on its own threads.</summary>
public sealed class StallTests : IDisposable
{
    private readonly RoomFixture _rooms = new(o => (o.DisconnectTimeoutMs, o.PingIntervalMs) = (1000, 200));

    public void Dispose() => _rooms.Dispose();

    [Fact]
    public void A_member_that_stops_polling_keeps_its_room_and_gets_what_was_sent_meanwhile()
    {
        var ann = _rooms.CreateRoom("stall", "ann");
        var stalled = new Member(new RoomClient(new RoomClientOptions { UseBackgroundThreads = true, DisconnectTimeoutMs = 1000, PingIntervalMs = 200 }), "bob");
        try
        {
            Assert.True(stalled.Client.Connect("127.0.0.1", _rooms.Port, RoomFixture.GameVersion, RoomFixture.Ticket("bob")));
            Poll.Until([ann.Client, stalled.Client], () => stalled.Client.State == RoomClientState.Connected, "bob to connect");
            stalled.Client.JoinRoom("stall");
            Poll.Until([ann.Client, stalled.Client], () => stalled.Client.InRoom && ann.Client.Players.Count == 2, "bob to join");

            // Only ann is polled, for two and a half server timeouts; ann keeps talking to bob.
            for (int i = 0; i < 5; i++)
            {
                Assert.True(ann.Client.SendCall(ViewId.Named("Lobby"), "meanwhile", CallTarget.Others, i));
                Poll.For([ann.Client], 500);
            }
            Assert.Equal(2, ann.Client.Players.Count);

            Poll.Until(stalled.Client, () => stalled.Calls.Count == 5, "the calls sent during the stall");
            Assert.Equal([0, 1, 2, 3, 4], stalled.Calls.Select(c => (int)c.Arguments[0]));
            Assert.True(stalled.Client.InRoom);
        }
        finally
        {
            stalled.Client.Dispose();
        }
    }
}
