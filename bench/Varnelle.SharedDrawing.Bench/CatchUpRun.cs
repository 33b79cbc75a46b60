using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.App.Drawing;
using Varnelle.App.Platform;
using Varnelle.App.Platform.Rooms;
using Varnelle.App.Saving;
using Varnelle.App.Scenes;
using Varnelle.Drawing.Bench;
using Varnelle.Engine;
using Varnelle.Engine.Hosting;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;

namespace Varnelle.SharedDrawing.Bench;

/// <summary>
/// A latecomer's catch-up on loopback: two members fill a room that takes latecomers with a drawing of 10,000 nodes
/// and keep drawing at 60 nodes a second each; then the real shared scene of a third device joins and takes in the
/// room's log. Against the same drawing opened from its file on the same machine, in the same run; and the memory
/// the room's log takes against its bytes.
/// </summary>
static class CatchUpRun
{
    const int Nodes = 10_000, NodesPerStroke = 100;
    static readonly ViewId Root = ViewId.Named(AR_Doodle_DrawingManager.DrawingRootName), Controller = ViewId.Named("DrawingManager");

    public static int Run()
    {
        var key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        var tickets = new RoomTickets(key);
        RoomCredentials Ticket(string user) => tickets.Issue(user, DateTimeOffset.UtcNow.AddMinutes(5));
        // The filling members send far faster than a finger: the service's rate limit is lifted for them.
        using var server = new RoomServer(new RoomServerOptions
        {
            BindAddress = "127.0.0.1", Port = 0, TicketKey = key, MessagesPerSecond = 1_000_000, MessageBurst = 1_000_000,
        }, NullLoggerFactory.Instance);
        server.Start();
        var fast = new RoomClientOptions { MessagesPerSecond = 1_000_000, MessageBurst = 1_000_000, MaxQueuedMessages = 100_000 };
        using var ann = new RoomClient(fast);
        using var ben = new RoomClient(fast);
        RoomWaits.Connect(ann, server.Port, () => Ticket("ann"));
        ann.CreateRoom("bench", new RoomOptions(10, LateJoin: true));
        RoomWaits.Until(() => ann.InRoom, ann, ben);
        RoomWaits.Connect(ben, server.Port, () => Ticket("ben"));
        ben.JoinRoom("bench");
        RoomWaits.Until(() => ben.InRoom && ann.Players.Count == 2, ann, ben);
        ann.SendCall(Controller, "genrateSame", CallTarget.Others);
        var drawn = new Dictionary<RoomClient, int> { [ann] = 0, [ben] = 0 };
        void Draw(RoomClient c, int count)
        {
            var prefix = SharedNodeNames.PrefixOf(c.LocalPlayer);
            for (var k = 0; k < count; k++)
            {
                var n = ++drawn[c];
                var t = n % NodesPerStroke / (float)NodesPerStroke;
                c.SendCall(Root, "setname", CallTarget.Others, new Vector3(-0.3f + 0.6f * t, 1 + 0.004f * (n / NodesPerStroke), c == ann ? -0.5f : -0.6f),
                    0, new Vector3(0.008f), "1", "0", "0", 0f, 0f, 1f, false, SharedNodeNames.Node(prefix, n));
                if (n % NodesPerStroke == 0) c.SendCall(Controller, "lastDrawnnumberall", CallTarget.Others, n);
            }
        }
        for (var sent = 0; sent < Nodes / 2; sent += 500)
        {
            Draw(ann, 500);
            Draw(ben, 500);
            RoomWaits.Until(() => ann.QueuedMessages == 0 && ben.QueuedMessages == 0, ann, ben);
        }
        RoomWaits.Poll(1000, ann, ben);

        var (catchUpMs, keptFile, received) = CatchUp(server.Port, Ticket("cat"), ann, ben, Draw);
        var openMs = Enumerable.Range(0, 3).Select(_ => Open(keptFile, received)).Order().ElementAt(1);
        var (logBytes, heldBytes) = LogMemory();
        var backMs = Rejoin(ben);

        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {LoadAverage()}");
        Console.WriteLine($"catch-up of {Nodes:N0} nodes on loopback while two members draw: {catchUpMs:0} ms (needs <= 5000), {received:N0} nodes on the latecomer");
        Console.WriteLine($"the same drawing opened from its file: {openMs:0} ms; catch-up {catchUpMs / openMs:0.0}x (needs <= 3)");
        Console.WriteLine($"a room log of {logBytes / 1024.0:0} KiB takes {heldBytes / 1024.0:0} KiB of memory, {heldBytes / (double)logBytes:0.00}x (needs <= 2)");
        Console.WriteLine($"a member cut off for 5 s (past the 5 s timeout on both sides) is back in the room {backMs:0} ms after its network is (needs <= 1000)");
        return catchUpMs <= 5000 && catchUpMs <= 3 * openMs && heldBytes <= 2 * logBytes && received >= Nodes && backMs <= 1000 ? 0 : 1;
    }

