using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Varnelle.Rooms.Cluster.Gateway;
using Varnelle.Rooms.Server;

namespace Varnelle.Rooms.Cluster.Hosting;

/// <summary>
/// A gateway: the room service's sockets and admission, with the lobby and rooms held by the cluster's grains.
/// Beside a cluster client it starts as a hosted service after the client; inside a silo it starts once the silo
/// is active and stops before the silo begins to shut down.
/// </summary>
public sealed class RoomGatewayService(IGrainFactory grains, IOptions<RoomServerOptions> options, ILoggerFactory loggerFactory)
    : IHostedService, ILifecycleParticipant<ISiloLifecycle>, IAsyncDisposable
{
    private ClusterRooms? _rooms;

    /// <summary>The gateway's room server; its port is the bound one once started.</summary>
    public RoomServer? Server { get; private set; }

    /// <summary>Set when the gateway lives in a silo, which then starts and stops it.</summary>
    internal bool InSilo { get; set; }

    Task IHostedService.StartAsync(CancellationToken cancellationToken) => InSilo ? Task.CompletedTask : StartAsync(cancellationToken);

    Task IHostedService.StopAsync(CancellationToken cancellationToken) => InSilo ? Task.CompletedTask : StopAsync(cancellationToken);

    public void Participate(ISiloLifecycle lifecycle)
    {
        InSilo = true;
        lifecycle.Subscribe(nameof(RoomGatewayService), ServiceLifecycleStage.Active, StartAsync, StopAsync);
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var server = new RoomServer(options.Value, (link, factory) =>
            _rooms = new ClusterRooms(grains, link, options.Value.GameVersion, factory.CreateLogger<ClusterRooms>()), loggerFactory);
        await _rooms!.StartAsync();
        server.Start();
        Server = server;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        Server?.Stop();
        if (_rooms is not null)
            await _rooms.DisposeAsync();
        _rooms = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync(CancellationToken.None);
        Server?.Dispose();
    }
}
