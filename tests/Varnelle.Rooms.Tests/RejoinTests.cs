/*
 * Runs clients against an in-memory room fixture to check what a dropped connection does to a room
 * and its members. Every test creates a room as ann and then joins ben, so ann is actor 1 and ben
 * is actor 2. A client is then cut off or abandoned, and Until and For drive the clients until the
 * others report the change. The credential taken from a client while it is a member is what a
 * later connection presents to RejoinRoom. The last test looks at the log behind catching up, in a
 * fixture of its own with a small limit.
 */
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Tests.Support;

namespace Varnelle.Rooms.Tests;

/// <summary>Staying in a room: the room's log, coming back after a drop, and the refusals of a false comeback.</summary>
public sealed class RejoinTests : IDisposable
{
    /// <summary>
    /// Has to stay longer than the 2500 ms cut in the first test, or ben would lose his place
    /// before his network returns.
    /// </summary>
    private const int GraceMs = 4000;
    /// <summary>
    /// Five pings fit into one disconnect timeout (1000 / 200), so a quiet but healthy connection
    /// is not taken for a dropped one.
    /// </summary>
    private readonly RoomFixture _rooms = RoomFixture.InMemory(
        o => (o.DisconnectTimeoutMs, o.PingIntervalMs, o.RejoinGraceMs) = (1000, 200, GraceMs),
        c => (c.DisconnectTimeoutMs, c.PingIntervalMs, c.ConnectTimeoutMs) = (1000, 200, 1000));

    public void Dispose() => _rooms.Dispose();

    private static ViewId Lobby => ViewId.Named("Lobby");

    /// <summary>
    /// Casts the first argument, so a call counted here must be sent with an int in front. Arrival
    /// order is kept: comparing the result with a range finds lost, doubled and reordered calls at
    /// once.
    /// </summary>
    private static int[] Numbers(Member m, string method) => m.Calls.Where(c => c.Method == method).Select(c => (int)c.Arguments[0]).ToArray();

    [Fact]
    public void A_member_cut_off_past_the_timeout_comes_back_as_itself_and_nothing_is_lost_or_doubled()
    {
        var ann = _rooms.CreateRoom("drop", "ann");
        var ben = _rooms.JoinRoom("drop", "ben");
        var away = new List<string>();
        ann.Client.PlayerAway += p => away.Add($"away {p.ActorNumber}");
        ann.Client.PlayerBack += p => away.Add($"back {p.ActorNumber}");
        // These three arrive before the cut, so ben comes back with part of the log already seen.
        // A replay from the start would show 0 to 2 twice.
        for (int i = 0; i < 3; i++)
            ann.Client.SendCall(Lobby, "a", CallTarget.Others, i);
        _rooms.Until(_rooms.Clients, () => Numbers(ben, "a").Length == 3, "ben to get ann's first calls");

        // Longer than the 1000 ms timeout, so the drop is noticed, but shorter than the grace
        // period, so ben's place is kept.
        ben.Client.CutNetworkFor(TimeSpan.FromMilliseconds(2500));
        // Both draw on while ben is cut off: ann's calls wait in the room, ben's on ben's device.
        for (int i = 3; i < 8; i++)
        {
            ann.Client.SendCall(Lobby, "a", CallTarget.Others, i);
            ben.Client.SendCall(Lobby, "b", CallTarget.Others, i);
            _rooms.For(_rooms.Clients, 100);
        }
        _rooms.Until(_rooms.Clients, () => away.Contains("away 2"), "ann to see ben reconnecting");
        // An away member still counts as a player; only the end of the grace period takes it off
        // the list.
        Assert.Equal(2, ann.Client.Players.Count);
        Assert.True(ann.Client.Players.Single(p => p.ActorNumber == 2).IsAway);
        _rooms.Until(_rooms.Clients, () => ben.Client.IsReconnecting, "ben to notice the drop");
        for (int i = 8; i < 10; i++)
            ben.Client.SendCall(Lobby, "b", CallTarget.Others, i);

        // The counts use >= so that a doubled call cannot stall the wait. The 300 ms after it give
        // late duplicates time to arrive before the exact comparisons.
        _rooms.Until(_rooms.Clients, () => away.Contains("back 2") && Numbers(ben, "a").Length >= 8 && Numbers(ann, "b").Length >= 7,
            "ben back, with what each missed");
        _rooms.For(_rooms.Clients, 300);
        Assert.Equal(2, ben.Actor);
        Assert.True(ben.Client.InRoom);
        Assert.Equal(Enumerable.Range(0, 8), Numbers(ben, "a"));
        // The range is start and count: seven values, 3 to 9. Ben sent 3 to 7 in the first loop
        // and 8 and 9 while reconnecting.
        Assert.Equal(Enumerable.Range(3, 7), Numbers(ann, "b"));
        Assert.Equal(0, ben.Client.UnloggedCalls);
        Assert.DoesNotContain("left 2", ann.Events);
        Assert.Empty(ben.Causes);
    }

