using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;

namespace Varnelle.Rooms.Server;

public static class RoomServiceCollectionExtensions
{
    /// <summary>
    /// Hosts the room service: <c>services.AddRoomServer(o => o.Port = 7750);</c>. The hosted service is also
    /// registered as itself, so the bound port can be read from <see cref="RoomServerHostedService.Server"/>.
    /// </summary>
    public static IServiceCollection AddRoomServer(this IServiceCollection services, Action<RoomServerOptions>? configure = null)
    {
        var options = services.AddOptions<RoomServerOptions>();
        if (configure is not null)
            options.Configure(configure);
        services.TryAddSingleton<RoomServerHostedService>();
        services.AddSingleton<IHostedService>(provider => provider.GetRequiredService<RoomServerHostedService>());
        return services;
    }
}
