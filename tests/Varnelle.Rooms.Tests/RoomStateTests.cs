/*
 * Saves a room, takes it through its encoded bytes, and goes on using the room restored from them.
 * No network is involved: the tests call Room directly with made-up SessionIds, and Recorder keeps
 * what the room sends. A restored room gets a Recorder of its own, so its messages are not mixed
 * with those of the first room. A member who stayed keeps its SessionId across the restore, while
 * one who comes back uses a new one.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;

namespace Varnelle.Rooms.Tests;

/// <summary>A room saved and made again elsewhere is the same room: members, credentials, objects and log alike.</summary>
public sealed class RoomStateTests
{
    private sealed class Recorder : IRoomOutput
    {
        public List<(SessionId To, ServerMessage Message)> Sent { get; } = [];

        public void Send(IReadOnlyList<SessionId> recipients, SessionId? except, ServerMessage message, bool reliable = true)
        {
            // Writes one entry per recipient, so a test can filter by session. A null except
            // matches nobody and leaves the whole list.
            foreach (var to in recipients.Where(r => r != except))
                Sent.Add((to, message));
        }

        public void Send(SessionId recipient, ServerMessage message) => Sent.Add((recipient, message));

        public void ListingChanged(IRoom room)
        {
        }
    }

    private static readonly ViewId Drawing = ViewId.Named("ArDrawObject");

    [Fact]
    public void A_restored_room_keeps_its_members_credentials_objects_and_log_and_a_dropped_member_can_rejoin()
    {
        var (ann, bob, bobAgain, cy) = (new SessionId(1), new SessionId(2), new SessionId(3), new SessionId(4));
        var before = new Recorder();
        var room = new Room("studio", new RoomOptions(LateJoin: true), before, NullLogger.Instance);
        room.Join(ann, "ann", asCreator: true);
        room.Join(bob, "bob", asCreator: false);
        // View numbers come in blocks per actor: actor 1 uses 1 * ViewNumbersPerActor + 1, and
        // bob's object in the next test 2 * ViewNumbersPerActor + 1.
        room.Handle(ann, new Instantiate(ProtocolLimits.ViewNumbersPerActor + 1, "Thing", Vector3.One, Quaternion.Identity, 0));
        // The payload is one less than the sequence: sequences 1, 2 and 3 carry 0, 1 and 2.
        for (int i = 0; i < 3; i++)
            room.Handle(ann, new SendCall(Drawing, "stroke", CallTarget.Others, [i]) { Sequence = i + 1 });
        // Dropped is not gone: bob stays a member, which is why the restored room still counts two
        // players.
        room.Drop(bob);
        // Takes the latest token sent to bob, read from the first room's messages because the
        // restored room has sent him nothing yet.
        var bobsCredential = before.Sent.Where(s => s.To == bob).Select(s => s.Message).OfType<Membership>().Last().RejoinToken;

        var after = new Recorder();
        // Going through Encode and Decode means that only what is in the bytes can reach the new
        // room.
        var restored = Room.Restore(RoomState.Decode(room.Save().Encode()), after, NullLogger.Instance);

        Assert.Equal(2, restored.PlayerCount);
        Assert.True(restored.Contains(ann));
        Assert.Equal(3, restored.Log.End);
        // Restoring is silent; messages start with the first request afterwards.
        Assert.Empty(after.Sent);
        // Bob comes back on a new connection with the credential the first room gave him, and gets what he missed.
        Assert.Equal(RoomFailure.None, restored.Rejoin(bobAgain, "bob", new RejoinRoom("studio", 2, bobsCredential, LastSeen: 1, KeepsState: true), out _));
        // LastSeen 1 says that bob has sequence 1, so only 2 and 3 follow, with payloads 1 and 2.
        Assert.Equal([1, 2], after.Sent.Where(s => s.To == bobAgain).Select(s => s.Message).OfType<CallArrived>().Select(c => (int)c.Arguments[0]));
        // A latecomer gets the room as it was: its object and the whole log, as the next actor.
        Assert.Equal(RoomFailure.None, restored.Join(cy, "cy", asCreator: false));
        var toCy = after.Sent.Where(s => s.To == cy).Select(s => s.Message).ToList();
        // Numbers 1 and 2 belong to ann and bob, so the count of actors was restored as well.
        Assert.Equal(3, toCy.OfType<RoomJoined>().Single().Room.LocalActor);
        Assert.Single(toCy.OfType<ObjectInstantiated>());
        Assert.Equal([0, 1, 2], toCy.OfType<CallArrived>().Select(c => (int)c.Arguments[0]));
    }

    [Fact]
    public void A_restored_room_keeps_who_was_muted_and_removed()
    {
        var (ann, bob, cy, cyAgain) = (new SessionId(1), new SessionId(2), new SessionId(3), new SessionId(4));
        var room = new Room("studio", new RoomOptions(), new Recorder(), NullLogger.Instance);
        room.Join(ann, "ann", asCreator: true);
        room.Join(bob, "bob", asCreator: false);
        room.Join(cy, "cy", asCreator: false);
        room.Handle(bob, new Instantiate(2 * ProtocolLimits.ViewNumbersPerActor + 1, "Voice", Vector3.Zero, Quaternion.Identity, 0));
        // Actor numbers follow the order of joining: 2 is bob, 3 is cy.
        room.Handle(ann, new Moderate(2, Moderation.Mute));
        room.Handle(ann, new Moderate(3, Moderation.Remove));

        var after = new Recorder();
        var restored = Room.Restore(RoomState.Decode(room.Save().Encode()), after, NullLogger.Instance);
        // The SessionId is new and only the name is the same, so the removal holds for the user
        // and not for one connection.
        Assert.Equal(RoomFailure.Removed, restored.Join(cyAgain, "cy", asCreator: false));
        restored.Handle(bob, new SendVoice(2 * ProtocolLimits.ViewNumbersPerActor + 1, [1]));
        // Silence alone could have other causes. The same frame sent again after Unmute does
        // arrive, which shows that the restored mute held it back.
        Assert.DoesNotContain(after.Sent, s => s.Message is VoiceFrameArrived);
        Assert.True(restored.Save().Muted.SequenceEqual([2]));
        restored.Handle(ann, new Moderate(2, Moderation.Unmute));
        restored.Handle(bob, new SendVoice(2 * ProtocolLimits.ViewNumbersPerActor + 1, [1]));
        Assert.Contains(after.Sent, s => s.Message is VoiceFrameArrived);
    }

    [Fact]
    public void A_saved_room_cut_short_or_of_another_version_is_refused()
    {
        var room = new Room("studio", new RoomOptions(), new Recorder(), NullLogger.Instance);
        room.Join(new SessionId(1), "ann", asCreator: true);
        var saved = room.Save().Encode();
        // Tries every shorter length, from nothing at all to one byte missing, so no cut may pass
        // as a complete room.
        for (int cut = 0; cut < saved.Length; cut++)
            Assert.Throws<WireFormatException>(() => RoomState.Decode(saved.AsSpan(0, cut)));
        // Only the first byte changes and the length stays whole, so the refusal is due to that
        // byte and not to missing data.
        saved[0] = 99;
        Assert.Throws<WireFormatException>(() => RoomState.Decode(saved));
    }
}
