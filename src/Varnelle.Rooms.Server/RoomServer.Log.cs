/*
 * Declares the room service's log messages as partial methods, whose bodies the logging source
 * generator writes around the `_logger` field; placeholders match parameters by name, so rename
 * both together.
 */
using System.Net;
using Microsoft.Extensions.Logging;

namespace Varnelle.Rooms.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// Takes the port actually bound, so a configured 0 shows as the chosen one.
    /// </summary>
    [LoggerMessage(LogLevel.Information, "Room service listening on UDP {Address}:{Port} for game version {GameVersion}")]
    private partial void LogStarted(string address, int port, string gameVersion);

    [LoggerMessage(LogLevel.Information, "Room service stopped")]
    private partial void LogStopped();

    /// <summary>
    /// Called where a fault is caught so that the loops carry on.
    /// </summary>
    [LoggerMessage(LogLevel.Error, "Room service event failed")]
    private partial void LogServiceFault(Exception exception);

    /// <summary>
    /// The nickname passed is the admitted user's name, before any rename.
    /// </summary>
    [LoggerMessage(LogLevel.Information, "Client {Session} connected as '{Nickname}'")]
    private partial void LogConnected(string session, string nickname);

    [LoggerMessage(LogLevel.Information, "Client {Session} departed: {Reason}")]
    private partial void LogDisconnected(string session, Varnelle.Rooms.Protocol.ConnectionEnd reason);

    /// <summary>
    /// Count is the rise since the last report: totals of 40, then 55, log 15 and 55.
    /// </summary>
    [LoggerMessage(LogLevel.Warning, "Dropped {Count} datagrams that were unsealed, forged or replayed ({Total} since the start)")]
    private partial void LogRejectedDatagrams(long count, long total);

    [LoggerMessage(LogLevel.Warning, "Dropped {Count} connection requests from the addresses of live sessions that did not prove to be those sessions' own ({Total} since the start)")]
    private partial void LogRefusedReplacements(long count, long total);

    [LoggerMessage(LogLevel.Warning, "Network error {Error} with {EndPoint}")]
    private partial void LogNetworkError(IPEndPoint endPoint, string error);
}
