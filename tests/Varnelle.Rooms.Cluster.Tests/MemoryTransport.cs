/*
 * Decodes each message as it is sent and queues it under its session id, so a test can read back
 * what one session was given.
 */
using System.Collections.Concurrent;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;

namespace Varnelle.Rooms.Cluster.Tests;

/// <summary>A gateway's connections without sockets: what each session was sent, decoded.</summary>
internal sealed class MemoryTransport : ISessionLink
{
    private readonly ConcurrentDictionary<long, ConcurrentQueue<ServerMessage>> _received = new();

    public void Send(SessionId session, ReadOnlySpan<byte> message, bool reliable) =>
        _received.GetOrAdd(session.Value, _ => new()).Enqueue(ServerMessage.Decode(message));

    /// <summary>
    /// Returns a copy taken at the time of the call, empty for a session that was sent nothing.
    /// </summary>
    public IReadOnlyList<ServerMessage> ReceivedBy(long session) =>
        _received.TryGetValue(session, out var queue) ? queue.ToArray() : [];
}
