using System.Numerics;
using LiteNetLib;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Tests.Support;

namespace Varnelle.Rooms.Tests;

/// <summary>Clients that do not play by the rules: the server drops or refuses what they send and keeps serving everyone else.</summary>
public sealed class HostileClientTests : IDisposable
{
    private static readonly ViewId Lobby = ViewId.Named("Lobby");
    /// <summary>
    /// Low enough that the flood test gets its sender cut off, yet well above the nine malformed
    /// messages another test sends while expecting to stay connected. xUnit creates the class anew
    /// for each test, so no test inherits another's server or log.
    /// </summary>
    private readonly RoomFixture _rooms = new(o => o.MaxDroppedMessages = 50);

    public void Dispose() => _rooms.Dispose();

    /// <summary>
    /// Returns only once the join is confirmed, so callers can read the rogue's actor number and
    /// what they send next comes from a member of the room.
    /// </summary>
    private RogueClient RogueInRoom(string room)
    {
        var rogue = new RogueClient(_rooms.Port);
        rogue.Send(new JoinRoom(room));
        rogue.WaitForMessage<RoomJoined>("the rogue to join");
        return rogue;
    }

    /// <summary>
    /// Encodes a message only a server should send, so that a client can try to pass it off as
    /// genuine.
    /// </summary>
    private static byte[] Encode(ServerMessage message)
    {
        var writer = new WireWriter();
        message.Encode(writer);
        return writer.ToArray();
    }

    private static byte[] Encode(ClientMessage message)
    {
        var writer = new WireWriter();
        message.Encode(writer);
        return writer.ToArray();
    }

    [Fact]
    public void A_client_cannot_speak_as_another_member()
    {
        var ann = _rooms.CreateRoom("spoof", "ann");
        using var rogue = RogueInRoom("spoof");
        int rogueActor = rogue.Received.OfType<RoomJoined>().Single().Room.LocalActor;

        // A server message claiming ann as sender, and a genuine call with ann's actor number smuggled behind it.
        rogue.SendRaw(Encode(new CallArrived(ann.Actor, Lobby, "forged", [])));
        // A complete, valid call with four bytes left over. It would get through only if the
        // server ignored what trails a message.
        rogue.SendRaw([.. Encode(new SendCall(Lobby, "smuggled", CallTarget.All, [])), .. BitConverter.GetBytes(ann.Actor)]);
        rogue.Send(new SendCall(Lobby, "honest", CallTarget.Others, [ann.Actor]));
        Poll.Until(_rooms.Clients, () => ann.Calls.Count == 1, "the honest call");
        // The honest call was sent last, but a forged one might still be on its way, so ann is
        // given time to receive it before the count is checked.
        Poll.For(_rooms.Clients, 100);

        var call = Assert.Single(ann.Calls);
        // The honest call carries ann's number as an argument, yet its sender is the rogue: the
        // argument has no say in who is speaking.
        Assert.Equal(("honest", rogueActor), (call.Method, call.SenderActor));
        Assert.True(_rooms.Log.Contains("malformed message"));
    }

    [Fact]
    public void Objects_of_other_members_cannot_be_taken_or_destroyed()
    {
        var ann = _rooms.CreateRoom("objects", "ann");
        var view = ann.Client.Instantiate("Thing", Vector3.Zero, Quaternion.Identity)!.Value;
        using var rogue = RogueInRoom("objects");
        // Waiting for ann's object shows that the server has told the rogue about it before the
        // rogue tries to tamper with it.
        rogue.WaitFor(() => rogue.Received.OfType<ObjectInstantiated>().Any(), "the existing object");

        rogue.Send(new Instantiate(view.Number + 1, "Fake", Vector3.Zero, Quaternion.Identity, 0));
        rogue.Send(new Destroy(view.Number));
        rogue.Send(new SendVoice(view.Number, [9, 9]));
        rogue.Send(new SendCall(ViewId.Numbered(987_654), "nowhere", CallTarget.All, []));
        // Four messages went out but three refusals are awaited, so one gets no answer. The empty
        // ann.Voice below covers the voice frame.
        rogue.WaitFor(() => rogue.Received.OfType<OperationFailed>().Count() == 3, "three refusals");

        Assert.Equal([RoomFailure.NotOwner, RoomFailure.NotOwner, RoomFailure.UnknownView], rogue.Received.OfType<OperationFailed>().Select(f => f.Code));
        Poll.For(_rooms.Clients, 100);
        // One object left means that neither the fake one was added nor the real one destroyed.
        Assert.Single(ann.Client.NetworkObjects);
        Assert.Empty(ann.Voice);
    }

