using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Client;

/// <summary>
/// What voice may use off the main thread: the connection and the network objects this client owns in its
/// current room, which the main thread publishes as the room changes, and a writer of its own. Voice frames
/// leave from any thread through <see cref="Send"/> and are taken on the client's event thread while
/// <see cref="IsOpen"/>, so that neither waits for the owner's next frame.
/// </summary>
internal sealed class VoiceLane
{
    public enum Outcome { Sent, NotInRoom, NotOwned }

    private readonly object _gate = new();
    private readonly HashSet<int> _owned = [];
    private readonly WireWriter _writer = new(ProtocolLimits.MaxVoiceFrameBytes + 16);
    private IClientTransport? _transport;
    private volatile bool _open;

    /// <summary>Whether frames of a room are wanted: between the room's snapshot and leaving it.</summary>
    public bool IsOpen => _open;

    /// <summary>The room is entered on this connection; no object is owned yet.</summary>
    public void Open(IClientTransport? transport)
    {
        lock (_gate)
        {
            _owned.Clear();
            _transport = transport;
            _open = transport is not null;
        }
    }

    public void Close() => Open(null);

    public void Own(int view)
    {
        lock (_gate)
            _owned.Add(view);
    }

    public void Disown(int view)
    {
        lock (_gate)
            _owned.Remove(view);
    }

    public Outcome Send(ViewId view, ReadOnlySpan<byte> frame)
    {
        lock (_gate)
        {
            if (_transport is not { } transport)
                return Outcome.NotInRoom;
            if (view.IsNamed || !_owned.Contains(view.Number))
                return Outcome.NotOwned;
            _writer.Reset();
            new SendVoice(view.Number, frame.ToArray()).Encode(_writer);
            transport.Send(_writer.WrittenSpan, 0, reliable: false);
            return Outcome.Sent;
        }
    }
}
