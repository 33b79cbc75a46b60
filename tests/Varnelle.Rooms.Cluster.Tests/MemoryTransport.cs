using System.Collections.Concurrent;
using Varnelle.Rooms.Cluster.Gateway;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Cluster.Tests;

/// <summary>A gateway's connections without sockets: what each session was sent, decoded.</summary>
internal sealed class MemoryTransport : IGatewayTransport
{
    private readonly ConcurrentDictionary<long, ConcurrentQueue<ServerMessage>> _received = new();

    public void Send(long session, ReadOnlySpan<byte> message, bool reliable) =>
        _received.GetOrAdd(session, _ => new()).Enqueue(ServerMessage.Decode(message));

    public IReadOnlyList<ServerMessage> ReceivedBy(long session) =>
        _received.TryGetValue(session, out var queue) ? queue.ToArray() : [];
}
