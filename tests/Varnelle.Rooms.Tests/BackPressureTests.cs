/*
 * Sets the client's own pacing against the service's rate limit and checks what becomes of a
 * burst. A client slower than the service loses nothing, a faster one has its excess reported as
 * failures, and one with a full queue gets false from SendCall. The fixture's two callbacks set
 * the service's limits and the clients'.
 */
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Tests.Support;

namespace Varnelle.Rooms.Tests;

/// <summary>Bursts beyond the rate limit: the client paces them so nothing is lost, and whatever the service still drops, it says so.</summary>
public sealed class BackPressureTests
{
    private static readonly ViewId Lobby = ViewId.Named("Lobby");

    [Theory]
    [InlineData(2, 1000)]
    [InlineData(10, 200)]
    public void A_burst_over_the_limit_waits_in_the_client_and_every_call_arrives_in_order(int members, int callsEach)
    {
        // The client's 900 a second and burst of 100 stay below the service's 1000 and 200, so
        // pacing alone must prevent drops.
        using var rooms = new RoomFixture(o => (o.MessagesPerSecond, o.MessageBurst) = (1000, 200), c => (c.MessagesPerSecond, c.MessageBurst) = (900, 100));
        var room = rooms.FillRoom("burst", members);
        foreach (var sender in room)
        {
            for (int i = 0; i < callsEach; i++)
                Assert.True(sender.Client.SendCall(Lobby, "burst", CallTarget.Others, i));
        }
        // An empty queue here would mean that the burst never put the pacing to work.
        Assert.True(room[0].Client.QueuedMessages > 0);

        // Nobody receives their own calls: 10 members with 200 calls each make 9 * 200 = 1800 per
        // receiver.
        int expected = (members - 1) * callsEach;
        Poll.Until(rooms.Clients, () => room.All(m => m.Calls.Count == expected), "every call of the burst");
        foreach (var receiver in room)
        {
            // Order is checked for each sender separately, since calls of different senders may
            // interleave.
            foreach (var sender in room.Where(s => s != receiver))
                Assert.Equal(Enumerable.Range(0, callsEach), receiver.Calls.Where(c => c.SenderActor == sender.Actor).Select(c => (int)c.Arguments[0]));
        }
        Assert.All(room, m => Assert.Empty(m.Failures));
    }

    [Fact]
    public void Calls_the_service_drops_over_its_limit_are_each_reported_to_the_sender()
    {
        // A client that does not pace (or a service stricter than the client expects).
        using var rooms = new RoomFixture(o => (o.MessagesPerSecond, o.MessageBurst) = (20, 20), c => (c.MessagesPerSecond, c.MessageBurst) = (100_000, 100_000));
        var (ann, bob) = (rooms.CreateRoom("strict", "ann"), rooms.JoinRoom("strict", "bob"));
        for (int i = 0; i < 100; i++)
            ann.Client.SendCall(Lobby, "burst", CallTarget.Others, i);

        Poll.Until(rooms.Clients, () => bob.Calls.Count + ann.Failures.Count == 100, "every call delivered or reported");
        // The upper bound of 99 demands at least one drop, without which the test would prove
        // nothing about reporting.
        Assert.InRange(bob.Calls.Count, 10, 99);
        Assert.All(ann.Failures, f => Assert.Equal(RoomFailure.RateLimited, f));
        Assert.True(ann.Client.InRoom);
    }

    [Fact]
    public void A_full_send_queue_refuses_the_next_call()
    {
        // A burst of 5 less the create leaves 4 to send and 10 to queue, so 14 of 20 are accepted.
        // One message a second is slow enough that no refill should disturb the count.
        using var rooms = new RoomFixture(configureClients: c => (c.MessagesPerSecond, c.MessageBurst, c.MaxQueuedMessages) = (1, 5, 10));
        var ann = rooms.CreateRoom("queue", "ann");
        var results = Enumerable.Range(0, 20).Select(i => ann.Client.SendCall(Lobby, "q", CallTarget.Others, i)).ToArray();
        // The burst leaves at once (the create took one), ten wait, the rest are refused.
        Assert.Equal(Enumerable.Repeat(true, 14).Concat(Enumerable.Repeat(false, 6)), results);
        Assert.Equal(10, ann.Client.QueuedMessages);
    }
}
