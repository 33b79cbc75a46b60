using System.Numerics;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Tests.Support;

namespace Varnelle.Rooms.Tests;

/// <summary>
/// What the client refuses before anything leaves: text that cannot travel (half of a character pair) and names over
/// the limits. Each refusal is a false (or null) result, never an exception, and leaves the client as it was.
/// </summary>
public sealed class ClientApiFailureTests : IDisposable
{
    private const string LoneSurrogate = "ab\uD800cd";
    private readonly RoomFixture _rooms = new();

    public void Dispose() => _rooms.Dispose();

    // Lone surrogates do not survive the test runner's serialisation of cases, so the data is not enumerated up front.
    public static TheoryData<string> BadGameVersions => [LoneSurrogate, "\uDC00", new string('v', ProtocolLimits.MaxGameVersionLength + 1)];

    [Theory]
    [MemberData(nameof(BadGameVersions), DisableDiscoveryEnumeration = true)]
    public void A_game_version_that_cannot_travel_refuses_the_connection(string version)
    {
        using var client = new RoomClient();
        Assert.False(client.Connect("127.0.0.1", _rooms.Port, version, RoomFixture.Ticket("ann")));
        Assert.Equal((RoomClientState.Initial, ""), (client.State, client.Nickname));
    }

    public static TheoryData<string> BadRoomNames => [LoneSurrogate, new string('r', 30_000), new string('r', ProtocolLimits.MaxRoomNameLength + 1), ""];

    [Theory]
    [MemberData(nameof(BadRoomNames), DisableDiscoveryEnumeration = true)]
    public void A_create_or_join_refused_here_leaves_the_client_in_the_lobby(string name)
    {
        var ann = _rooms.Connect("ann", joinLobby: true);
        Assert.False(ann.Client.CreateRoom(name, new RoomOptions()));
        Assert.Equal(RoomClientState.InLobby, ann.Client.State);
        Assert.False(ann.Client.JoinRoom(name));
        Assert.Equal(RoomClientState.InLobby, ann.Client.State);

        // Still usable: a good name goes through.
        Assert.True(ann.Client.CreateRoom("fine", new RoomOptions()));
        Poll.Until(_rooms.Clients, () => ann.Client.InRoom, "the good create");
    }

    public static TheoryData<string, Func<RoomClient, bool>> BadRoomOperations => new()
    {
        { "surrogate argument", c => c.SendCall(ViewId.Named("Lobby"), "m", CallTarget.All, LoneSurrogate) },
        { "surrogate method", c => c.SendCall(ViewId.Named("Lobby"), LoneSurrogate, CallTarget.All) },
        { "65-character method", c => c.SendCall(ViewId.Named("Lobby"), new string('m', 65), CallTarget.All) },
        { "empty method", c => c.SendCall(ViewId.Named("Lobby"), "", CallTarget.All) },
        { "200-character view", c => c.SendCall(ViewId.Named(new string('v', 200)), "m", CallTarget.All) },
        { "surrogate view", c => c.SendCall(ViewId.Named(LoneSurrogate), "m", CallTarget.All) },
        { "65-character template", c => c.Instantiate(new string('t', 65), Vector3.Zero, Quaternion.Identity) is not null },
        { "surrogate template", c => c.Instantiate(LoneSurrogate, Vector3.Zero, Quaternion.Identity) is not null },
        { "surrogate nickname", c => c.Rename(LoneSurrogate) },
        { "65-character nickname", c => c.Rename(new string('n', 65)) },
    };

    [Theory]
    [MemberData(nameof(BadRoomOperations), DisableDiscoveryEnumeration = true)]
    public void In_a_room_what_cannot_travel_is_refused_and_nothing_is_sent(string what, Func<RoomClient, bool> operation)
    {
        var (ann, bob) = (_rooms.CreateRoom("room", "ann"), _rooms.JoinRoom("room", "bob"));
        Assert.False(operation(ann.Client), what);
        Assert.Equal(("ann", RoomClientState.InRoom), (ann.Client.Nickname, ann.Client.State));

        // The connection is unharmed: a good call follows and is the only one bob gets.
        Assert.True(ann.Client.SendCall(ViewId.Named("Lobby"), "fine", CallTarget.Others));
        Poll.Until(_rooms.Clients, () => bob.Calls.Count == 1, "the good call");
        Poll.For(_rooms.Clients, 50);
        Assert.Equal(["fine"], bob.Calls.Select(c => c.Method));
        Assert.Empty(ann.Failures);
    }

    [Fact]
    public void Setting_a_nickname_that_cannot_travel_keeps_the_old_one()
    {
        var ann = _rooms.Connect("ann");
        ann.Client.Nickname = LoneSurrogate;
        Assert.Equal("ann", ann.Client.Nickname);
        ann.Client.Nickname = "anna";
        Assert.Equal("anna", ann.Client.Nickname);
    }
}
