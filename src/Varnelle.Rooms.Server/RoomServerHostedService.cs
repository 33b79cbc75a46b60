using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Varnelle.Rooms.Server;

/// <summary>Runs a <see cref="RoomServer"/> for the life of a host.</summary>
public sealed class RoomServerHostedService(IOptions<RoomServerOptions> options, ILoggerFactory loggerFactory) : IHostedService, IDisposable
{
    /// <summary>The hosted server; its <see cref="RoomServer.Port"/> is the bound port once the host has started.</summary>
    public RoomServer Server { get; } = new(options.Value, loggerFactory);

    public Task StartAsync(CancellationToken cancellationToken)
    {
        Server.Start();
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        Server.Stop();
        return Task.CompletedTask;
    }

    public void Dispose() => Server.Dispose();
}
