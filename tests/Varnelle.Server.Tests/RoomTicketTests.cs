/*
 * Follows a room token from the login to the ticket endpoint, then opens the ticket with the
 * running server's own key to see whom it names. The tests share one server through the class
 * fixture, so an account made here stays for the rest of the class.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Varnelle.App.Accounts;
using Varnelle.App.Platform.Rooms;
using Varnelle.Rooms.Server;
using Varnelle.Server.Tickets;

namespace Varnelle.Server.Tests;

/// <summary>A login's room token buys room tickets that the room service of this back end admits, under the user's own name.</summary>
public sealed class RoomTicketTests(SharedServer shared) : IClassFixture<SharedServer>
{
    LoopbackServer Server => shared.Server;

    [Fact]
    public async Task A_login_gives_a_room_token_that_is_traded_for_tickets_naming_the_user()
    {
        // A fixed name could clash with an account another test has registered on the shared
        // server.
        var name = SharedServer.UniqueName("Tess");
        await Server.RegisterVerifiedAsync(name, name + "@example.org");
        var login = await Server.LoginAsync(name, "correct horse");
        Assert.NotEqual("", login.data.room_token);

        var (status, answer, _) = await Server.PostAsync<RoomTicketResponse>(Server.Endpoints.ROOM_TICKET_API, new RoomTicketRequest { room_token = login.data.room_token });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal((BackendSuccess.True, name), (answer!.success, answer.data.username));

        // With the key from the server's own container, the ticket is read as the room service
        // would read it.
        var tickets = new RoomTickets(Server.Services.GetRequiredService<RoomAccess>().Key);
        var admitted = tickets.Read(Convert.FromBase64String(answer.data.ticket), DateTimeOffset.UtcNow);
        Assert.Equal(name, admitted?.User);
        // The client gets the secret beside the ticket and the room service finds it inside, so
        // the two copies must match byte for byte.
        Assert.Equal(Convert.FromBase64String(answer.data.secret), admitted?.Secret);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a token")]
    [InlineData("AQAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    public async Task A_forged_or_missing_token_gets_no_ticket(string token)
    {
        var (status, answer, _) = await Server.PostAsync<RoomTicketResponse>(Server.Endpoints.ROOM_TICKET_API, new RoomTicketRequest { room_token = token });
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        // A refusal still carries a data object, with an empty ticket in place of null.
        Assert.Equal((BackendSuccess.False, RoomTicketEndpoint.LoginAgain, ""), (answer!.success, answer.msg, answer.data.ticket));
    }
}