    /// <summary>The latecomer's shared scene joins, catches up while the two draw on, and keeps what it holds in a file.</summary>
    static (double Ms, string File, int Received) CatchUp(int port, RoomCredentials ticket, RoomClient ann, RoomClient ben, Action<RoomClient, int> draw)
    {
        var dataDir = Directory.CreateTempSubdirectory("varnelle-catch-up-bench-").FullName;
        var runtime = new Runtime(new RuntimeOptions { DataDirectory = dataDir });
        runtime.Services.Register<IArTracking>(new OneFloor());
        var rooms = new RoomService(runtime, new RoomServiceAddress("127.0.0.1", port), credentials: () => Task.FromResult(ticket));
        runtime.Services.Register(rooms);
        SceneCatalog.Register(runtime);
        // Frames advance the scene's clock by the time they took, as a window's do: at a fixed step the bench's
        // thousands of short frames would make seconds of the scene's time (an autosave every half second of it).
        var host = new HeadlessHost(runtime, fixedStepSeconds: null);
        rooms.Connect();
        RoomWaits.Until(() => rooms.Client.IsConnected, rooms.Client, ann, ben);
        runtime.Scenes.LoadNow(DuzadazizuMultiplayerScene.Name);
        host.Frames(3);
        var (gcPause, gen0, gen1, gen2) = (GC.GetTotalPauseDuration(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        var clock = Stopwatch.StartNew();
        rooms.Client.JoinRoom("bench");
        var spawner = () => AR_Doodle_DrawingManager.Instance(runtime)!.PaintObjectManagerInstance;
        var nextNode = 0.0;
        // Where the time goes: the service's answer, then the frames over which the log's calls come in and are applied.
        double answeredMs = 0, framesMs = 0;
        var frames = 0;
        double idleMs = 0;
        var idleFrames = 0;
        while (!(rooms.Client.InRoom && rooms.CatchUpProgress >= 1 && spawner()?.Nodes.Count >= Nodes))
        {
            if (answeredMs == 0 && rooms.Client.InRoom) answeredMs = clock.Elapsed.TotalMilliseconds;
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the catch-up did not end");
            // The others draw on at 60 nodes a second each.
            if (clock.Elapsed.TotalMilliseconds >= nextNode)
            {
                nextNode += 1000.0 / 60;
                draw(ann, 1);
                draw(ben, 1);
            }
            ann.Poll();
            ben.Poll();
            var frameStart = clock.Elapsed.TotalMilliseconds;
            var before = spawner()?.Nodes.Count ?? 0;
            host.Frame();
            var took = clock.Elapsed.TotalMilliseconds - frameStart;
            framesMs += took;
            if ((spawner()?.Nodes.Count ?? 0) == before) { idleMs += took; idleFrames++; }
            frames++;
        }
        var ms = clock.Elapsed.TotalMilliseconds;
        Console.WriteLine($"catch-up: the room answered after {answeredMs:0} ms; the log came in over {frames} frames " +
            $"({Nodes / (double)frames:0.0} calls a frame), which took {framesMs:0} ms of the {ms:0} ms; the process's collections paused " +
            $"it for {(GC.GetTotalPauseDuration() - gcPause).TotalMilliseconds:0} ms ({GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/" +
            $"{GC.CollectionCount(2) - gen2} of generations 0/1/2); {idleFrames} frames made no node ({idleMs:0} ms)");
        var received = spawner()!.Nodes.Count;
        var keeper = DrawingKeeper.Instance(runtime)!;
        keeper.Save(background: false);
        var file = Path.Combine(Path.GetTempPath(), $"varnelle-catch-up-{Guid.NewGuid():N}.varnelle.json");
        File.Copy(keeper.CurrentPath!, file);
        rooms.Dispose();
        runtime.Dispose();
        Directory.Delete(dataDir, recursive: true);
        return (ms, file, received);
    }

    /// <summary>Cuts the member's network for 5 s and waits until the drop has been noticed and it is back: the time after the cut ends.</summary>
    static double Rejoin(RoomClient member)
    {
        var back = false;
        member.Rejoined += () => back = true;
        member.CutNetworkFor(TimeSpan.FromSeconds(5));
        var clock = Stopwatch.StartNew();
        RoomWaits.Until(() => back, member);
        return clock.Elapsed.TotalMilliseconds - 5000;
    }

    /// <summary>Opens the file as "My drawings" does, to its first frame with all of its <paramref name="nodes"/> placed.</summary>
    static double Open(string file, int nodes)
    {
        var dataDir = Directory.CreateTempSubdirectory("varnelle-catch-up-open-").FullName;
        var runtime = new Runtime(new RuntimeOptions { DataDirectory = dataDir });
        runtime.Services.Register<IArTracking>(new OneFloor());
        SceneCatalog.Register(runtime);
        runtime.Scenes.LoadNow(VarnelleSinglePlayerScene.Name);
        var host = new HeadlessHost(runtime, fixedStepSeconds: null);
        host.Frames(2);
        var clock = Stopwatch.StartNew();
        DrawingLibrary.Of(runtime).OpenNext = file;
        runtime.Scenes.LoadNow(VarnelleSinglePlayerScene.Name);
        // The file is read off the main thread: the frames go on until its nodes stand in the scene.
        do
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the drawing did not open");
            host.Frame();
        }
        while (!(AR_Doodle_DrawingManager.Instance(runtime)?.PaintObjectManagerInstance?.Nodes.Count >= nodes));
        var ms = clock.Elapsed.TotalMilliseconds;
        runtime.Dispose();
        Directory.Delete(dataDir, recursive: true);
        return ms;
    }

    /// <summary>A room log of the bench's calls, and the managed memory it holds.</summary>
    static (long LogBytes, long HeldBytes) LogMemory()
    {
        var writer = new WireWriter(512);
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var log = new RoomLog(long.MaxValue);
        long encoded = 0;
        for (var n = 1; n <= Nodes; n++)
        {
            writer.Reset();
            new CallArrived(1, Root, "setname", [new Vector3(0.1f, 1, -0.5f), 0, new Vector3(0.008f), "1", "0", "0", 0f, 0f, 1f, false, "ann1_" + n]) { Sequence = n }.Encode(writer);
            encoded += writer.Length;
            log.Append(1, 0, false, writer.WrittenSpan.ToArray());
        }
        var held = GC.GetTotalMemory(forceFullCollection: true) - before;
        GC.KeepAlive(log);
        return (encoded, held);
    }

    internal static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
