using System.Net;
using Microsoft.Extensions.Logging;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>
/// Decides whether a connection request becomes a session. Cheap checks that keep no state come first: the request
/// must be ours, of this protocol, and carry a cookie issued to its address, or it is dropped without a word. Then
/// the game version, a genuine unexpired ticket, the request signed with the ticket's session secret, and room on the
/// service and for the ticket's user. Refusals are logged a line per second at most, with the count of those held
/// back, so a flood of requests cannot flood the log.
/// </summary>
internal sealed partial class ConnectionAdmission(RoomServerOptions options, RoomTickets tickets, AdmissionCookies cookies, TimeProvider clock, ILogger logger)
{
    private readonly ILogger _logger = logger;
    private readonly LogThrottle _refusalLog = new();

    /// <summary>
    /// The verdict on one request: admitted with the ticket's user and session secret, refused with a reason for the
    /// client, or <see cref="Silent"/>: not worth an answer, since its sender may not even be at the address it names.
    /// </summary>
    public readonly record struct Verdict(RoomFailure Code, string Text, string User, byte[] Secret, bool Silent)
    {
        public bool Admitted => Code == RoomFailure.None;
    }

    public byte[] CookieFor(IPEndPoint client) => cookies.For(client);

    public Verdict Check(IPEndPoint from, ReadOnlySpan<byte> data, int sessionCount, Func<string, int> sessionsOfUser, double now)
    {
        ConnectHandshake.Request request;
        try
        {
            request = ConnectHandshake.DecodeRequest(data);
        }
        catch (WireFormatException e)
        {
            return Refuse(from, RoomFailure.MalformedMessage, e.Message, now, silent: true);
        }
        if (request.ProtocolVersion != ProtocolLimits.ProtocolVersion)
            return Refuse(from, RoomFailure.ProtocolMismatch, $"This server speaks room protocol {ProtocolLimits.ProtocolVersion}, the client {request.ProtocolVersion}.", now, silent: true);
        if (!cookies.IsValid(from, request.Cookie))
            return Refuse(from, RoomFailure.NotAuthenticated, "The request's cookie was not issued to its address.", now, silent: true);
        if (request.GameVersion != options.GameVersion)
            return Refuse(from, RoomFailure.GameVersionMismatch, $"This server serves game version \"{options.GameVersion}\", not \"{request.GameVersion}\".", now);
        if (tickets.Read(request.Ticket, clock.GetUtcNow()) is not var (user, secret))
            return Refuse(from, RoomFailure.NotAuthenticated, "The room ticket is missing, forged or expired: log in again.", now);
        if (!request.IsSignedWith(secret))
            return Refuse(from, RoomFailure.NotAuthenticated, "The request was not made by the holder of the ticket.", now);
        if (NicknameProblem(user) is { } problem)
            return Refuse(from, RoomFailure.InvalidNickname, problem, now);
        if (sessionCount >= options.MaxClients)
            return Refuse(from, RoomFailure.ServerFull, "The server has no room for more clients.", now);
        if (sessionsOfUser(user) >= options.MaxSessionsPerUser)
            return Refuse(from, RoomFailure.TooManySessions, $"This user holds {options.MaxSessionsPerUser} sessions already.", now);
        return new Verdict(RoomFailure.None, "", user, secret, false);
    }

    /// <summary>
    /// Whether a connection request from the address of a live session may reach the transport, which would answer
    /// it with the acceptance again (same connection time) or replace the session (a newer one). Only the session's
    /// owner may do either: its own request resent, or a new request with a cookie of that address and a genuine
    /// ticket of the same user, signed with the ticket's secret. Stateless, so any receive thread may ask.
    /// </summary>
    public bool MayReplace(IPEndPoint from, ReadOnlySpan<byte> datagram, SessionClaim claim)
    {
        if (!ConnectRequestDatagram.TryRead(datagram, out long connectionTime, out var data))
            return false;
        ConnectHandshake.Request request;
        try
        {
            request = ConnectHandshake.DecodeRequest(data);
        }
        catch (WireFormatException)
        {
            return false;
        }
        bool sameRequest = request.Tag.SequenceEqual(claim.RequestTag);
        if (connectionTime == claim.ConnectionTime)
            return sameRequest;
        // An older request changes nothing; the session's own request with another time is a tampered replay.
        if (connectionTime < claim.ConnectionTime || sameRequest || request.ProtocolVersion != ProtocolLimits.ProtocolVersion)
            return false;
        return cookies.IsValid(from, request.Cookie)
            && tickets.Read(request.Ticket, clock.GetUtcNow()) is var (user, secret)
            && user == claim.User
            && request.IsSignedWith(secret);
    }

    public static string? NicknameProblem(string nickname) => WireText.Problem(nickname, ProtocolLimits.MaxNicknameLength, "nickname");

    private Verdict Refuse(IPEndPoint from, RoomFailure code, string text, double now, bool silent = false)
    {
        if (_refusalLog.TryTake(now, out int suppressed))
            LogRefused(from, code, text, suppressed);
        return new Verdict(code, text, "", [], silent);
    }

    [LoggerMessage(LogLevel.Information, "Refused a connection from {EndPoint}: {Code} ({Text}); {Suppressed} more refused since the last line")]
    private partial void LogRefused(IPEndPoint endPoint, RoomFailure code, string text, int suppressed);
}
