/*
 * Sends calls between room members and checks that receivers get them whole, once and in each
 * sender's order. The delivery tests number their calls or name them apart, drive the clients with
 * Poll.Until until enough have arrived, and then compare what came with what was sent. Two of them
 * put an ImpairedLink between clients and server, to lose and delay datagrams or to hold back one
 * sender's. The last test covers calls that SendCall itself turns down by returning false.
 */
using System.Numerics;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Tests.Support;

namespace Varnelle.Rooms.Tests;

public sealed class RemoteCallTests : IDisposable
{
    private static readonly ViewId Lobby = ViewId.Named("Lobby");
    private readonly RoomFixture _rooms = new();

    public void Dispose() => _rooms.Dispose();

    [Fact]
    public void Ten_members_receive_every_call_of_every_sender_in_order_with_all_and_others_targeting()
    {
        var members = _rooms.FillRoom("ten", 10);
        const int callsPerTarget = 20;
        for (int i = 0; i < callsPerTarget; i++)
        {
            foreach (var sender in members)
            {
                // The checks below read the sender's actor at index 0 and the round at index 1, so
                // those two must stay in front. The rest bring a vector, a string, a bool and a
                // float through the encoding.
                sender.Client.SendCall(Lobby, "toAll", CallTarget.All, sender.Actor, i, new Vector3(i, 0.5f, -i), $"all {i}", i % 2 == 0, i * 0.25f);
                sender.Client.SendCall(Lobby, "toOthers", CallTarget.Others, sender.Actor, i);
            }
        }

        // Each member gets every "all" call (its own included) and every "others" call but its own.
        int expected = members.Length * callsPerTarget + (members.Length - 1) * callsPerTarget;
        // For ten members that is 10 * 20 + 9 * 20 = 380 calls each. The wait accepts more, and
        // the 100 ms after it let duplicates turn up before the exact count is checked.
        Poll.Until(_rooms.Clients, () => members.All(m => m.Calls.Count >= expected), "every call to arrive");
        Poll.For(_rooms.Clients, 100);

        foreach (var receiver in members)
        {
            Assert.Equal(expected, receiver.Calls.Count);
            foreach (var sender in members)
            {
                // Order is checked sender by sender, because calls of different senders may
                // interleave.
                var all = receiver.Calls.Where(c => c.SenderActor == sender.Actor && c.Method == "toAll").ToList();
                Assert.Equal(Enumerable.Range(0, callsPerTarget), all.Select(c => (int)c.Arguments[1]));
                Assert.All(all, c => Assert.Equal(sender.Actor, (int)c.Arguments[0]));
                var others = receiver.Calls.Where(c => c.SenderActor == sender.Actor && c.Method == "toOthers").Select(c => (int)c.Arguments[1]);
                Assert.Equal(receiver == sender ? [] : Enumerable.Range(0, callsPerTarget), others);
            }
        }
        // Receiver and sender are different members, so the sample has crossed the server. Round 7
        // gives the vector (7, 0.5, -7), false because 7 is odd, and 7 * 0.25 = 1.75.
        var sample = members[3].Calls.First(c => c.Method == "toAll" && c.SenderActor == members[5].Actor && (int)c.Arguments[1] == 7);
        Assert.Equal([members[5].Actor, 7, new Vector3(7, 0.5f, -7), "all 7", false, 1.75f], sample.Arguments);
        Assert.Equal(Lobby, sample.View);
        // Sender must be the very object in the receiver's own player list, not an equal copy.
        Assert.Same(members[3].Client.Players.Single(p => p.ActorNumber == members[5].Actor), sample.Sender);
    }

    [Fact]
    public void A_member_that_joins_after_calls_were_sent_receives_them_from_the_rooms_log_once_and_in_order()
    {
        var ann = _rooms.CreateRoom("late", "ann");
        var bob = _rooms.JoinRoom("late", "bob");
        ann.Client.SendCall(Lobby, "before", CallTarget.All);
        // Once bob has the call, the server has handled it, so cid surely joins after it.
        Poll.Until(_rooms.Clients, () => bob.Calls.Any(c => c.Method == "before"), "bob to get the first call");

        var cid = _rooms.JoinRoom("late", "cid");
        ann.Client.SendCall(Lobby, "after", CallTarget.All);
        Poll.Until(_rooms.Clients, () => cid.Calls.Any(c => c.Method == "after"), "cid to get the second call");
        // Leaves time for a second copy of either call to show up.
        Poll.For(_rooms.Clients, 100);

        Assert.Equal(["before", "after"], cid.Calls.Select(c => c.Method));
    }