    [Fact]
    public void A_member_away_past_the_grace_period_has_left_and_cannot_come_back()
    {
        var ann = _rooms.CreateRoom("gone", "ann");
        var ben = _rooms.JoinRoom("gone", "ben");
        var credential = ben.Client.Credential!;
        // Read while ann is still a member, because her client is abandoned on the next step.
        var annCredential = ann.Client.Credential!;
        ann.Client.Abandon();
        _rooms.Until(_rooms.Clients, () => ben.Client.Players.Single(p => p.ActorNumber == 1).IsAway, "ben to see ann reconnecting");
        // The wait must outlast the grace period itself, hence 4000 + 10,000 ms instead of the
        // default.
        _rooms.Until(_rooms.Clients, () => ben.Events.Contains("left 1"), "ann's departure once the grace ends", GraceMs + 10_000);
        Assert.True(ben.Client.IsMasterClient);

        var again = _rooms.Connect("ann");
        // True only says that the request went out. The server's answer comes later, through
        // Failures.
        Assert.True(again.Client.RejoinRoom(annCredential));
        _rooms.Until(_rooms.Clients, () => again.Failures.Count > 0, "the refusal");
        Assert.Equal([RoomFailure.RejoinRefused], again.Failures);
        Assert.Single(ben.Client.Players);
        Assert.NotNull(credential);
    }

    /// <summary>
    /// The first string only words the wait message; the second selects the case inside the test.
    /// </summary>
    public static TheoryData<string, string> FalseComebacks => new()
    {
        { "another user's name", "cat" },
        { "a forged member number", "forged" },
        { "a replayed credential", "replayed" },
    };

    [Theory]
    [MemberData(nameof(FalseComebacks))]
    public void A_false_comeback_is_refused_and_changes_nobody(string what, string how)
    {
        var ann = _rooms.CreateRoom("guarded", "ann");
        var ben = _rooms.JoinRoom("guarded", "ben");
        var credential = ben.Client.Credential!;
        ben.Client.Abandon();
        _rooms.Until(_rooms.Clients, () => ann.Client.Players.Single(p => p.ActorNumber == 2).IsAway, "ann to see ben reconnecting");
        if (how == "replayed")
        {
            // Ben comes back once with the credential; it is then spent.
            var back = _rooms.Connect("ben");
            Assert.True(back.Client.RejoinRoom(credential));
            _rooms.Until(_rooms.Clients, () => back.Client.InRoom, "ben's real comeback");
            Assert.Equal(2, back.Actor);
        }

        // Each case has a single flaw. "cat" shows ben's valid credential under another name,
        // "forged" keeps the name but claims actor 1, who is ann, and the replayed one is
        // unaltered and fails only because it was used before.
        var (user, claim) = how switch
        {
            "cat" => ("cat", credential),
            "forged" => ("ben", credential with { Actor = 1 }),
            _ => ("ben", credential),
        };
        var impostor = _rooms.Connect(user);
        Assert.True(impostor.Client.RejoinRoom(claim));
        _rooms.Until(_rooms.Clients, () => impostor.Failures.Count > 0, $"the refusal of {what}");
        Assert.Equal([RoomFailure.RejoinRefused], impostor.Failures);
        Assert.False(impostor.Client.InRoom);
        // Holds for all three cases: ben is listed whether he is still away within the grace
        // period or already back.
        Assert.Equal([1, 2], ann.Client.Players.Select(p => p.ActorNumber));
    }

    [Fact]
    public void A_joiner_receives_the_rooms_calls_in_order_and_a_log_at_its_limit_refuses_more_with_a_reason()
    {
        // Ten calls must fit into 4000 bytes and forty must not: 40 strings of 100 characters use
        // up the limit before any number or method name is added.
        using var small = RoomFixture.InMemory(o => o.RoomLogLimitBytes = 4000);
        var ann = small.CreateRoom("small", "ann");
        for (int i = 0; i < 10; i++)
            Assert.True(ann.Client.SendCall(Lobby, "a", CallTarget.Others, i, new string('x', 100)));
        var ben = small.JoinRoom("small", "ben");
        small.Until(small.Clients, () => Numbers(ben, "a").Length == 10 && ben.Client.CatchUpProgress == 1, "ben to catch up");
        Assert.Equal(Enumerable.Range(0, 10), Numbers(ben, "a"));

        string reason = "";
        ann.Client.OperationFailed += (_, text) => reason = text;
        for (int i = 10; i < 40; i++)
            ann.Client.SendCall(Lobby, "a", CallTarget.Others, i, new string('x', 100));
        small.Until(small.Clients, () => ann.Failures.Contains(RoomFailure.RoomLogFull), "the log's refusal");
        small.For(small.Clients, 200);
        Assert.Contains("limit", reason);
        var got = Numbers(ben, "a");
        // Comparing with a range of its own length shows that ben holds an unbroken run from 0,
        // without fixing the exact call at which the log filled up.
        Assert.Equal(Enumerable.Range(0, got.Length), got);
        Assert.True(got.Length < 40);
    }
}
