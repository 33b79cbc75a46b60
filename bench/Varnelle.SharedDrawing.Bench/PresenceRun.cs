/*
 * Plays a ten-member room in one process and turns the timings into an exit code. Run starts a
 * room server on loopback, joins one member through the RoomService that the scene's runtime uses
 * and nine more as bare RoomClients, then loads the scene. One thread drives the clients: the loop
 * sends and polls for the nine by hand, while the first member's client is served inside the
 * host's frame, the part whose cost is measured. StrokesUnderFlood then reuses three of the nine,
 * so it must run before the finally block disposes them.
 */
using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.App.Multiplayer;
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
/// Presence in a full room: the real shared scene of one device at 60 frames a second while its nine fellow members
/// walk about, each sending its pose ten times a second as the app does. Alternating rounds with and without the
/// others' poses (their markers shown, or none), medians of the rounds' mean frame costs; and the bytes a member
/// receives a second for one other member's poses, from the poses counted and each datagram's size on the wire.
/// </summary>
static class PresenceRun
{
    /// <summary>
    /// Rounds counts each kind, so the loop runs 16 rounds of 2 s, about 32 s. PosesEvery is 60 /
    /// 10 = 6 frames between two poses of one member.
    /// </summary>
    const int Members = 10, FramesPerSecond = 60, PosesEvery = FramesPerSecond / 10, Rounds = 8, RoundSeconds = 2;

    public static int Run()
    {
        Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
        var key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        var tickets = new RoomTickets(key);
        RoomCredentials Ticket(string user) => tickets.Issue(user, DateTimeOffset.UtcNow.AddMinutes(5));
        // The server gets the key the tickets are issued with, so that it can check them. Port 0
        // lets the system choose a free port, which is why server.Port is read only after Start.
        using var server = new RoomServer(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, TicketKey = key }, NullLoggerFactory.Instance);
        server.Start();

