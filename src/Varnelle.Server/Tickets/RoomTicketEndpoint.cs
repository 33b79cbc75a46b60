using Varnelle.Server.Accounts;
using Varnelle.Server.Http;
using Varnelle.Server.Settings;

namespace Varnelle.Server.Tickets;

/// <summary>
/// POST "/api/varnelle/room-ticket" with the login's room token: answers a room ticket, the user it names and the
/// session secret (Base64), or 401 when the session is unknown or has ended (the app then asks the user to log in again).
/// </summary>
public static class RoomTicketEndpoint
{
    public const string Path = BackendPaths.RoomTicket;
    public const string LoginAgain = "Please log in again to play together.";

    public static void Map(IEndpointRouteBuilder routes) =>
        routes.MapPost(Path, IssueTicket).RequireRateLimiting(AccountRateLimits.Lookup);

    static async Task<IResult> IssueTicket(HttpContext context, ServerSettings settings, RoomAccess access)
    {
        var (request, error) = await JsonRequest.ReadAsync(context, settings.MaxJsonBytes, "room_token");
        if (request is null)
            return error!;
        if (await access.TicketForAsync(request["room_token"]) is not { } credentials)
            return Reply.Json(new RoomTicketResponse { success = Reply.False, msg = LoginAgain }, StatusCodes.Status401Unauthorized);
        return Reply.Json(new RoomTicketResponse
        {
            success = Reply.True,
            data = new() { username = credentials.User, ticket = Convert.ToBase64String(credentials.Ticket), secret = Convert.ToBase64String(credentials.Secret) },
            msg = "Ticket issued.",
        });
    }
}
