using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;

namespace Varnelle.Rooms.Cluster.Grains;

/// <summary>
/// A room's output inside a grain: each message is encoded once and packed, with its recipients, into what the turn
/// sends to each gateway, so a turn costs one message per gateway, not one per member (and the silo's outbox
/// gathers those further).
/// </summary>
internal sealed class TurnOutput(Guid stream) : IRoomOutput
{
    private readonly WireWriter _writer = new(1024);
    private readonly Dictionary<int, GatewayTurn> _pending = [];
    private readonly Dictionary<int, List<long>> _recipientsByGateway = [];
    private readonly Dictionary<int, long> _sequences = [];

    public Guid Stream => stream;

    public bool ListingDirty { get; private set; }

    public void Send(SessionId recipient, ServerMessage message) =>
        Pending(ClusterSessions.GatewayOf(recipient)).Messages.Add(recipient.Value, Encode(message));

    public void Send(IReadOnlyList<SessionId> recipients, SessionId? except, ServerMessage message, bool reliable = true)
    {
        if (GroupByGateway(recipients, except))
            Post(Encode(message), reliable);
    }

    public void SendEncoded(IReadOnlyList<SessionId> recipients, SessionId? except, ReadOnlySpan<byte> message)
    {
        if (GroupByGateway(recipients, except))
            Post(message, reliable: true);
    }

    /// <summary>Sorts the recipients by gateway; false when there is nobody to send to.</summary>
    private bool GroupByGateway(IReadOnlyList<SessionId> recipients, SessionId? except)
    {
        foreach (var list in _recipientsByGateway.Values)
            list.Clear();
        bool any = false;
        for (int i = 0; i < recipients.Count; i++)
        {
            if (recipients[i] == except)
                continue;
            int gateway = ClusterSessions.GatewayOf(recipients[i]);
            if (!_recipientsByGateway.TryGetValue(gateway, out var list))
                _recipientsByGateway[gateway] = list = [];
            list.Add(recipients[i].Value);
            any = true;
        }
        return any;
    }

    private void Post(ReadOnlySpan<byte> message, bool reliable)
    {
        foreach (var (gateway, list) in _recipientsByGateway)
        {
            if (list.Count > 0)
                Pending(gateway).Messages.Add(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list), message, reliable);
        }
    }

    /// <summary>
    /// Tells a member that left in this turn so (<c>RoomLeft</c>, after everything the room sent it before) and names
    /// it in the turn: its gateway holds the member's next request until this is out, so nothing of a room it joins
    /// next can come first.
    /// </summary>
    public void Goodbye(SessionId member)
    {
        Send(member, new RoomLeft());
        Pending(ClusterSessions.GatewayOf(member)).Left.Add(member.Value);
    }

    public void ListingChanged(IRoom room) => ListingDirty = true;

    /// <summary>
    /// What the turn sent, numbered per gateway, ready to be posted (<see cref="PreparedTurn.Post"/>); the next turn
    /// starts empty. Turns are posted in the order they were taken.
    /// </summary>
    public PreparedTurn Take(IReadOnlyDictionary<int, IGatewayObserver> gateways)
    {
        List<(int, IGatewayObserver, RoomTurn)>? parts = null;
        foreach (var (gateway, turn) in _pending)
        {
            if (turn.IsEmpty)
                continue;
            if (gateways.TryGetValue(gateway, out var observer))
            {
                long sequence = _sequences.GetValueOrDefault(gateway) + 1;
                _sequences[gateway] = sequence;
                (parts ??= []).Add((gateway, observer, new RoomTurn(stream, sequence, turn.Messages.ToArray(), [.. turn.Left])));
            }
            turn.Clear();
        }
        ListingDirty = false;
        return new PreparedTurn(parts is null ? [] : [.. parts]);
    }

    private GatewayTurn Pending(int gateway)
    {
        if (!_pending.TryGetValue(gateway, out var turn))
            _pending[gateway] = turn = new GatewayTurn();
        return turn;
    }

    private ReadOnlySpan<byte> Encode(ServerMessage message)
    {
        _writer.Reset();
        message.Encode(_writer);
        return _writer.WrittenSpan;
    }

    private sealed class GatewayTurn
    {
        public readonly PackedBatchWriter Messages = new();
        public readonly List<long> Left = [];

        public bool IsEmpty => Messages.IsEmpty && Left.Count == 0;

        public void Clear()
        {
            Messages.Reset();
            Left.Clear();
        }
    }
}

/// <summary>One room turn's deliveries, one per gateway.</summary>
internal sealed class PreparedTurn((int Gateway, IGatewayObserver Observer, RoomTurn Turn)[] parts)
{
    /// <summary>Hands the turn to the silo's outbox; the task ends when every gateway's delivery of it is over.</summary>
    public Task Post(GatewayOutbox outbox) => parts.Length switch
    {
        0 => Task.CompletedTask,
        1 => outbox.Post(parts[0].Gateway, parts[0].Observer, parts[0].Turn),
        _ => Task.WhenAll(parts.Select(p => outbox.Post(p.Gateway, p.Observer, p.Turn))),
    };
}
