/*
 * Follows each moderation from the master's client through the service to the other members.
 * Notices collects what a member is told, and PlayerOf reads a player's flags as one chosen member
 * sees them. To show that something did not arrive, the tests wait for a later call from the same
 * sender and only then check. The refusal test adds a RogueClient, which sends protocol messages
 * directly and so reaches the service's own check.
 */
using System.Numerics;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Tests.Support;

namespace Varnelle.Rooms.Tests;

/// <summary>The room's master mutes, removes and takes back a member; the service enforces it and refuses it from anyone else.</summary>
public sealed class ModerationTests : IDisposable
{
    private static readonly ViewId Lobby = ViewId.Named("Lobby");
    private readonly RoomFixture _rooms = new();

    public void Dispose() => _rooms.Dispose();

    /// <summary>
    /// Returns a live list that goes on growing as notices arrive, with entries such as "ann Mute
    /// ben". Call it before the moderation under test, since earlier notices are not in it.
    /// </summary>
    private static List<string> Notices(Member m)
    {
        var list = new List<string>();
        m.Client.MemberModerated += n => list.Add($"{n.Moderator?.Nickname} {n.Action} {n.Member.Nickname}");
        return list;
    }

    /// <summary>
    /// Each client holds its own player objects, so the viewer decides whose knowledge is checked.
    /// Single throws when the viewer does not have the member in its list, for example after it has
    /// left.
    /// </summary>
    private RoomPlayer PlayerOf(Member viewer, Member member) => viewer.Client.Players.Single(p => p.ActorNumber == member.Actor);

    [Fact]
    public void A_muted_members_voice_reaches_nobody_until_it_is_unmuted_and_everyone_hears_of_it()
    {
        var ann = _rooms.CreateRoom("hush", "ann");
        var ben = _rooms.JoinRoom("hush", "ben");
        var cid = _rooms.JoinRoom("hush", "cid");
        var (atBen, atCid) = (Notices(ben), Notices(cid));
        var voice = ben.Client.Instantiate("VoiceTemplate", Vector3.Zero, Quaternion.Identity)!.Value;
        // Cid must hold the voice object before the frames are sent, so that silence later can
        // only come from the mute.
        Poll.Until(_rooms.Clients, () => cid.Client.NetworkObjects.Count == 1, "ben's voice object");

        Assert.True(ann.Client.Moderate(PlayerOf(ann, ben), Moderation.Mute));
        Poll.Until(_rooms.Clients, () => atBen.Count == 1 && atCid.Count == 1, "the mute heard");
        Assert.Equal(["ann Mute ben"], atBen);
        Assert.True(PlayerOf(cid, ben).IsMuted);
        Assert.True(ben.Client.LocalPlayer.IsMuted);
        // Ben's client sends on regardless, as a modified one would: the service relays none of it.
        for (int i = 0; i < 30; i++)
            Assert.True(ben.Client.SendVoiceFrame(voice, [1, 2, 3]));
        ben.Client.SendCall(Lobby, "after", CallTarget.Others);
        Poll.Until(_rooms.Clients, () => cid.Calls.Any(c => c.Method == "after"), "ben's call after his frames");
        // Voice frames are unreliable and need not arrive in step with the call, so late ones get
        // a little longer to show up.
        Poll.For(_rooms.Clients, 50);
        Assert.Empty(cid.Voice);
        Assert.Empty(ann.Voice);

        // A latecomer knows who is muted from the start, not from the next mute.
        var dee = _rooms.JoinRoom("hush", "dee");
        // Checked without a wait: the mute has to be known by the time the join is complete.
        Assert.True(PlayerOf(dee, ben).IsMuted);
        Assert.False(PlayerOf(dee, cid).IsMuted);

        Assert.True(ann.Client.Moderate(PlayerOf(ann, ben), Moderation.Unmute));
        Poll.Until(_rooms.Clients, () => atCid.Count == 2, "the unmute heard");
        // Sends a new frame on each round, because a single unreliable frame may be lost and the
        // wait would then fail.
        Poll.Until(_rooms.Clients, () =>
        {
            ben.Client.SendVoiceFrame(voice, [1, 2, 3]);
            return !cid.Voice.IsEmpty;
        }, "ben heard again");
    }

    [Fact]
    public void A_member_that_rejoins_learns_the_mutes_and_drops_it_missed_while_it_was_away()
    {
        // This test needs its own fixture: short timeouts make the cuts noticed within about a
        // second, and the 30-second grace keeps both places in the room meanwhile.
        using var rooms = new RoomFixture(
            o => (o.DisconnectTimeoutMs, o.PingIntervalMs, o.RejoinGraceMs) = (1000, 200, 30_000),
            c => (c.DisconnectTimeoutMs, c.PingIntervalMs, c.ConnectTimeoutMs) = (1000, 200, 1000));
        var ann = rooms.CreateRoom("hush", "ann");
        var ben = rooms.JoinRoom("hush", "ben");
        var cid = rooms.JoinRoom("hush", "cid");
        // A minute is longer than the test needs; the cut is ended early below by setting it to
        // zero.
        cid.Client.CutNetworkFor(TimeSpan.FromMinutes(1));
        ben.Client.CutNetworkFor(TimeSpan.FromMinutes(1));
        Poll.Until(rooms.Clients, () => PlayerOf(ann, ben).IsAway && PlayerOf(ann, cid).IsAway && ben.Client.IsReconnecting && cid.Client.IsReconnecting,
            "both cut off, on every side");
        Assert.True(ann.Client.Moderate(PlayerOf(ann, ben), Moderation.Mute));
        Poll.Until(rooms.Clients, () => PlayerOf(ann, ben).IsMuted, "the mute");

        // Cid returns first, while ben is still cut off, so it can learn of ben's mute and absence
        // only through its rejoin.
        cid.Client.CutNetworkFor(TimeSpan.Zero);
        Poll.Until(rooms.Clients, () => cid.Client.InRoom && !cid.Client.IsReconnecting, "cid back");
        Assert.True(PlayerOf(cid, ben).IsMuted);
        Assert.True(PlayerOf(cid, ben).IsAway);
        ben.Client.CutNetworkFor(TimeSpan.Zero);
        Poll.Until(rooms.Clients, () => ben.Client.InRoom && !ben.Client.IsReconnecting && !PlayerOf(cid, ben).IsAway, "ben back");
        Assert.True(ben.Client.LocalPlayer.IsMuted);
        // Cid dropped and came back while ben was cut off, so ben must see it as present.
        Assert.False(PlayerOf(ben, cid).IsAway);
    }

