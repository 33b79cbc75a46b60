namespace Varnelle.Rooms.Bench;

/// <summary>What the clients talk to: one room server, a relay, or the gateways of a cluster.</summary>
internal interface IServiceUnderTest : IDisposable
{
    /// <summary>The UDP ports clients connect to; the members of a room are spread over them in turn.</summary>
    IReadOnlyList<int> Ports { get; }

    /// <summary>Processor seconds of all the service's processes, read when they stop; NaN when in this process.</summary>
    double CpuSeconds { get; }

    int Gen0 { get; }

    double PausedMs { get; }

    void Stop();
}
