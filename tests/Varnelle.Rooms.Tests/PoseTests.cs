using System.Numerics;
using LiteNetLib;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Tests.Support;

namespace Varnelle.Rooms.Tests;

/// <summary>Device poses: relayed unreliably to the others, the latest winning; what is no pose to show, or too much, is dropped and counted.</summary>
public sealed class PoseTests : IDisposable
{
    private static readonly ViewId Lobby = ViewId.Named("Lobby");
    // Hostile senders are disconnected after 50 dropped messages: poses must not count towards it.
    private readonly RoomFixture _rooms = new(o => o.MaxDroppedMessages = 50);

    public void Dispose() => _rooms.Dispose();

    private static MemberPose At(float x, bool drawing = false) => new(new Vector3(x, 1, 2), Quaternion.Identity, drawing, new Vector3(x, 0, 0), 0);

    private static List<(int Actor, MemberPose Pose)> Poses(Member m)
    {
        var list = new List<(int, MemberPose)>();
        m.Client.PoseArrived += (p, pose) => list.Add((p.ActorNumber, pose));
        return list;
    }

    [Fact]
    public void A_pose_reaches_every_other_member_stamped_with_its_sender_and_never_its_sender()
    {
        var ann = _rooms.CreateRoom("poses", "ann");
        var bob = _rooms.JoinRoom("poses", "bob");
        var cid = _rooms.JoinRoom("poses", "cid");
        var (atAnn, atBob, atCid) = (Poses(ann), Poses(bob), Poses(cid));

        Assert.True(ann.Client.SendPose(At(1, drawing: true)));
        Assert.True(bob.Client.SendPose(At(2)));
        Poll.Until(_rooms.Clients, () => atBob.Count == 1 && atCid.Count == 2 && atAnn.Count == 1, "the poses");
        Poll.For(_rooms.Clients, 20);

        Assert.Equal([(bob.Actor, 2f)], atAnn.Select(p => (p.Actor, p.Pose.Position.X)));
        Assert.Equal(ann.Actor, atBob.Single().Actor);
        Assert.True(atBob.Single().Pose.Drawing);
        Assert.Equal(new Vector3(1, 0, 0), atBob.Single().Pose.Tip);
        Assert.Equal([ann.Actor, bob.Actor], atCid.Select(p => p.Actor).Order());
        // Never logged: a member who joins later gets no pose from before.
        var dan = _rooms.JoinRoom("poses", "dan");
        var atDan = Poses(dan);
        ann.Client.SendCall(Lobby, "after", CallTarget.All);
        Poll.Until(_rooms.Clients, () => dan.Calls.Any(c => c.Method == "after"), "dan's call");
        Assert.Empty(atDan);
    }

    [Fact]
    public void Poses_that_are_no_pose_or_come_a_thousand_a_second_are_dropped_and_counted_and_the_sender_stays_and_is_heard()
    {
        var ann = _rooms.CreateRoom("flood", "ann");
        var atAnn = Poses(ann);
        using var rogue = new RogueClient(_rooms.Port);
        rogue.Send(new JoinRoom("flood"));
        rogue.WaitForMessage<RoomJoined>("the rogue to join");

        // The client refuses to send what it could not show.
        Assert.False(ann.Client.SendPose(At(float.NaN)));
        var bad = new MemberPose[]
        {
            At(float.NaN),
            At(float.PositiveInfinity),
            At(1e9f),
            new(Vector3.One, Quaternion.Identity, true, new Vector3(0, 0, 1e7f), 1), // a tip beyond reach
            new(Vector3.One, new Quaternion(0, 0, 0, 0), false, default, 1), // no rotation
        };
        foreach (var pose in bad)
            rogue.SendRaw(Encode(new SendPose(pose)), DeliveryMethod.Unreliable);
        rogue.Send(new SendCall(Lobby, "marker", CallTarget.Others, []));
        Poll.Until(_rooms.Clients, () => ann.Calls.Any(c => c.Method == "marker"), "the rogue's call after its bad poses");
        Poll.For(_rooms.Clients, 20);
        Assert.Empty(atAnn);
        Assert.Equal(bad.Length, _rooms.Server.DroppedPoses);

        // A thousand in one go: a few get through, the rest are dropped without a word, and the rogue is still in the room.
        for (int i = 1; i <= 1000; i++)
            rogue.SendRaw(Encode(new SendPose(At(i) with { Sequence = i })), DeliveryMethod.Unreliable);
        rogue.Send(new SendCall(Lobby, "still here", CallTarget.Others, []));
        Poll.Until(_rooms.Clients, () => ann.Calls.Any(c => c.Method == "still here"), "the rogue's call after its flood");
        Poll.For(_rooms.Clients, 20);
        rogue.Poll();
        Assert.False(rogue.WasDisconnected);
        Assert.DoesNotContain(rogue.Received, m => m is OperationFailed);
        Assert.InRange(atAnn.Count, 1, 12);
        // Counted (loosely: an unreliable datagram may also be lost on the way).
        Assert.True(_rooms.Server.DroppedPoses > bad.Length + 500, $"{_rooms.Server.DroppedPoses} dropped");
        // Each shown pose is newer than the one before it.
        Assert.Equal(atAnn.Select(p => p.Pose.Sequence).Order(), atAnn.Select(p => p.Pose.Sequence));
    }

    private static byte[] Encode(ClientMessage message)
    {
        var writer = new WireWriter();
        message.Encode(writer);
        return writer.ToArray();
    }
}