    [Fact]
    public void A_removed_member_is_told_leaves_and_cannot_come_back_by_joining_rejoining_or_with_a_new_ticket()
    {
        var ann = _rooms.CreateRoom("out", "ann");
        var ben = _rooms.JoinRoom("out", "ben");
        var cid = _rooms.JoinRoom("out", "cid");
        var atBen = Notices(ben);
        // Taken while ben is still a member, for the rejoin attempt after his removal.
        var credential = ben.Client.Credential!;

        Assert.True(ann.Client.Moderate(PlayerOf(ann, ben), Moderation.Remove));
        // Ben's departure reaches each member on ben's own lane, independently of the notice: wait for both who count.
        Poll.Until(_rooms.Clients, () => !ben.Client.InRoom && ann.Events.Contains($"left {ben.Actor}") && cid.Events.Contains($"left {ben.Actor}"),
            "ben out of the room");
        Assert.Equal(["ann Remove ben"], atBen);
        Assert.True(ben.Client.WasRemoved);
        Assert.Equal(2, ann.Client.Players.Count);

        ben.Client.JoinRoom("out");
        // Each attempt waits for its own refusal before the next starts, so the two failures
        // compared below belong to the join and the rejoin in turn.
        Poll.Until(_rooms.Clients, () => ben.Failures.Count > 0, "the join refused");
        Assert.True(ben.Client.RejoinRoom(credential));
        Poll.Until(_rooms.Clients, () => ben.Failures.Count > 1, "the rejoin refused");
        var fresh = _rooms.Connect("ben"); // a new connection with a new ticket of the same user
        fresh.Client.JoinRoom("out");
        Poll.Until(_rooms.Clients, () => fresh.Failures.Count > 0, "the new ticket's join refused");
        Assert.Equal([RoomFailure.Removed, RoomFailure.Removed], ben.Failures);
        Assert.Equal([RoomFailure.Removed], fresh.Failures);
        Assert.False(ben.Client.InRoom || fresh.Client.InRoom);
        Assert.Equal(2, cid.Client.Players.Count);
        // Ben may still make and join other rooms.
        ben.Client.CreateRoom("elsewhere", new RoomOptions(4, true, true, false));
        Poll.Until(_rooms.Clients, () => ben.Client.InRoom, "ben in a room of his own");
    }

    [Theory]
    [InlineData(Moderation.Mute)]
    [InlineData(Moderation.Remove)]
    [InlineData(Moderation.TakeBack)]
    public void The_service_refuses_moderation_from_anyone_but_the_master_and_the_master_after_a_hand_over_may(Moderation action)
    {
        var ann = _rooms.CreateRoom("who", "ann");
        var cid = _rooms.JoinRoom("who", "cid");
        var atCid = Notices(cid);
        // The rogue joins third and is not the master, so its request has to be refused.
        using var rogue = new RogueClient(_rooms.Port);
        rogue.Send(new JoinRoom("who"));
        rogue.WaitForMessage<RoomJoined>("the rogue to join");

        // A client that skips its own check is refused by the service, and nothing changes.
        Assert.False(cid.Client.Moderate(PlayerOf(cid, ann), action));
        rogue.Send(new Moderate(cid.Actor, action));
        var refusal = rogue.WaitForMessage<OperationFailed>("the refusal");
        Assert.Equal((ClientMessage.ModerateKind, RoomFailure.NotMaster), (refusal.RequestKind, refusal.Code));
        // Serves as a marker: once this later call reaches cid, the refused request has been dealt
        // with, and an empty notice list means that nobody was told of a moderation.
        rogue.Send(new SendCall(Lobby, "after", CallTarget.Others, []));
        Poll.Until(_rooms.Clients, () => cid.Calls.Any(c => c.Method == "after"), "the rogue's next call");
        Assert.Empty(atCid);
        Assert.True(cid.Client.InRoom);
        Assert.False(PlayerOf(ann, cid).IsMuted);

        // The maker leaves: cid is master now, and may.
        ann.Client.LeaveRoom();
        Poll.Until(_rooms.Clients, () => cid.Client.IsMasterClient, "cid master");
        // With ann gone only cid and the rogue remain, so the single non-local player is the
        // rogue.
        Assert.True(cid.Client.Moderate(cid.Client.Players.Single(p => !p.IsLocal), action));
        Poll.Until(_rooms.Clients, () => atCid.Count == 1, "cid's own moderation confirmed");
    }
}
