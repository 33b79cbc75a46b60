using Varnelle.Rooms.Server;

namespace Varnelle.Server.Hosting;

/// <summary>
/// The room service beside the web endpoints: on the UDP port of the setting "Rooms:Port" (7750;
/// 0 picks a free one), bound to "Rooms:BindAddress" (loopback unless set otherwise, as the web side).
/// </summary>
static class RoomServiceHosting
{
    public static void AddRoomService(this WebApplicationBuilder builder)
    {
        var config = builder.Configuration;
        builder.Services.AddRoomServer(o =>
        {
            o.Port = config.GetValue("Rooms:Port", 7750);
            o.BindAddress = config["Rooms:BindAddress"] ?? "127.0.0.1";
        });
        // Tickets that this back end issues are what the room service admits.
        builder.Services.AddOptions<RoomServerOptions>().Configure<Varnelle.Server.Rooms.RoomAccess>((o, access) => o.TicketKey = access.Key);
        builder.Services.AddHostedService<RoomsReadyField>();
    }

    /// <summary>Starts after the room server, and puts where it listens on the ready line.</summary>
    sealed class RoomsReadyField(RoomServerHostedService rooms, ServerReadyLine readyLine) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken)
        {
            var server = rooms.Server;
            var host = server.Options.BindAddress is "0.0.0.0" or "::" ? "127.0.0.1" : server.Options.BindAddress;
            readyLine.Add("rooms", $"{host}:{server.Port}");
            return Task.CompletedTask;
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
