namespace Varnelle.Rooms.Bench;

/// <summary>One member of a benchmark room, driven by a driver thread: polled every pass, sending when its next call is due.</summary>
internal abstract class BenchMember(int index, int room)
{
    public int Index { get; } = index;

    public int Room { get; } = room;

    /// <summary>Set by the driver before each poll: where this member's receptions are recorded.</summary>
    public Action<int, int>? OnReceived { get; set; }

    /// <summary>Set by the driver: told of each call the service says it did not deliver.</summary>
    public Action? OnFailed { get; set; }

    public abstract bool IsReady { get; }

    /// <summary>The member's own UDP socket, which the driver waits on together with its other members'.</summary>
    public abstract System.Net.Sockets.Socket? Socket { get; }

    public abstract void Poll();

    /// <summary>Sends one call to the other members of the room carrying the send time in microseconds.</summary>
    public abstract void Send(int sequence, int sentMicros);

    public abstract void Dispose();
}
