using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

public sealed partial class RoomServer
{
    [LoggerMessage(LogLevel.Information, "Room service listening on UDP {Address}:{Port} for game version {GameVersion}")]
    private partial void LogStarted(string address, int port, string gameVersion);

    [LoggerMessage(LogLevel.Information, "Room service stopped")]
    private partial void LogStopped();

    [LoggerMessage(LogLevel.Error, "Room service event failed")]
    private partial void LogServiceFault(Exception exception);

    [LoggerMessage(LogLevel.Information, "Refused a connection from {EndPoint}: {Code} ({Text})")]
    private partial void LogRefused(IPEndPoint endPoint, RoomFailure code, string text);

    [LoggerMessage(LogLevel.Information, "Client {Session} connected as '{Nickname}'")]
    private partial void LogConnected(string session, string nickname);

    [LoggerMessage(LogLevel.Information, "Client {Session} departed: {Reason}")]
    private partial void LogDisconnected(string session, DisconnectReason reason);

    [LoggerMessage(LogLevel.Information, "Room '{Room}' created by {Session}")]
    private partial void LogRoomCreated(string room, string session);

    [LoggerMessage(LogLevel.Information, "Room '{Room}' removed: no members left")]
    private partial void LogRoomRemoved(string room);

    [LoggerMessage(LogLevel.Information, "Client {Session} could not {Operation}: {Code} ({Text})")]
    private partial void LogOperationRefused(string session, string operation, RoomFailure code, string text);

    [LoggerMessage(LogLevel.Warning, "Dropped {What} from client {Session} ({Suppressed} more dropped since the last line)")]
    private partial void LogDropped(string session, string what, int suppressed);

    [LoggerMessage(LogLevel.Warning, "Disconnecting client {Session}: {Count} messages dropped within the flood window")]
    private partial void LogFlooding(string session, int count);

    [LoggerMessage(LogLevel.Warning, "Network error {Error} with {EndPoint}")]
    private partial void LogNetworkError(IPEndPoint endPoint, SocketError error);
}
