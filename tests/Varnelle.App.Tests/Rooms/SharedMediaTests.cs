using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.App.Tests.Media;
using Varnelle.Rooms.Server;
using Varnelle.Server.Tests;

namespace Varnelle.App.Tests.Rooms;

/// <summary>
/// Photos, videos, green-screen videos and models placed by one member of a room appear on the others: two phones,
/// each with its own copy of the app, a real room server and the real back end, all on loopback.
/// </summary>
public sealed class SharedMediaTests(SharedServer backend) : IClassFixture<SharedServer>, IDisposable
{
    readonly RoomServer _rooms = Started();
    readonly MediaFiles _files = new();

    static RoomServer Started()
    {
        var server = new RoomServer(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, TicketKey = RoomDevice.TicketKey }, NullLoggerFactory.Instance);
        server.Start();
        return server;
    }

    Room StartedRoom(string name)
    {
        var room = new Room(_rooms.Port, "ann", "ben");
        foreach (var d in room.Devices) d.UseBackend(backend.Server);
        room.MakeJoinAndStart(name);
        return room;
    }

    /// <summary>Name, position and scale of each placed object: what every device must agree on.</summary>
    static string[] Poses(RoomDevice d) => d.Placed().Select(l => string.Join(" | ", l.Split(" | ")[..3])).ToArray();

    static string Line(RoomDevice d, string startsWith) => d.Placed().Single(l => l.StartsWith(startsWith, StringComparison.Ordinal));

    [Fact]
    public void An_image_appears_on_the_other_device_at_once_and_shows_the_picture_after_the_upload()
    {
        using var room = StartedRoom("photos");
        var (ann, ben) = (room[0], room[1]);

        ann.PickMedia(video: false, _files.Png("wide.png", 40, 20));
        room.Until(() => ben.Placed().Length == 1 && ann.Placed().Length == 1, "the image on both devices");
        Assert.Equal(Poses(ann), Poses(ben));
        var name = Poses(ann)[0].Split(" | ")[0];
        Assert.Equal("Image2019/07/04 03:25:09 ann1.1", name);
        Assert.Contains("scale 1 0.5 1", Poses(ben)[0]);
        Assert.EndsWith("| \"\" | 1x1 still", Line(ben, name)); // the template's look until the upload

        ann.Tap("UploadMediaButton");
        room.Until(() => Line(ben, name).EndsWith("| \"\" | 40x20 still"), "the picture on the other device");
        Assert.Equal(Poses(ann), Poses(ben));
        Assert.Equal(0, ben.Faults);
    }

    public void Dispose()
    {
        _rooms.Dispose();
        _files.Dispose();
    }
}