    [Fact]
    public void Requests_outside_a_room_are_refused()
    {
        using var rogue = new RogueClient(_rooms.Port);
        rogue.Send(new LeaveRoom());
        rogue.Send(new SendCall(Lobby, "x", CallTarget.All, []));
        rogue.Send(new SetRoomFlags(false, null));
        rogue.WaitFor(() => rogue.Received.OfType<OperationFailed>().Count() == 3, "three refusals");
        Assert.All(rogue.Received.OfType<OperationFailed>(), f => Assert.Equal(RoomFailure.NotInRoom, f.Code));

        rogue.Send(new JoinLobby());
        rogue.Send(new CreateRoom("mine", new RoomOptions()));
        // The create has already put the rogue in this room, so joining even the same room again
        // is refused.
        rogue.Send(new JoinRoom("mine"));
        rogue.WaitFor(() => rogue.Received.OfType<JoinFailed>().Any(), "the second join's refusal");
        Assert.Equal(RoomFailure.AlreadyInRoom, rogue.Received.OfType<JoinFailed>().Single().Code);
    }

    [Fact]
    public void Names_and_options_the_client_would_not_send_are_refused_by_the_server_too()
    {
        using var rogue = new RogueClient(_rooms.Port);
        rogue.Send(new CreateRoom("", new RoomOptions()));
        rogue.Send(new CreateRoom(new string('n', 10_000), new RoomOptions()));
        rogue.Send(new JoinRoom(new string('n', 10_000)));
        rogue.Send(new CreateRoom("zero", new RoomOptions(MaxPlayers: 0)));
        rogue.Send(new SetNickname(new string('b', 65)));
        rogue.WaitFor(() => rogue.Received.Count(m => m is CreateFailed or JoinFailed or OperationFailed) == 5, "five refusals");

        // Codes are compared in the order the requests were sent. Messages that are not refusals
        // map to None and are filtered out.
        Assert.Equal([RoomFailure.InvalidRoomName, RoomFailure.InvalidRoomName, RoomFailure.InvalidRoomName, RoomFailure.InvalidRoomOptions, RoomFailure.InvalidNickname],
            rogue.Received.Select(m => m switch
            {
                CreateFailed f => f.Code,
                JoinFailed f => f.Code,
                OperationFailed f => f.Code,
                _ => RoomFailure.None,
            }).Where(c => c != RoomFailure.None));
    }

    [Fact]
    public void Garbage_datagrams_and_malformed_messages_leave_the_server_serving()
    {
        var ann = _rooms.CreateRoom("sturdy", "ann");
        // The fixed seed gives the same lengths and bytes on each run, so a failure can be
        // repeated.
        var random = new Random(7);
        RogueClient.SendDatagrams(_rooms.Port, Enumerable.Range(0, 300).Select(i =>
        {
            // The upper bound is exclusive, so lengths run from 1 to 1399 bytes.
            var datagram = new byte[random.Next(1, 1400)];
            random.NextBytes(datagram);
            return datagram;
        }));

        using var rogue = RogueInRoom("sturdy");
        // Includes a real call cut to its first nine bytes and a message one byte over the size
        // limit. Each is sent separately, so one bad message cannot hide how the next is handled.
        byte[][] malformed =
        [
            [0],
            [ClientMessage.CallKind],
            [ClientMessage.CallKind, 0, 0xFF, 0xFF],
            [200, 1, 2, 3],
            [ClientMessage.SetRoomFlagsKind, 9, 0, 0],
            [ClientMessage.CreateRoomKind, 2, 0, 0xC3, 0x28, 10, 0, 0, 0, 1, 1, 1],
            Encode(new SendCall(Lobby, "x", CallTarget.All, [1]))[..9],
            new byte[ProtocolLimits.MaxMessageBytes + 1],
        ];
        foreach (var bad in malformed)
            rogue.SendRaw(bad);
        // The same check for the unreliable channel, as the loop above uses the default delivery.
        rogue.SendRaw([ClientMessage.VoiceKind, 1], DeliveryMethod.Unreliable);

        // The server still serves the room and newcomers.
        var bob = _rooms.JoinRoom("sturdy", "bob");
        bob.Client.SendCall(Lobby, "alive", CallTarget.All);
        Poll.Until(_rooms.Clients, () => ann.Calls.Count == 1 && bob.Calls.Count == 1, "a call after the garbage");
        // The rogue's own messages are handled on its connection, in no order with bob's: wait for them too.
        Poll.Until(_rooms.Clients, () => _rooms.Log.Contains("Dropped"), "the malformed messages to be dropped");
        // Nine bad messages stay below the fixture's limit of 50 drops, so the rogue must still be
        // connected.
        Assert.False(rogue.WasDisconnected);
    }

