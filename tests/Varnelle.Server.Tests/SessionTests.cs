/*
 * Follows login tokens from their creation to their end on a server whose session limits are short
 * and whose clock is moved by hand. The tests get tokens through SessionAsync and LoginAsync and
 * ask for a room ticket to learn whether a token still works. Asking counts as use and restarts
 * the idle time, so the order of probes and clock steps matters. Server and clock are new for each
 * test.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Varnelle.App.Accounts;
using Varnelle.App.Platform.Rooms;
using Varnelle.Server.Storage;
using Varnelle.Server.Tickets;

namespace Varnelle.Server.Tests;

/// <summary>A login's session token: random, stored only as a hash, and ended by logout, a reset and its idle and absolute limits.</summary>
public sealed class SessionTests : IAsyncLifetime
{
    readonly ManualClock clock = new();
    LoopbackServer server = null!;

    /// <summary>
    /// One day idle and three days in all, written as days.hours:minutes:seconds. The steps of 20
    /// hours below are chosen to fit between these limits.
    /// </summary>
    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync(new Dictionary<string, string>
    {
        ["Sessions:IdleLimit"] = "1.00:00:00", ["Sessions:AbsoluteLimit"] = "3.00:00:00",
    }, clock);

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// OK means that the session lives, Unauthorized that it has ended. A successful call also
    /// renews the session's idle time.
    /// </summary>
    async Task<HttpStatusCode> TicketStatusAsync(string token) =>
        (await server.PostAsync<RoomTicketResponse>(server.Endpoints.ROOM_TICKET_API, new RoomTicketRequest { room_token = token })).Status;

    async Task LogoutAsync(string token)
    {
        using var response = await server.PostWithSessionAsync(server.Endpoints.LOGOUT_API, new StringContent("{}", Encoding.UTF8, "application/json"), token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task A_token_is_random_and_only_its_hash_is_stored()
    {
        var first = await server.SessionAsync("Hana");
        var second = (await server.LoginAsync("Hana", "correct horse")).data.room_token;
        Assert.NotEqual(first, second);
        // 16 bytes are 128 bits, measured on the decoded token because its text is longer than the
        // secret.
        Assert.True(SecretLength(first) >= 16);

        await using var connection = await server.Services.GetRequiredService<Database>().OpenAsync();
        var stored = (await connection.QueryAsync<string>("SELECT token_hash FROM sessions;")).ToList();
        Assert.DoesNotContain(first, stored);
        // The hash is taken over the token's text as UTF-8, not over its decoded bytes, and stored
        // as upper-case hex. A change to either form breaks the match.
        Assert.Contains(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(first))), stored);
    }

    /// <summary>
    /// Turns base64url into plain base64 and restores the padding. A token of 43 characters needs
    /// (4 - 3) % 4 = 1 equals sign and gives 32 bytes; with 44 the outer remainder turns 4 into 0,
    /// so none is added.
    /// </summary>
    static int SecretLength(string base64Url) => Convert.FromBase64String(base64Url.Replace('-', '+').Replace('_', '/') + new string('=', (4 - base64Url.Length % 4) % 4)).Length;

    /// <summary>
    /// "absolute" has no case of its own in the switch and runs as the default.
    /// </summary>
    public static TheoryData<string> Endings => new() { "logout", "reset", "idle", "absolute" };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task A_token_ends_and_the_other_sessions_go_as_they_should(string ending)
    {
        var name = "End" + ending;
        var token = await server.SessionAsync(name);
        // A second session of the same user, which shows whether an ending reaches beyond the
        // token it is meant for.
        var other = (await server.LoginAsync(name, "correct horse")).data.room_token;
        Assert.Equal(HttpStatusCode.OK, await TicketStatusAsync(token));

        var otherLives = true;
        switch (ending)
        {
            case "logout":
                await LogoutAsync(token);
                break;
            case "reset":
                // A reset ends the user's other sessions too, unlike a logout.
                await server.ResetPasswordAsync(name + "@example.org", "another secret");
                otherLives = false;
                break;
            case "idle":
                // Used within the idle limit, a session keeps going; unused past it, it ends.
                clock.Advance(TimeSpan.FromHours(20));
                Assert.Equal(HttpStatusCode.OK, await TicketStatusAsync(other));
                // Now at 40 hours: the first token was last used at 0 and is past its 24 hours,
                // while the other was used at 20 and has been idle for just 20.
                clock.Advance(TimeSpan.FromHours(20));
                break;
            default:
                // Uses at 20, 40 and 60 hours keep the token within its idle limit. At 80 hours it
                // has again been idle for only 20, so its end must come from the absolute limit of
                // 72. The other session, unused since its login, is over as well.
                for (var day = 0; day < 3; day++)
                {
                    clock.Advance(TimeSpan.FromHours(20));
                    Assert.Equal(HttpStatusCode.OK, await TicketStatusAsync(token));
                }
                clock.Advance(TimeSpan.FromHours(20));
                otherLives = false;
                break;
        }
        Assert.Equal(HttpStatusCode.Unauthorized, await TicketStatusAsync(token));
        Assert.Equal(otherLives ? HttpStatusCode.OK : HttpStatusCode.Unauthorized, await TicketStatusAsync(other));
    }

    [Fact]
    public async Task A_ticket_names_the_sessions_user()
    {
        var token = await server.SessionAsync("Tess");
        var (_, answer, _) = await server.PostAsync<RoomTicketResponse>(server.Endpoints.ROOM_TICKET_API, new RoomTicketRequest { room_token = token });
        // Reads the ticket with the server's own room key, as a room service would. The time comes
        // from the manual clock because the server issued the ticket by that clock. A refused
        // ticket gives null, which fails the comparison with the name.
        var admitted = new Varnelle.Rooms.Server.RoomTickets(server.Services.GetRequiredService<RoomAccess>().Key)
            .Read(Convert.FromBase64String(answer!.data.ticket), clock.GetUtcNow());
        Assert.Equal("Tess", admitted?.User);
    }
}
