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
    public const string Path = AccountEndpoints.Prefix + "room-ticket";
    public const string LoginAgain = "Please log in again to play together.";

    public static void Map(IEndpointRouteBuilder routes) =>
        routes.MapPost(Path, IssueTicket).RequireRateLimiting(AccountRateLimits.Lookup);

    static async Task<IResult> IssueTicket(HttpContext context, ServerSettings settings, RoomAccess access)
    {
        var (request, error) = await JsonRequest.ReadAsync(context, settings.MaxJsonBytes, "room_token");
        if (request is null)
            return error!;
        if (await access.TicketForAsync(request["room_token"]) is not { } credentials)
            return Answer(new(Reply.False, new("", "", ""), LoginAgain), StatusCodes.Status401Unauthorized);
        return Answer(new(Reply.True,
            new(credentials.User, Convert.ToBase64String(credentials.Ticket), Convert.ToBase64String(credentials.Secret)), "Ticket issued."));
    }

    static IResult Answer(RoomTicketReply reply, int status = StatusCodes.Status200OK) =>
        TypedResults.Json(reply, RoomTicketJson.Default.RoomTicketReply, statusCode: status);
}

[System.Text.Json.Serialization.JsonSerializable(typeof(RoomTicketReply))]
sealed partial class RoomTicketJson : System.Text.Json.Serialization.JsonSerializerContext;

public sealed record RoomTicketReply(string success, RoomTicketReplyData data, string msg);
public sealed record RoomTicketReplyData(string username, string ticket, string secret);