    [Fact]
    public void A_flooding_client_is_cut_off_and_the_room_carries_on()
    {
        // A rate far below what any machine sends at, so the flood is one however slowly a loaded machine sends it.
        const int Burst = 200;
        using var rooms = new RoomFixture(o => (o.MaxDroppedMessages, o.MessagesPerSecond, o.MessageBurst) = (50, 10, Burst));
        var ann = rooms.CreateRoom("flood", "ann");
        // A count of one member alone would also hold before ann has seen the rogue come in.
        var departed = false;
        ann.Client.PlayerLeft += _ => departed = true;
        using var rogue = new RogueClient(rooms.Port);
        rogue.Send(new JoinRoom("flood"));
        rogue.WaitForMessage<RoomJoined>("the rogue to join");
        for (int i = 0; i < 2000; i++)
            rogue.Send(new SendCall(Lobby, "spam", CallTarget.Others, [i]));
        // Ann is polled meanwhile, as a frame loop would: a member left unpolled would itself be dropped.
        Poll.Until(rooms.Clients, () => { rogue.Poll(); return rogue.WasDisconnected; }, "the flooder to be cut off");
        Poll.Until(rooms.Clients, () => departed, "the flooder's departure");
        Assert.Single(ann.Client.Players);
        // The departure is told at once, while relayed calls can still wait in ann's in-order release.
        Poll.Until(rooms.Clients, () => ann.Calls.Count >= Burst - 1, "the calls that passed the rate limit");

        var spam = ann.Calls.Select(c => (int)c.Arguments[0]).ToArray();
        // What passed the rate limit (the burst less the join, and what refilled meanwhile) arrived in order; the excess was dropped.
        Assert.InRange(spam.Length, Burst - 1, 1999);
        Assert.Equal(spam.Order(), spam);
        Assert.Equal(spam.Length, spam.Distinct().Count());
        Assert.True(rooms.Log.Contains("rate limit"));

        var bob = rooms.JoinRoom("flood", "bob");
        bob.Client.SendCall(Lobby, "calm", CallTarget.Others);
        Poll.Until(rooms.Clients, () => ann.Calls.Any(c => c.Method == "calm"), "the room to carry on");
    }

    [Fact]
    public void A_member_that_vanishes_in_the_middle_of_a_large_call_is_simply_departed()
    {
        var ann = _rooms.CreateRoom("midcall", "ann");
        var bob = _rooms.JoinRoom("midcall", "bob");
        // The two strings hold 15,000 characters, too many for one datagram, so abandoning the
        // client straight afterwards can interrupt the transfer partway.
        bob.Client.SendCall(Lobby, "big", CallTarget.Others, new string('b', 8000), new string('c', 7000));
        bob.Client.Abandon();
        // Only ann's client is polled from here on, because bob's has been abandoned.
        Poll.Until(ann.Client, () => ann.Client.Players.Count == 1, "bob's departure");

        ann.Client.SendCall(Lobby, "after", CallTarget.All);
        // Looks for the call by name, not by count, since the big call may or may not have arrived
        // whole.
        Poll.Until(ann.Client, () => ann.Calls.Any(c => c.Method == "after"), "the room to carry on");
    }
}