    [Fact]
    public void Reliable_calls_survive_loss_and_reordering_latency_without_loss_or_reordering()
    {
        // Delays that differ by up to 100 ms let a later datagram overtake an earlier one. All
        // three clients connect to the link's port, so every call crosses it on the way in and
        // again on the way out.
        using var link = new ImpairedLink(_rooms.Port, lossPercent: 5, minDelayMs: 50, maxDelayMs: 150);
        var members = new[] { _rooms.Connect("a", port: link.Port), _rooms.Connect("b", port: link.Port), _rooms.Connect("c", port: link.Port) };
        members[0].Client.CreateRoom("lossy", new RoomOptions());
        // The room must exist before the others ask for it, or their joins would be refused.
        Poll.Until(_rooms.Clients, () => members[0].Client.InRoom, "the room");
        foreach (var m in members.Skip(1))
            m.Client.JoinRoom("lossy");
        Poll.Until(_rooms.Clients, () => members.All(m => m.Client.Players.Count == 3), "all three in the room");

        const int calls = 150;
        for (int i = 0; i < calls; i++)
        {
            // Every seventh call, starting with the first, carries 3000 characters, more than a
            // usual 1500-byte network packet holds, so large and small calls must keep their order
            // together.
            foreach (var m in members)
                m.Client.SendCall(Lobby, "seq", CallTarget.Others, i, new string('x', i % 7 == 0 ? 3000 : 10));
            if (i % 10 == 0)
                Poll.For(_rooms.Clients, 5);
        }
        Poll.Until(_rooms.Clients, () => members.All(m => m.Calls.Count == 2 * calls), "every call through the lossy link");

        // Without a single lost datagram the test would pass and prove nothing about loss.
        Assert.True(link.Dropped > 0, "the link should have lost datagrams");
        foreach (var receiver in members)
        {
            foreach (var sender in members.Where(s => s != receiver))
                Assert.Equal(Enumerable.Range(0, calls), receiver.Calls.Where(c => c.SenderActor == sender.Actor).Select(c => (int)c.Arguments[0]));
        }
    }

    [Fact]
    public void A_sender_whose_datagrams_are_held_back_holds_up_only_its_own_calls()
    {
        var (ann, bob) = (_rooms.CreateRoom("lanes", "ann"), _rooms.JoinRoom("lanes", "bob"));
        // This link neither loses nor delays anything; only Hold disturbs it. Ann and bob connect
        // directly, so cat alone is affected.
        using var link = new ImpairedLink(_rooms.Port, lossPercent: 0, minDelayMs: 0, maxDelayMs: 0);
        var cat = _rooms.Connect("cat", port: link.Port);
        cat.Client.JoinRoom("lanes");
        Poll.Until(_rooms.Clients, () => cat.Client.InRoom && cat.Client.Players.Count == 3, "cat in the room");

        // Everything of ann's on its way to cat is held back, as by a link that keeps losing it.
        link.Hold(Lanes.Of([ServerMessage.CallArrivedKind, .. BitConverter.GetBytes(ann.Actor)]));
        for (int i = 0; i < 20; i++)
            Assert.True(ann.Client.SendCall(Lobby, "held", CallTarget.Others, i));
        // Bob having all 20 shows that the server passed ann's calls on, and Held above zero that
        // the filter really caught some on the way to cat.
        Poll.Until(_rooms.Clients, () => bob.Calls.Count == 20 && link.Held > 0, "ann's calls to reach bob and to be held for cat");
        for (int i = 0; i < 20; i++)
            Assert.True(bob.Client.SendCall(Lobby, "free", CallTarget.Others, i));

        // Must come before Release: ann's calls are still held here, so bob's can only arrive if
        // they do not wait for hers.
        Poll.Until(_rooms.Clients, () => cat.Calls.Count(c => c.Method == "free") == 20, "bob's calls to pass ann's held ones");
        link.Release();
        Poll.Until(_rooms.Clients, () => cat.Calls.Count == 40, "ann's calls once released");
        Assert.Equal(Enumerable.Range(0, 20), cat.Calls.Where(c => c.Method == "held").Select(c => (int)c.Arguments[0]));
        Assert.Equal(Enumerable.Range(0, 20), cat.Calls.Where(c => c.Method == "free").Select(c => (int)c.Arguments[0]));
    }

    [Fact]
    public void A_client_cannot_send_calls_it_cannot_encode_or_outside_a_room()
    {
        var ann = _rooms.Connect("ann");
        // Connected, but not yet in a room.
        Assert.False(ann.Client.SendCall(Lobby, "x", CallTarget.All));
        ann.Client.CreateRoom("args", new RoomOptions());
        Poll.Until(ann.Client, () => ann.Client.InRoom, "the room");

        // 1.5 is a double, which cannot be encoded; the fractions sent elsewhere are floats.
        Assert.False(ann.Client.SendCall(Lobby, "x", CallTarget.All, 1.5));
        // The explicit array makes this one null argument; a bare null would be passed as the
        // argument array itself.
        Assert.False(ann.Client.SendCall(Lobby, "x", CallTarget.All, new object[] { null! }));
        Assert.False(ann.Client.SendCall(Lobby, "x", CallTarget.All, new string('y', 9000)));
        // Each string is well below the 9000 characters refused above, but five of them make
        // 20,000: the call as a whole is limited too.
        Assert.False(ann.Client.SendCall(Lobby, "x", CallTarget.All, Enumerable.Repeat<object>(new string('z', 4000), 5).ToArray()));
        Assert.True(ann.Client.SendCall(Lobby, "ok", CallTarget.All));
        // The one call to arrive is the valid one, so none of those refused was delivered.
        Poll.Until(ann.Client, () => ann.Calls.Count == 1, "the valid call");
        Assert.Equal("ok", ann.Calls[0].Method);
    }
}
