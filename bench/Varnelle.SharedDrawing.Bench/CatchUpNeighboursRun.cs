/*
 * Starts a loopback room server, two bare clients that draw and a headless shared scene, and
 * returns an exit code from how the scene fares with and without a latecomer. Run fills the room
 * first and waits until the scene holds the nodes; only then do the timed rounds start. Draw notes
 * each timed node's send time under its name, and Round looks the name up once the node stands in
 * the scene. The clients, the scene and those notes belong to the calling thread, which must keep
 * polling and running frames; only the latecomer has a thread of its own.
 */
using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.App.Drawing;
using Varnelle.App.Platform;
using Varnelle.App.Platform.Rooms;
using Varnelle.App.Scenes;
using Varnelle.Drawing.Bench;
using Varnelle.Engine;
using Varnelle.Engine.Hosting;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;

namespace Varnelle.SharedDrawing.Bench;

/// <summary>
/// What a latecomer's catch-up costs the members already drawing: a room that takes latecomers holds a drawing of
/// 10,000 nodes; a member's real shared scene holds it too and draws on while two others draw at 60 nodes a second
/// each. In alternating rounds of the same length a latecomer joins and takes in the room's whole log, or nobody
/// does; the member's frame time and the latency of the others' strokes on its screen are compared by their medians
/// over the rounds (needs within 1.2x).
/// </summary>
static class CatchUpNeighboursRun
{
    /// <summary>
    /// Each of the two drawing members sends half of Nodes. 90 frames of 1000/60 ms make a round of
    /// 1.5 s.
    /// </summary>
    const int Nodes = 10_000, NodesPerStroke = 100, Rounds = 8, FramesPerRound = 90;
    const double FrameMs = 1000.0 / 60;
    static readonly ViewId Root = ViewId.Named(AR_Doodle_DrawingManager.DrawingRootName), Controller = ViewId.Named("DrawingManager");

