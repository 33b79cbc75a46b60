using System.Diagnostics;
using Varnelle.App.Platform.Rooms;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;

namespace Varnelle.SharedDrawing.Bench;

/// <summary>The room benches' connects and waits: their clients are polled meanwhile, as a frame loop would.</summary>
static class RoomWaits
{
    public static void Connect(RoomClient c, int port, Func<RoomCredentials> ticket)
    {
        c.Connect("127.0.0.1", port, RoomService.GameVersion, () => Task.FromResult(ticket()));
        Until(() => c.IsConnected, c);
    }

    public static void Until(Func<bool> condition, params RoomClient[] clients) => Until(condition, () => { }, clients);

    /// <summary>Polls the clients and runs <paramref name="frame"/> until the condition holds; a minute without it is a failed run.</summary>
    public static void Until(Func<bool> condition, Action frame, params RoomClient[] clients)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the room service did not answer");
            foreach (var c in clients) c.Poll();
            frame();
            Thread.Sleep(1);
        }
    }

    public static void Poll(int ms, params RoomClient[] clients)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < ms)
        {
            foreach (var c in clients) c.Poll();
            Thread.Sleep(1);
        }
    }
}
