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

    [Theory]
    [InlineData("")]
    [InlineData("not a token")]
    [InlineData("AQAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    public async Task A_forged_or_missing_token_gets_no_ticket(string token)
    {
        var (status, answer, _) = await Server.PostAsync<RoomTicketResponse>(Server.Endpoints.ROOM_TICKET_API, new RoomTicketRequest { room_token = token });
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal((BackendSuccess.False, RoomTicketEndpoint.LoginAgain, ""), (answer!.success, answer.msg, answer.data.ticket));
    }
}