        var dataDir = Directory.CreateTempSubdirectory("varnelle-presence-bench-").FullName;
        var runtime = new Runtime(new RuntimeOptions { DataDirectory = dataDir });
        runtime.Services.Register<IArTracking>(new OneFloor());
        var others = new List<RoomClient>();
        var rooms = new RoomService(runtime, new RoomServiceAddress("127.0.0.1", server.Port), credentials: () => Task.FromResult(Ticket("bench")));
        try
        {
            runtime.Services.Register(rooms);
            rooms.Connect();
            Until(() => rooms.Client.IsConnected, rooms.Client.Poll);
            rooms.Client.CreateRoom("presence", new RoomOptions(Members));
            Until(() => rooms.Client.InRoom, rooms.Client.Poll);
            for (var i = 1; i < Members; i++)
            {
                var c = new RoomClient(new RoomClientOptions());
                c.Connect("127.0.0.1", server.Port, RoomService.GameVersion, Ticket("m" + i));
                // The client joins the list before the wait, because the wait polls only the
                // room's creator and the clients in the list; left out, it would never be polled
                // and the wait would time out.
                others.Add(c);
                Until(() => c.IsConnected, () => { rooms.Client.Poll(); foreach (var o in others) o.Poll(); });
                c.JoinRoom("presence");
                Until(() => c.InRoom, () => { rooms.Client.Poll(); foreach (var o in others) o.Poll(); });
            }
            Until(() => rooms.Client.Players.Count == Members, () => { rooms.Client.Poll(); foreach (var o in others) o.Poll(); });
            SceneCatalog.Register(runtime);
            runtime.Scenes.LoadNow(DuzadazizuMultiplayerScene.Name);
            var host = new HeadlessHost(runtime);
            host.Frames(3);
            var received = 0;
            // The send time of each pose under way, keyed by sender and sequence. A pose that
            // never arrives leaves its entry behind and adds no latency.
            var sentAt = new Dictionary<(int Actor, int Sequence), long>();
            var poseLatencies = new List<double>();
            var clock = Stopwatch.StartNew();
            rooms.Client.PoseArrived += (player, pose) =>
            {
                received++;
                if (sentAt.Remove((player.ActorNumber, pose.Sequence), out var at)) poseLatencies.Add((clock.ElapsedTicks - at) * 1000.0 / Stopwatch.Frequency);
            };
            // Mirrors each client's own pose numbering: the first accepted pose is 1, and a
            // SendPose that returns false uses up no number. If the two counts drifted apart,
            // arrivals would match the wrong send time or none.
            var sentCount = new int[others.Count];

            var withPoses = new List<double>();
            var without = new List<double>();
            var frame = 0;
            var posesReceived = 0;
            var poseSeconds = 0.0;
            for (var round = 0; round < Rounds * 2; round++)
            {
                var on = round % 2 == 0;
                // Without poses the markers fade and hide; each "with" round starts with them shown again.
                var costs = new List<double>();
                var startedAt = clock.Elapsed.TotalSeconds;
                var receivedBefore = received;
                // f restarts each round but frame runs on, since it sets the schedule for the
                // whole run: frame 120, the first of the second round, is due 2,000 ms after the
                // clock started. After a late frame the next ones follow without a wait until the
                // schedule is caught up.
                for (var f = 0; f < RoundSeconds * FramesPerSecond; f++, frame++)
                {
                    while (clock.Elapsed.TotalMilliseconds < frame * 1000.0 / FramesPerSecond) Thread.SpinWait(50);
                    for (var i = 0; i < others.Count; i++)
                    {
                        var c = others[i];
                        // Adding i staggers the members: 0 and 6 send at frame 0, 5 at frame 1, 1
                        // and 7 at frame 5. Each tries to send 20 poses in a 2 s round.
                        if (on && (frame + i) % PosesEvery == 0)
                        {
                            var a = frame / 60f + i;
                            if (c.SendPose(new MemberPose(new Vector3(MathF.Cos(a) * 2, 1.4f, MathF.Sin(a) * 2 - 1), Quaternion.CreateFromYawPitchRoll(a, 0, 0), i % 2 == 0, new Vector3(MathF.Cos(a), 1.2f, -0.5f), 0)))
                                sentAt[(c.LocalPlayer.ActorNumber, ++sentCount[i])] = clock.ElapsedTicks;
                        }
                        c.Poll();
                    }
                    var start = clock.ElapsedTicks;
                    host.Frame();
                    var end = clock.ElapsedTicks;
                    // The first 30 of a round's 120 frames are left out, as the markers may still
                    // be fading out or coming back; 90 costs remain for the average.
                    if (f >= FramesPerSecond / 2) costs.Add((end - start) * 1000.0 / Stopwatch.Frequency);
                }
                (on ? withPoses : without).Add(costs.Average());
                if (on)
                {
                    posesReceived += received - receivedBefore;
                    poseSeconds += clock.Elapsed.TotalSeconds - startedAt;
                }
            }
            // The last round had no poses, so this counts the markers after two seconds of
            // silence; one for each other member must still be there.
            var markers = PresenceMarkers.Instance(runtime)!.Markers.Count;
            var (calm, flooded) = StrokesUnderFlood(others[0], others[1], others[2]);
            Console.WriteLine($"a call from one member reaches another in median {calm:0.000} ms, and {flooded:0.000} ms while a third sends 1,000 poses a second: {flooded / calm:0.00}x (needs <= 1.2)");
            var (shown, none) = (Median(withPoses), Median(without));
            var extra = shown - none;
            // What one pose costs on the wire: the relayed message, the transport's header, the seal, UDP over IPv4.
            var writer = new WireWriter();
            new PoseArrived(1, new MemberPose(Vector3.One, Quaternion.Identity, true, Vector3.One, 1)).Encode(writer);
            // 28 is the IPv4 header's 20 bytes plus UDP's 8.
            var datagram = writer.Length + 1 + DatagramSeal.Overhead + 28;
            // Poses a second from all nine, divided by nine, times the size. At 10 poses a second
            // the limit of 2,048 bytes allows datagrams of up to 204 bytes.
            var perMember = posesReceived / poseSeconds / (Members - 1) * datagram;
            Console.WriteLine($"{markers} markers; frame cost with the others' poses: median {shown:0.000} ms, without: {none:0.000} ms (rounds of {RoundSeconds} s, {Rounds} each)");
            Console.WriteLine($"presence for {Members - 1} other members costs {extra:0.000} ms a frame on the main thread (needs < 0.3)");
            Console.WriteLine($"{posesReceived / poseSeconds / (Members - 1):0.0} poses a second per member of {datagram} bytes: {perMember / 1024:0.00} kB/s per member (needs < 2)");
            // The cast rounds down and stays below the count: 1,440 latencies give index 1,425.
            // With no latency at all ElementAt throws, so a run without arrivals cannot pass.
            var poseP99 = poseLatencies.Order().ElementAt((int)(poseLatencies.Count * 0.99));
            Console.WriteLine($"a pose reaches the shared scene (its frame's poll) in median {Median(poseLatencies):0.0} ms, p99 {poseP99:0.0} ms (needs < 100)");
            Console.WriteLine($"poses dropped by the service: {server.DroppedPoses}, by this client: {rooms.Client.DroppedPoses}");
            return extra < 0.3 && perMember < 2048 && markers == Members - 1 && poseP99 < 100 && flooded <= 1.2 * calm ? 0 : 1;
        }
        finally
        {
            // The clients go before the runtime, and the data directory after the runtime that was
            // given it. The server is disposed last, when Run returns.
            foreach (var c in others) c.Dispose();
            rooms.Dispose();
            runtime.Dispose();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// How long a call of <paramref name="sender"/> takes to reach <paramref name="receiver"/> (one every 10 ms), in
    /// alternating rounds while <paramref name="flooder"/> sends nothing and while it sends a pose every millisecond:
    /// the medians of the rounds' medians.
    /// </summary>
    static (double Calm, double Flooded) StrokesUnderFlood(RoomClient sender, RoomClient flooder, RoomClient receiver)
    {
        const int RoundsEach = 6, CallsPerRound = 200;
        var view = ViewId.Named("PresenceBench");
        var arrived = -1;
        receiver.RemoteCallArrived += call => { if (call.Method == "tick") arrived = (int)call.Arguments[0]; };
        var clock = Stopwatch.StartNew();
        var lastPose = 0.0;
        var number = 0;
        var calm = new List<double>();
        var flooded = new List<double>();
        // Sends at most one pose a call and none within 1 ms of the last, so 1,000 a second is the
        // ceiling. It then polls all three clients, since nothing else does so during this
        // measurement.
        void Step(bool flood)
        {
            if (flood && clock.Elapsed.TotalMilliseconds - lastPose >= 1)
            {
                lastPose = clock.Elapsed.TotalMilliseconds;
                flooder.SendPose(new MemberPose(new Vector3((float)lastPose % 3, 1.4f, 0), Quaternion.Identity, false, Vector3.Zero, 0));
            }
            sender.Poll();
            flooder.Poll();
            receiver.Poll();
        }
        for (var round = 0; round < RoundsEach * 2; round++)
        {
            var flood = round % 2 == 1;
            var latencies = new List<double>();
            for (var i = 0; i < CallsPerRound; i++)
            {
                var due = clock.Elapsed.TotalMilliseconds + 10;
                number++;
                var sentAt = clock.ElapsedTicks;
                sender.SendCall(view, "tick", CallTarget.Others, number);
                // Only one call is under way at a time, so equality with the newest number is
                // enough. The loop does not sleep, which would otherwise add up to a sleep's
                // length to the latency.
                while (arrived != number)
                {
                    Step(flood);
                    if (clock.ElapsedTicks - sentAt > Stopwatch.Frequency * 5) throw new TimeoutException("a call did not arrive");
                }
                latencies.Add((clock.ElapsedTicks - sentAt) * 1000.0 / Stopwatch.Frequency);
                while (clock.Elapsed.TotalMilliseconds < due) Step(flood);
            }
            (flood ? flooded : calm).Add(Median(latencies));
        }
        return (Median(calm), Median(flooded));
    }

    /// <summary>
    /// For an even count this takes the upper of the two middle values: index 4 of 8. An empty list
    /// throws.
    /// </summary>
    static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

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
}