    /// <summary>
    /// Returns 0 when both medians with a latecomer are at most 1.2 times those without, else 1.
    /// </summary>
    public static int Run()
    {
        var key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        var tickets = new RoomTickets(key);
        RoomCredentials Ticket(string user) => tickets.Issue(user, DateTimeOffset.UtcNow.AddMinutes(5));
        // The server checks tickets with the same key that issues them, so both must get this one.
        // Port 0 lets the system pick a free port, read back from server.Port after Start.
        using var server = new RoomServer(new RoomServerOptions
        {
            BindAddress = "127.0.0.1", Port = 0, TicketKey = key, MessagesPerSecond = 1_000_000, MessageBurst = 1_000_000,
        }, NullLoggerFactory.Instance);
        server.Start();
        // The sending side has limits of its own, raised here too, so that the batches of the
        // filling are not held back by them.
        var fast = new RoomClientOptions { MessagesPerSecond = 1_000_000, MessageBurst = 1_000_000, MaxQueuedMessages = 100_000 };
        using var ann = new RoomClient(fast);
        using var ben = new RoomClient(fast);
        RoomWaits.Connect(ann, server.Port, () => Ticket("ann"));
        ann.CreateRoom("bench", new RoomOptions(20, LateJoin: true));
        RoomWaits.Until(() => ann.InRoom, ann);
        RoomWaits.Connect(ben, server.Port, () => Ticket("ben"));
        ben.JoinRoom("bench");
        RoomWaits.Until(() => ben.InRoom && ann.Players.Count == 2, ann, ben);

        // The member measured: the real shared scene, in the room from the start.
        var dataDir = Directory.CreateTempSubdirectory("varnelle-neighbours-bench-").FullName;
        var runtime = new Runtime(new RuntimeOptions { DataDirectory = dataDir });
        runtime.Services.Register<IArTracking>(new OneFloor());
        var rooms = new RoomService(runtime, new RoomServiceAddress("127.0.0.1", server.Port), credentials: () => Task.FromResult(Ticket("dee")));
        runtime.Services.Register(rooms);
        SceneCatalog.Register(runtime);
        var host = new HeadlessHost(runtime);
        rooms.Connect();
        RoomWaits.Until(() => rooms.Client.IsConnected, () => host.Frame(), ann, ben);
        runtime.Scenes.LoadNow(DuzadazizuMultiplayerScene.Name);
        host.Frames(3);
        rooms.Client.JoinRoom("bench");
        // The scene is in the room before the first node is sent, so it gets the filling as live
        // calls.
        RoomWaits.Until(() => rooms.Client.InRoom && rooms.CatchUpProgress >= 1, () => host.Frame(), ann, ben);
        ann.SendCall(Controller, "genrateSame", CallTarget.Others);
        // Looks the manager up afresh on each use; it may only be called once the scene is loaded.
        var spawner = () => AR_Doodle_DrawingManager.Instance(runtime)!.PaintObjectManagerInstance!;

        var drawn = new Dictionary<RoomClient, int> { [ann] = 0, [ben] = 0 };
        var clock = Stopwatch.StartNew();
        var sentAt = new Dictionary<string, long>();
        // Places node n on a grid of rows, 100 nodes to a row, each sender at its own depth. Node
        // 250 has t = 0.5 and row 2, so x = 0 and y = 1.008. The count per client runs on across
        // calls, which keeps names unique for sentAt.
        void Draw(RoomClient c, int count, bool timed)
        {
            var prefix = SharedNodeNames.PrefixOf(c.LocalPlayer);
            for (var k = 0; k < count; k++)
            {
                var n = ++drawn[c];
                var t = n % NodesPerStroke / (float)NodesPerStroke;
                var name = SharedNodeNames.Node(prefix, n);
                // Stamped before the send, so the latency includes any wait in the sender's queue.
                if (timed) sentAt[name] = clock.ElapsedTicks;
                c.SendCall(Root, "setname", CallTarget.Others, new Vector3(-0.3f + 0.6f * t, 1 + 0.004f * (n / NodesPerStroke), c == ann ? -0.5f : -0.6f),
                    0, new Vector3(0.008f), "1", "0", "0", 0f, 0f, 1f, false, name);
                if (n % NodesPerStroke == 0) c.SendCall(Controller, "lastDrawnnumberall", CallTarget.Others, n);
            }
        }
        // Ten batches of 500 from each member give 10,000 nodes. Waiting for empty queues after
        // each batch keeps them far below the 100,000 messages allowed.
        for (var sent = 0; sent < Nodes / 2; sent += 500)
        {
            Draw(ann, 500, timed: false);
            Draw(ben, 500, timed: false);
            RoomWaits.Until(() => ann.QueuedMessages == 0 && ben.QueuedMessages == 0, () => host.Frame(), ann, ben);
        }
        // Empty send queues do not mean the calls have been applied, so frames run until the scene
        // itself holds the nodes.
        RoomWaits.Until(() => spawner().Nodes.Count >= Nodes, () => host.Frame(), ann, ben);
        // Index of the first node not yet looked at. It carries over from round to round, so no
        // node is examined twice.
        var seen = spawner().Nodes.Count;

        // One round: 1.5 s of the member drawing as the others do, with a latecomer joining at its start or not.
        var late = 0;
        (double FrameMs, double LatencyMs, double CatchUpMs) Round(bool withLatecomer)
        {
            var costs = new List<double>();
            var latencies = new List<double>();
            using var latecomer = withLatecomer ? new RoomClient(new RoomClientOptions()) : null;
            Thread? catchUp = null;
            double catchUpMs = 0;
            if (latecomer is not null)
            {
                // Another device: its own thread, so its decoding is not this member's frame.
                catchUp = new Thread(() =>
                {
                    // Counts remote calls of any name, and the wait below ends at 10,000 of them
                    // or after 30 s.
                    var received = 0;
                    latecomer.RemoteCallArrived += _ => received++;
                    var started = Stopwatch.StartNew();
                    // A new user name for each ticket, so one round's latecomer is not taken for
                    // an earlier one.
                    latecomer.Connect("127.0.0.1", server.Port, RoomService.GameVersion, () => Task.FromResult(Ticket("late" + ++late)));
                    while (!latecomer.IsConnected) { latecomer.Poll(); Thread.Sleep(1); }
                    latecomer.JoinRoom("bench");
                    while (received < Nodes && started.Elapsed < TimeSpan.FromSeconds(30)) { latecomer.Poll(); Thread.Sleep(1); }
                    catchUpMs = started.Elapsed.TotalMilliseconds;
                    latecomer.LeaveRoom();
                    // Keeps polling a little after leaving, before the client is disposed at the
                    // end of the round.
                    for (var i = 0; i < 20; i++) { latecomer.Poll(); Thread.Sleep(1); }
                }) { IsBackground = true };
                catchUp.Start();
            }
            var begin = clock.Elapsed.TotalMilliseconds;
            // Each frame's due time is reckoned from the round's start, so a slow frame does not
            // push back the later ones: frame 30 is due at 500 ms.
            for (var f = 0; f < FramesPerRound; f++)
            {
                while (clock.Elapsed.TotalMilliseconds < begin + f * FrameMs) Thread.SpinWait(50);
                Draw(ann, 1, timed: true);
                Draw(ben, 1, timed: true);
                ann.Poll();
                ben.Poll();
                // One stroke lasts 30 frames: down at 0, moves from 1 to 28, up at 29. At frame 15
                // the finger is at (270, 450). 90 frames hold three whole strokes, so each round
                // ends with the finger up.
                var t = f % 30 / 30f;
                var finger = new Vector2(150 + 240 * t, 300 + 300 * t);
                if (f % 30 == 29) host.Input.Up();
                else if (host.Input.IsDown()) host.Input.Move(finger);
                else host.Input.Down(finger);
                // Only the scene's own frame is timed; the spinning, the sends and the other
                // clients' polls stay outside.
                var start = clock.ElapsedTicks;
                host.Frame();
                var end = clock.ElapsedTicks;
                costs.Add((end - start) * 1000.0 / Stopwatch.Frequency);
                var nodes = spawner().Nodes;
                // A node counts as shown at the end of the frame that brought it. Names not in
                // sentAt, such as those of untimed nodes, are passed over.
                for (; seen < nodes.Count; seen++)
                    if (sentAt.Remove(nodes[seen].Name, out var at)) latencies.Add((end - at) * 1000.0 / Stopwatch.Frequency);
            }
            // Waiting for the thread keeps its load out of the next round and makes sure catchUpMs
            // is written before it is read.
            catchUp?.Join();
            return (costs.Average(), Median(latencies), catchUpMs);
        }

        Round(withLatecomer: false); // warms up both paths
        Round(withLatecomer: true);
        var alone = new List<(double FrameMs, double LatencyMs, double CatchUpMs)>();
        var joined = new List<(double FrameMs, double LatencyMs, double CatchUpMs)>();
        // Each pass runs one round of each kind and the next pass swaps their order: alone then
        // joined at r = 0, joined then alone at r = 1. Slow drift of the machine so falls on both,
        // and each list gets 8 rounds.
        for (var r = 0; r < Rounds; r++)
        {
            (r % 2 == 0 ? alone : joined).Add(Round(withLatecomer: r % 2 != 0));
            (r % 2 == 0 ? joined : alone).Add(Round(withLatecomer: r % 2 == 0));
        }
        // The runtime keeps its data in dataDir, so the directory is deleted only after both are
        // disposed.
        rooms.Dispose();
        runtime.Dispose();
        Directory.Delete(dataDir, recursive: true);

        double aloneFrame = Median(alone.Select(r => r.FrameMs)), joinedFrame = Median(joined.Select(r => r.FrameMs));
        double aloneLatency = Median(alone.Select(r => r.LatencyMs)), joinedLatency = Median(joined.Select(r => r.LatencyMs));
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {CatchUpRun.LoadAverage()}");
        Console.WriteLine($"a member's frame while a latecomer catches up {Nodes:N0} nodes (in {Median(joined.Select(r => r.CatchUpMs)):0} ms): " +
            $"{joinedFrame:0.000} ms against {aloneFrame:0.000} ms without, {joinedFrame / aloneFrame:0.00}x (needs <= 1.2)");
        Console.WriteLine($"the others' strokes on its screen after {joinedLatency:0.0} ms against {aloneLatency:0.0} ms without, " +
            $"{joinedLatency / aloneLatency:0.00}x (needs <= 1.2); medians of {Rounds} alternating rounds each");
        // A median of NaN, from rounds with no matched stroke, makes its comparison false and so
        // gives 1.
        return joinedFrame <= 1.2 * aloneFrame && joinedLatency <= 1.2 * aloneLatency ? 0 : 1;
    }

    /// <summary>
    /// For an even count this takes the upper of the two middle values: of 1, 2, 3, 4 it gives 3,
    /// and of 8 rounds the fifth smallest.
    /// </summary>
    static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }
}
