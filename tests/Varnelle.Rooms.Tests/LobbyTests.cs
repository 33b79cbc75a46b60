/*
 * Checks the lobby's room list as a client sees it, and the moves between server, lobby and room.
 * Browsing clients stay in the lobby while other members create, join, close or hide rooms, and
 * each step waits until the browser's own list shows the change. The test framework makes a new
 * instance of the class for each test, so each has its own fixture and no rooms from another test
 * appear in its lists.
 */
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Tests.Support;

namespace Varnelle.Rooms.Tests;

public sealed class LobbyTests : IDisposable
{
    private readonly RoomFixture _rooms = RoomFixture.InMemory();

    public void Dispose() => _rooms.Dispose();

    /// <summary>
    /// Turns the list into text such as "alpha 1/10, beta 1/4", so one comparison covers names,
    /// counts, order and the absence of other rooms.
    /// </summary>
    private static string Listed(RoomClient client) =>
        string.Join(", ", client.RoomList.Select(r => $"{r.Name} {r.PlayerCount}/{r.MaxPlayers}"));

    [Fact]
    public void The_lobby_lists_open_visible_rooms_and_keeps_the_list_current()
    {
        var browser = _rooms.Connect("browser", joinLobby: true);
        var ann = _rooms.CreateRoom("alpha", "ann");
        _rooms.CreateRoom("beta", "bob", new RoomOptions(MaxPlayers: 4));
        // The maker counts as the first player, and alpha, made without options, shows a limit of
        // 10.
        _rooms.Until(_rooms.Clients, () => Listed(browser.Client) == "alpha 1/10, beta 1/4", "both rooms listed");

        _rooms.JoinRoom("alpha", "cid");
        _rooms.Until(_rooms.Clients, () => Listed(browser.Client) == "alpha 2/10, beta 1/4", "the new count");

        ann.Client.SetRoomOpen(false);
        _rooms.Until(_rooms.Clients, () => Listed(browser.Client) == "beta 1/4", "the closed room to leave the list");

        // A newcomer to the lobby gets the whole current list.
        var late = _rooms.Connect("late", joinLobby: true);
        _rooms.Until(_rooms.Clients, () => Listed(late.Client) == "beta 1/4", "the newcomer's list");
    }

    [Fact]
    public void A_closed_room_is_unlisted_and_unjoinable_an_invisible_one_is_unlisted_but_joinable_by_name()
    {
        var browser = _rooms.Connect("browser", joinLobby: true);
        var shut = _rooms.CreateRoom("shut", "ann");
        var hidden = _rooms.CreateRoom("hidden", "bob");
        _rooms.CreateRoom("shown", "cid");
        _rooms.Until(_rooms.Clients, () => browser.Client.RoomList.Count == 3, "three rooms listed");

        shut.Client.SetRoomOpen(false);
        hidden.Client.SetRoomVisible(false);
        _rooms.Until(_rooms.Clients, () => Listed(browser.Client) == "shown 1/10", "only the open visible room listed");

        browser.Client.JoinRoom("shut");
        _rooms.Until(_rooms.Clients, () => browser.Failures.Count == 1, "the closed room's refusal");
        Assert.Equal(RoomFailure.RoomClosed, browser.Failures[0]);
        // A refused join must leave the client in the lobby, from where it tries the next room.
        Assert.True(browser.Client.InLobby);

        browser.Client.JoinRoom("hidden");
        _rooms.Until(_rooms.Clients, () => browser.Client.InRoom && hidden.Client.Players.Count == 2, "joining the invisible room by name");
        Assert.False(browser.Client.CurrentRoom!.IsVisible);
    }

    [Fact]
    public void Leaving_a_room_returns_to_the_server_and_the_lobby_can_be_joined_again()
    {
        var ann = _rooms.Connect("ann", joinLobby: true);
        int connectedCount = 0;
        // Subscribed after Connect has returned, so the count of 1 awaited below stands for the
        // return from the room.
        ann.Client.ConnectedToServer += () => connectedCount++;
        ann.Client.CreateRoom("round trip", new RoomOptions());
        _rooms.Until(ann.Client, () => ann.Client.InRoom, "the room");
        Assert.False(ann.Client.InLobby);

        ann.Client.LeaveRoom();
        _rooms.Until(ann.Client, () => connectedCount == 1, "the return to the server");
        Assert.Equal(RoomClientState.Connected, ann.Client.State);
        // Leaving a room ends in the Connected state, outside the lobby, so the lobby has to be
        // joined explicitly.
        Assert.True(ann.Client.JoinLobby());
        _rooms.Until(ann.Client, () => ann.Client.InLobby, "the lobby again");
        Assert.Empty(ann.Client.RoomList);
        // Ann was the only member, so her leaving ended the room, which is also why her list is
        // empty.
        Assert.Equal(0, _rooms.Server.RoomCount);
    }
}
