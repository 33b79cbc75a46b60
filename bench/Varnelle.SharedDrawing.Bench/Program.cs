/*
 * Measures what drawing by nine other members costs this device's frames, unless an argument hands
 * over to another bench, whose result becomes the exit code. Run goes twice against one server,
 * first alone and then in a full room, and each time builds and tears down its own runtime,
 * clients and data directory. One thread plays all members: in each frame the others send and
 * poll, then the host's frame is timed, and new nodes in the spawner's list are matched by name
 * with their send times. The two Results decide the exit code.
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

// With --catch-up: a latecomer's catch-up from the room's log instead (see CatchUpRun).
if (args is ["--catch-up"]) return Varnelle.SharedDrawing.Bench.CatchUpRun.Run();
// With --catch-up-others: what a latecomer's catch-up costs the members drawing meanwhile (see CatchUpNeighboursRun).
if (args is ["--catch-up-others"]) return Varnelle.SharedDrawing.Bench.CatchUpNeighboursRun.Run();
// With --presence: the others' markers in a full room (see PresenceRun).
if (args is ["--presence"]) return Varnelle.SharedDrawing.Bench.PresenceRun.Run();

// The shared drawing scene on one device while the other nine members of a full room draw at 60 nodes a second
// each (and this device draws too), against the same scene drawing alone without a room, side by side in one run.
const int Members = 10, NodesPerSecond = 60, WarmUpSeconds = 2, MeasuredSeconds = 10;
// NodesPerSecond is also the frame rate, as each member sends one node a frame: 1000 / 60 gives a
// frame every 16.67 ms.
const double FrameMs = 1000.0 / NodesPerSecond;

// Members join with tickets as the back end would issue them after a login.
var ticketKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
var tickets = new RoomTickets(ticketKey);
RoomCredentials Ticket(string user) => tickets.Issue(user, DateTimeOffset.UtcNow.AddMinutes(5));
using var server = new RoomServer(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, TicketKey = ticketKey }, NullLoggerFactory.Instance);
server.Start();

var alone = Run(withRoom: false);
var shared = Run(withRoom: true);

Console.WriteLine($"frame cost alone:          mean {alone.MeanMs:0.000} ms, p99 {alone.P99Ms:0.000} ms ({alone.Frames} frames)");
Console.WriteLine($"frame cost in a full room: mean {shared.MeanMs:0.000} ms, p99 {shared.P99Ms:0.000} ms, {shared.Received} nodes received");
var extra = shared.MeanMs - alone.MeanMs;
Console.WriteLine($"receiving {Members - 1} members' strokes costs {extra:0.000} ms a frame on the main thread (needs < 1), {shared.MeanMs / alone.MeanMs:0.00}x the frame alone");
Console.WriteLine($"a stroke node from another member appears after p50 {shared.LatencyP50Ms:0.0} ms, p99 {shared.LatencyP99Ms:0.0} ms (needs p99 < 50)");
var missing = shared.Sent - shared.Received;
if (missing > 0) Console.WriteLine($"{missing} of {shared.Sent} sent nodes never arrived");
return extra < 1 && shared.LatencyP99Ms < 50 && missing == 0 ? 0 : 1;

// Without a room the list of others stays empty, so the loop sends no calls, and the latencies and
// node counts in the Result are 0; what remains is the scene with this device's finger drawing.
Result Run(bool withRoom)
{
    var dataDir = Directory.CreateTempSubdirectory("varnelle-shared-bench-").FullName;
    var runtime = new Runtime(new RuntimeOptions { DataDirectory = dataDir });
    runtime.Services.Register<IArTracking>(new OneFloor());
    var others = new List<RoomClient>();
    RoomService? rooms = null;
    try
    {
        if (withRoom)
        {
            rooms = new RoomService(runtime, new RoomServiceAddress("127.0.0.1", server.Port), credentials: () => Task.FromResult(Ticket("bench")));
            runtime.Services.Register(rooms);
            rooms.Connect();
            Until(() => rooms.Client.IsConnected, rooms.Client.Poll);
            rooms.Client.CreateRoom("bench", new RoomOptions(Members));
            Until(() => rooms.Client.InRoom, rooms.Client.Poll);
            for (var i = 1; i < Members; i++)
            {
                var c = new RoomClient(new RoomClientOptions());
                c.Connect("127.0.0.1", server.Port, RoomService.GameVersion, Ticket("m" + i));
                others.Add(c);
                Until(() => c.IsConnected, () => PollAll(rooms.Client, others));
                c.JoinRoom("bench");
                Until(() => c.InRoom, () => PollAll(rooms.Client, others));
            }
            Until(() => rooms.Client.Players.Count == Members, () => PollAll(rooms.Client, others));
        }
        // The room is full before the scene loads, so filling it adds nothing to the measured
        // frames.
        SceneCatalog.Register(runtime);
        runtime.Scenes.LoadNow(DuzadazizuMultiplayerScene.Name);
        var host = new HeadlessHost(runtime);
        host.Frames(3);
        var spawner = AR_Doodle_DrawingManager.Instance(runtime)!.PaintObjectManagerInstance!;

        var sentAt = new Dictionary<string, long>();
        var costs = new List<double>();
        var latencies = new List<double>();
        var clock = Stopwatch.StartNew();
        // Index of the first node in the spawner's list not yet looked at. It only moves forward,
        // so it relies on new nodes being appended and none being removed.
        var seen = 0;
        var sent = 0;
        // 720 frames, of which the first 120 warm up; in a full room the other 600 send 9 x 600 =
        // 5,400 nodes.
        var frames = (WarmUpSeconds + MeasuredSeconds) * NodesPerSecond;
        for (var f = 0; f < frames; f++)
        {
            var measured = f >= WarmUpSeconds * NodesPerSecond;
            var due = f * FrameMs;
            while (clock.Elapsed.TotalMilliseconds < due) Thread.SpinWait(50);

            // Every member moves its finger once a frame; a stroke ends every second.
            var t = f % NodesPerSecond / (float)NodesPerSecond;
            for (var i = 0; i < others.Count; i++)
            {
                var c = others[i];
                var prefix = SharedNodeNames.PrefixOf(c.LocalPlayer);
                var number = f + 1;
                var name = SharedNodeNames.Node(prefix, number);
                // Stamped before the send, so the latency includes the call itself. Warm-up nodes
                // get no stamp and are therefore neither counted nor timed when they appear.
                if (measured) { sentAt[name] = clock.ElapsedTicks; sent++; }
                c.SendCall(ViewId.Named(AR_Doodle_DrawingManager.DrawingRootName), "setname", CallTarget.Others,
                    new Vector3(-0.2f + 0.4f * t, 1.2f + 0.04f * i, -0.5f), 0, new Vector3(0.008f), "1", "1", "1", 0f, 0f, 1f, false, name);
                // Holds on the last frame of each second, as at f = 59, where number is 60. Both
                // sides divide 59 by 60 as floats, so the exact comparison works.
                if (t == (NodesPerSecond - 1f) / NodesPerSecond) c.SendCall(ViewId.Named("DrawingManager"), "lastDrawnnumberall", CallTarget.Others, number);
                c.Poll();
            }
            var finger = new Vector2(150 + 240 * t, 300 + 300 * t);
            // One stroke a second: down at its first frame, 58 moves, up at its sixtieth. After
            // the lift IsDown is false, so the next frame presses again.
            if (f % NodesPerSecond == NodesPerSecond - 1) host.Input.Up();
            else if (host.Input.IsDown()) host.Input.Move(finger);
            else host.Input.Down(finger);

            var start = clock.ElapsedTicks;
            host.Frame();
            var end = clock.ElapsedTicks;
            if (measured) costs.Add((end - start) * 1000.0 / Stopwatch.Frequency);
            // The end of the frame counts as the moment of appearance for the nodes it added;
            // nodes without a send time are passed over.
            for (; seen < spawner.Nodes.Count; seen++)
                if (sentAt.Remove(spawner.Nodes[seen].Name, out var at)) latencies.Add((end - at) * 1000.0 / Stopwatch.Frequency);
        }
        // What is still on its way lands within a second, or counts as lost.
        for (var i = 0; i < NodesPerSecond; i++)
        {
            // Only latencies are taken here; the cost of these frames stays out of the averages.
            foreach (var c in others) c.Poll();
            host.Frame();
            for (; seen < spawner.Nodes.Count; seen++)
                if (sentAt.Remove(spawner.Nodes[seen].Name, out var at)) latencies.Add((clock.ElapsedTicks - at) * 1000.0 / Stopwatch.Frequency);
            Thread.Sleep(16);
        }
        // Received is the number of latencies, since each stamped node yields one when it appears;
        // that makes Sent minus Received the lost nodes.
        return new Result(costs.Count, costs.Average(), Percentile(costs, 0.99), sent, latencies.Count,
            latencies.Count > 0 ? Percentile(latencies, 0.5) : 0, latencies.Count > 0 ? Percentile(latencies, 0.99) : 0);
    }
    finally
    {
        // rooms is null in the run alone. The server stays up, as both runs share it.
        foreach (var c in others) c.Dispose();
        rooms?.Dispose();
        runtime.Dispose();
        Directory.Delete(dataDir, recursive: true);
    }
}

static void PollAll(RoomClient first, List<RoomClient> others)
{
    first.Poll();
    foreach (var c in others) c.Poll();
}

static void Until(Func<bool> condition, Action poll)
{
    var clock = Stopwatch.StartNew();
    while (!condition())
    {
        if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the room service did not answer");
        poll();
        Thread.Sleep(1);
    }
}

// The index is p times the count, rounded down: 600 values at 0.99 give index 594. Min keeps p = 1
// in range; an empty list throws, which is why Run checks the latencies first.
static double Percentile(List<double> values, double p)
{
    var sorted = values.Order().ToList();
    return sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
}

readonly record struct Result(int Frames, double MeanMs, double P99Ms, int Sent, int Received, double LatencyP50Ms, double LatencyP99Ms);
