using System.Net;
using Microsoft.Extensions.Logging;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>
/// Decides whether a connection request becomes a session: the handshake must be ours, of this protocol and game
/// version, with an acceptable nickname, and the service must have room. Refusals are logged a line per second at
/// most, with the count of those held back, so a flood of requests cannot flood the log.
/// </summary>
internal sealed partial class ConnectionAdmission(RoomServerOptions options, ILogger logger)
{
    private readonly ILogger _logger = logger;
    private readonly LogThrottle _refusalLog = new();

    /// <summary>The verdict on one request; <see cref="Nickname"/> is set when it is admitted.</summary>
    public readonly record struct Verdict(RoomFailure Code, string Text, string Nickname)
    {
        public bool Admitted => Code == RoomFailure.None;
    }

    public Verdict Check(IPEndPoint from, ReadOnlySpan<byte> request, int sessionCount, double now)
    {
        ushort protocol;
        string gameVersion, nickname;
        try
        {
            (protocol, gameVersion, nickname) = ConnectHandshake.DecodeRequest(request);
        }
        catch (WireFormatException e)
        {
            return Refuse(from, RoomFailure.MalformedMessage, "The connection request is malformed.", e.Message, now);
        }
        if (protocol != ProtocolLimits.ProtocolVersion)
            return Refuse(from, RoomFailure.ProtocolMismatch, $"This server speaks room protocol {ProtocolLimits.ProtocolVersion}, the client {protocol}.", null, now);
        if (gameVersion != options.GameVersion)
            return Refuse(from, RoomFailure.GameVersionMismatch, $"This server serves game version \"{options.GameVersion}\", not \"{gameVersion}\".", null, now);
        if (NicknameProblem(nickname) is { } problem)
            return Refuse(from, RoomFailure.InvalidNickname, problem, null, now);
        if (sessionCount >= options.MaxClients)
            return Refuse(from, RoomFailure.ServerFull, "The server has no room for more clients.", null, now);
        return new Verdict(RoomFailure.None, "", nickname);
    }

    public static string? NicknameProblem(string nickname) => WireText.Problem(nickname, ProtocolLimits.MaxNicknameLength, "nickname");

    private Verdict Refuse(IPEndPoint from, RoomFailure code, string text, string? detail, double now)
    {
        if (_refusalLog.TryTake(now, out int suppressed))
            LogRefused(from, code, detail ?? text, suppressed);
        return new Verdict(code, text, "");
    }

    [LoggerMessage(LogLevel.Information, "Refused a connection from {EndPoint}: {Code} ({Text}); {Suppressed} more refused since the last line")]
    private partial void LogRefused(IPEndPoint endPoint, RoomFailure code, string text, int suppressed);
}
