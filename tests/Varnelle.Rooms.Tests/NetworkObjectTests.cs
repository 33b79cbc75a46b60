/*
 * Checks what members of a room share besides calls: network objects, voice frames and the current
 * scene. FillRoom returns the members in actor order, so index 0 is actor 1 and the master, and
 * the tests choose owner, master or bystander by index. An action on one client is followed by a
 * wait until the others show its effect, or until the refusal is recorded in Failures. Events
 * keeps the order in which a member was told of things.
 */
using System.Numerics;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Tests.Support;

namespace Varnelle.Rooms.Tests;

public sealed class NetworkObjectTests : IDisposable
{
    private readonly RoomFixture _rooms = RoomFixture.InMemory();

    public void Dispose() => _rooms.Dispose();

    [Fact]
    public void Every_member_holds_each_network_object_under_the_same_view_and_owner_late_joiners_included()
    {
        var members = _rooms.FillRoom("objects", 2);
        var view = members[1].Client.Instantiate("VoiceTemplate", new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.NotNull(view);
        // The object must be in the room before the late joiner comes, so that its copy stems from
        // joining and not from the live announcement.
        _rooms.Until(_rooms.Clients, () => members.All(m => m.Client.NetworkObjects.Count == 1), "the object everywhere");

        var late = _rooms.JoinRoom("objects", "late");
        _rooms.Until(_rooms.Clients, () => late.Client.NetworkObjects.Count == 1, "the late joiner's copy");

        foreach (var m in members.Append(late))
        {
            var item = Assert.Single(m.Client.NetworkObjects);
            Assert.Equal((view!.Value, 2, "VoiceTemplate", new Vector3(1, 2, 3)), (item.View, item.OwnerActor, item.Template, item.Position));
            Assert.Equal(m == members[1], item.IsMine);
        }
        // View numbers come in one block per actor, which keeps those of different actors apart.
        // The first object of actor 2 gets 2 times the block size plus 1; with a block of 1000
        // that would be 2001.
        Assert.Equal(2 * ProtocolLimits.ViewNumbersPerActor + 1, view!.Value.Number);
    }

    [Fact]
    public void Only_the_owner_destroys_its_object()
    {
        var members = _rooms.FillRoom("destroy", 2);
        var view = members[0].Client.Instantiate("Thing", Vector3.Zero, Quaternion.Identity)!.Value;
        _rooms.Until(_rooms.Clients, () => members.All(m => m.Client.NetworkObjects.Count == 1), "the object");

        members[1].Client.Destroy(view);
        // The refusal is awaited before the owner acts, so the removal that follows is the owner's
        // doing.
        _rooms.Until(_rooms.Clients, () => members[1].Failures.Count == 1, "the refusal");
        Assert.Equal(RoomFailure.NotOwner, members[1].Failures[0]);

        members[0].Client.Destroy(view);
        _rooms.Until(_rooms.Clients, () => members.All(m => m.Client.NetworkObjects.Count == 0), "the removal");
        Assert.All(members, m => Assert.Contains($"destroyed {view.Number}", m.Events));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_vanished_client_is_announced_as_departed_within_the_timeout_and_its_objects_removed(bool closesSocket)
    {
        var members = _rooms.FillRoom("vanish", 3);
        var victim = members[0];
        var view = victim.Client.Instantiate("VoiceTemplate", Vector3.Zero, Quaternion.Identity)!.Value;
        // A second object, owned by a survivor, shows that only the victim's own objects go.
        members[1].Client.Instantiate("VoiceTemplate", Vector3.Zero, Quaternion.Identity);
        _rooms.Until(_rooms.Clients, () => members.All(m => m.Client.NetworkObjects.Count == 2), "the objects");

        // Either the socket closes without a goodbye, or the client simply stops polling (a frozen device).
        if (closesSocket)
            victim.Client.Abandon();
        // Only these clients are polled from here on; with closesSocket false, that alone makes
        // the victim fall silent.
        var survivors = members.Skip(1).Select(m => m.Client).ToArray();
        _rooms.Until(survivors, () => members.Skip(1).All(m => m.Client.Players.Count == 2), "the departure");

        foreach (var m in members.Skip(1))
        {
            // The order matters: the object goes first, then the player, then actor 2 becomes
            // master. Events from setting up the room are filtered out.
            Assert.Equal([$"destroyed {view.Number}", "left 1", "master 2"], m.Events.Where(e => !e.StartsWith("object") && !e.StartsWith("entered")));
            Assert.Equal(2, m.Client.NetworkObjects.Single().OwnerActor);
        }
        Assert.True(members[1].Client.IsMasterClient);
    }

    [Fact]
    public void Without_removal_of_a_leaver_objects_the_objects_stay_and_the_master_may_clear_them()
    {
        var members = _rooms.FillRoom("keep", 3, new RoomOptions(RemoveObjectsOfLeaver: false));
        var view = members[2].Client.Instantiate("Thing", Vector3.Zero, Quaternion.Identity)!.Value;
        _rooms.Until(_rooms.Clients, () => members.All(m => m.Client.NetworkObjects.Count == 1), "the object");
        members[2].Client.LeaveRoom();
        _rooms.Until(_rooms.Clients, () => members[0].Client.Players.Count == 2, "the departure");
        Assert.Single(members[1].Client.NetworkObjects);

        members[1].Client.Destroy(view);
        // Member 1 is neither owner nor master, so it is refused; the master then succeeds with an
        // object it did not create.
        _rooms.Until(_rooms.Clients, () => members[1].Failures.Count == 1, "the non-master's refusal");
        members[0].Client.Destroy(view);
        _rooms.Until(_rooms.Clients, () => members[1].Client.NetworkObjects.Count == 0, "the master's clean-up");
    }

    [Fact]
    public void Voice_frames_reach_the_other_members_only()
    {
        var members = _rooms.FillRoom("voice", 3);
        var view = members[0].Client.Instantiate("VoiceTemplate", Vector3.Zero, Quaternion.Identity)!.Value;
        _rooms.Until(_rooms.Clients, () => members.All(m => m.Client.NetworkObjects.Count == 1), "the voice object");

        // The client itself turns these down: first a sender that does not own the voice object,
        // then a frame one byte over the limit.
        Assert.False(members[1].Client.SendVoiceFrame(view, [1, 2, 3]));
        Assert.False(members[0].Client.SendVoiceFrame(view, new byte[ProtocolLimits.MaxVoiceFrameBytes + 1]));
        // Unreliable frames may in principle be lost, even on loopback; keep sending until each listener heard one.
        _rooms.Until(_rooms.Clients, () =>
        {
            members[0].Client.SendVoiceFrame(view, [1, 2, 3]);
            return members.Skip(1).All(m => m.Voice.Count > 0);
        }, "a voice frame at both listeners");

        Assert.Empty(members[0].Voice);
        // Repeated sending may have brought several frames, all alike, so the first one is enough
        // to check.
        var frame = members[2].Voice.First();
        Assert.Equal((1, view), (frame.SenderActor, frame.View));
        Assert.Equal([1, 2, 3], frame.Data);
    }

    [Fact]
    public void A_scene_the_master_loads_for_the_room_is_requested_on_members_that_sync_scenes()
    {
        var members = _rooms.FillRoom("scenes", 3);
        members[1].Client.AutoSyncScene = true;
        // The master syncs scenes too, so that the missing scene event on it below shows that the
        // one who loads is not asked to load again.
        members[0].Client.AutoSyncScene = true;

        Assert.False(members[1].Client.LoadSceneForRoom("NotMaster"));
        Assert.True(members[0].Client.LoadSceneForRoom("DuzadazizuMultiplayer"));
        _rooms.Until(_rooms.Clients, () => members[1].Events.Contains("scene DuzadazizuMultiplayer"), "the synced member's request");
        // A call to everyone after the load: once each member has it, a scene event that is still
        // missing is not merely late.
        members[0].Client.SendCall(ViewId.Named("x"), "fence", CallTarget.All);
        _rooms.Until(_rooms.Clients, () => members.All(m => m.Calls.Count == 1), "a call after the load");

        Assert.DoesNotContain(members[0].Events, e => e.StartsWith("scene"));
        Assert.DoesNotContain(members[2].Events, e => e.StartsWith("scene"));
        // A member that does not sync gets no request but still knows the room's scene.
        Assert.Equal("DuzadazizuMultiplayer", members[2].Client.CurrentRoom!.Scene);

        // Connects and joins in separate steps, because AutoSyncScene has to be set before the
        // join for the request to come with it.
        var late = _rooms.Connect("late");
        late.Client.AutoSyncScene = true;
        late.Client.JoinRoom("scenes");
        _rooms.Until(_rooms.Clients, () => late.Client.InRoom, "the late joiner");
        Assert.Contains("scene DuzadazizuMultiplayer", late.Events);
    }
}
