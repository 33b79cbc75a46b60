using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;

namespace Varnelle.Rooms.Cluster.Grains;

/// <summary>
/// A room's output inside a grain: each message is encoded once and what one turn sends is gathered per gateway,
/// so a turn costs one message per gateway, not one per member (and the silo's outbox gathers those further).
/// </summary>
internal sealed class TurnOutput(Guid stream) : IRoomOutput
{
    private readonly WireWriter _writer = new(1024);
    private readonly Dictionary<int, List<Delivery>> _pending = [];
    private readonly Dictionary<int, List<long>> _recipientsByGateway = [];
    private readonly Dictionary<int, long> _sequences = [];

    public Guid Stream => stream;

    public bool ListingDirty { get; private set; }

    public void Send(SessionId recipient, ServerMessage message) =>
        Pending(ClusterSessions.GatewayOf(recipient)).Add(new Delivery(Encode(message), [recipient.Value], true));

    public void Send(IReadOnlyList<SessionId> recipients, SessionId? except, ServerMessage message, bool reliable = true)
    {
        foreach (var list in _recipientsByGateway.Values)
            list.Clear();
        for (int i = 0; i < recipients.Count; i++)
        {
            if (recipients[i] == except)
                continue;
            int gateway = ClusterSessions.GatewayOf(recipients[i]);
            if (!_recipientsByGateway.TryGetValue(gateway, out var list))
                _recipientsByGateway[gateway] = list = [];
            list.Add(recipients[i].Value);
        }
        byte[]? encoded = null;
        foreach (var (gateway, list) in _recipientsByGateway)
        {
            if (list.Count == 0)
                continue;
            encoded ??= Encode(message);
            Pending(gateway).Add(new Delivery(encoded, list.ToArray(), reliable));
        }
    }

    public void ListingChanged(IRoom room) => ListingDirty = true;

    /// <summary>Hands what the turn sent for each gateway to the silo's outbox, then starts the next turn empty.</summary>
    public void Flush(IReadOnlyDictionary<int, IGatewayObserver> gateways, GatewayOutbox outbox)
    {
        foreach (var (gateway, deliveries) in _pending)
        {
            if (deliveries.Count == 0)
                continue;
            if (gateways.TryGetValue(gateway, out var observer))
            {
                long sequence = _sequences.GetValueOrDefault(gateway) + 1;
                _sequences[gateway] = sequence;
                outbox.Post(gateway, observer, new RoomTurn(stream, sequence, [.. deliveries]));
            }
            deliveries.Clear();
        }
        ListingDirty = false;
    }

    private List<Delivery> Pending(int gateway)
    {
        if (!_pending.TryGetValue(gateway, out var list))
            _pending[gateway] = list = [];
        return list;
    }

    private byte[] Encode(ServerMessage message)
    {
        _writer.Reset();
        message.Encode(_writer);
        return _writer.ToArray();
    }
}
