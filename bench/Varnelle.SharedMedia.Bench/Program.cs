using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.App.Drawing;
using Varnelle.App.Media;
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

// One member drags a photo on a machine that draws 240 frames a second; another member's screen follows. Both run the
// shared scene with real clocks against a real room server on loopback. Measured: how long after the drag moved the
// photo the other screen shows it there or further on (needs p99 < 50 ms), and the calls a second the drag sends
// (needs at most the pace of 30 a second, far under the room service's limit), against the frame rate as the baseline.
// Then ten videos received from the dragger play on the follower: their frames a second (needs 30) and the follower's
// main-thread cost a video, against the same scene without them (needs < 1 ms).
const int FramesPerSecond = 240, WarmUpSeconds = 1, MeasuredSeconds = 10;
const double FrameMs = 1000.0 / FramesPerSecond;
const double MaxCallsPerSecond = SharedPlacement.CallsPerSecond + 1;
const int Videos = 10;

var ticketKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
var tickets = new RoomTickets(ticketKey);
using var server = new RoomServer(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, TicketKey = ticketKey }, NullLoggerFactory.Instance);
server.Start();

using var dragger = Device.Join(server.Port, tickets, "ann", create: true);
using var follower = Device.Join(server.Port, tickets, "ben", create: false);
Until(() => dragger.Rooms.Client.Players.Count == 2 && follower.Rooms.Client.InRoom, dragger, follower);
dragger.Start();
follower.Start();
Until(() => AR_Doodle_DrawingManager.Instance(follower.Runtime)?.PaintObjectManagerInstance is not null, dragger, follower);

// The photo as placing it makes it: on the dragger's screen, and announced to the follower.
var media = UploadMediaMultiplayer.Instance(dragger.Runtime)!;
var photo = dragger.Runtime.Instantiate(media.ImageViewerTemplate!);
var name = SharedMediaNames.For("Image2019/07/04 03:25:09", SharedNodeNames.PrefixOf(dragger.Rooms.Client.LocalPlayer!), 1);
photo.Name = name;
var cam = dragger.Runtime.MainCamera!;
var centre = new Vector2(dragger.Runtime.Screen.Width / 2f, dragger.Runtime.Screen.Height / 2f);
photo.Transform.Position = cam.ScreenToWorldPoint(new Vector3(centre, 0.5f));
photo.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1);
media.GetComponent<NetworkView>()!.RPC("ImageMediaInAll", CallTarget.Others, photo.Transform.Position, photo.Transform.LocalScale, name);
Until(() => follower.Runtime.Find(name) is not null, dragger, follower);
var copy = follower.Runtime.Find(name)!;

// The drag: the finger circles the screen centre once a second.
var moves = new List<(Vector3 At, long Ticks)>();
var delays = new List<double>();
var resolved = 0;
var shownChanges = 0;
var lastShown = copy.Transform.Position;
var clock = Stopwatch.StartNew();
dragger.Host.Input.Down(centre);
dragger.Host.Frame();
var frames = (WarmUpSeconds + MeasuredSeconds) * FramesPerSecond;
long measureStart = 0;
for (var f = 0; f < frames; f++)
{
    var measured = f >= WarmUpSeconds * FramesPerSecond;
    if (f == WarmUpSeconds * FramesPerSecond) { measureStart = clock.ElapsedTicks; shownChanges = 0; }
    while (clock.Elapsed.TotalMilliseconds < f * FrameMs) Thread.SpinWait(50);
    var angle = f * 2 * MathF.PI / FramesPerSecond;
    dragger.Host.Input.Move(centre + 120 * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
    dragger.Host.Frame();
    if (measured && (moves.Count == 0 || moves[^1].At != photo.Transform.Position)) moves.Add((photo.Transform.Position, clock.ElapsedTicks));
    follower.Host.Frame();
    if (copy.Transform.Position == lastShown) continue;
    lastShown = copy.Transform.Position;
    if (measured) shownChanges++;
    // Every move up to the one now shown has reached the other screen.
    var shown = moves.FindLastIndex(m => m.At == lastShown);
    for (; resolved <= shown; resolved++) delays.Add((clock.ElapsedTicks - moves[resolved].Ticks) * 1000.0 / Stopwatch.Frequency);
}
var seconds = (clock.ElapsedTicks - measureStart) / (double)Stopwatch.Frequency;
dragger.Host.Input.Up();
dragger.Host.Frame();
Until(() => follower.Runtime.Find(name)!.Transform.Position == photo.Transform.Position, dragger, follower);

var sorted = delays.Order().ToList();
double P(double p) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
var callsPerSecond = shownChanges / seconds;
Console.WriteLine($"the dragging device drew {FramesPerSecond} frames a second and moved the photo {moves.Count / seconds:0} times a second");
Console.WriteLine($"the other screen followed after p50 {P(0.5):0.0} ms, p99 {P(0.99):0.0} ms (needs p99 < 50)");
Console.WriteLine($"the drag sent {callsPerSecond:0.0} positions a second (needs <= {MaxCallsPerSecond}), {callsPerSecond / FramesPerSecond:0.000}x the frame rate; the last position arrived");
var dragOk = P(0.99) < 50 && callsPerSecond <= MaxCallsPerSecond;

// Ten videos received from the dragger play on the follower's screen: the frames a second each shows, and the
// follower's main-thread cost a frame against the same scene without them, side by side.
var tools = Varnelle.Engine.Media.VideoTools.FromPath;
if (!tools.Available)
{
    Console.WriteLine("ffmpeg is not on the PATH: the received-video part is not measured");
    return dragOk ? 0 : 1;
}
var clip = Path.Combine(Path.GetTempPath(), $"varnelle-media-bench-{Environment.ProcessId}.mp4");
MakeClip(tools.Ffmpeg!, clip);
var idle = FrameCosts(follower, dragger, 5);
var players = new List<Varnelle.Engine.Media.VideoPlayer>();
for (var i = 0; i < Videos; i++)
{
    var videoName = SharedMediaNames.For("Video2019/07/04 03:25:09", SharedNodeNames.PrefixOf(dragger.Rooms.Client.LocalPlayer!), 10 + i);
    media.GetComponent<NetworkView>()!.RPC("VideoMediaInAll", CallTarget.Others, new Vector3(-0.9f + 0.2f * i, 1.4f, -2f), videoName);
    Until(() => follower.Runtime.Find(videoName) is not null, dragger, follower);
    // What the upload's arrival does once the file is fetched: the received object plays it from the data folder.
    var received = follower.Runtime.Find(videoName)!.GetComponent<MediaInstanceMultiplayer>()!;
    received._videoPlayer!.Url = clip;
    received.RegisterVideoEvent();
    received.PrepareVideo();
    players.Add(received._videoPlayer);
}
Until(() => players.All(p => p.IsPlaying && p.Frame >= 0), dragger, follower);
var startFrames = players.Select(p => p.Frame).ToArray();
var playing = FrameCosts(follower, dragger, 5);
var fps = players.Select((p, i) => (p.Frame - startFrames[i] + Clip.Seconds * Clip.Rate) % (Clip.Seconds * Clip.Rate) / playing.Seconds).Min();
var perVideo = (playing.MeanMs - idle.MeanMs) / Videos;
File.Delete(clip);
Console.WriteLine($"{Videos} received videos play at {fps:0.0} frames a second at the least (needs >= 29.5; the clip has {Clip.Rate})");
Console.WriteLine($"the follower's frame costs {idle.MeanMs:0.000} ms without them and {playing.MeanMs:0.000} ms with them: {perVideo:0.000} ms a video (needs < 1)");
return dragOk && fps >= 29.5 && perVideo < 1 ? 0 : 1;

static (double MeanMs, double Seconds) FrameCosts(Device measured, Device other, int seconds)
{
    var costs = new List<double>();
    var clock = Stopwatch.StartNew();
    for (var f = 0; f < seconds * 60; f++)
    {
        while (clock.Elapsed.TotalMilliseconds < f * 1000.0 / 60) Thread.SpinWait(50);
        other.Host.Frame();
        var start = Stopwatch.GetTimestamp();
        measured.Host.Frame();
        costs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
    return (costs.Average(), clock.Elapsed.TotalSeconds);
}

static void MakeClip(string ffmpeg, string path)
{
    var info = new ProcessStartInfo(ffmpeg) { RedirectStandardError = true };
    foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc=size=320x240:rate={Clip.Rate}:duration={Clip.Seconds}", "-c:v", "mpeg4", "-q:v", "4", "-pix_fmt", "yuv420p", path })
        info.ArgumentList.Add(a);
    using var p = Process.Start(info)!;
    p.StandardError.ReadToEnd();
    p.WaitForExit();
}

static void Until(Func<bool> condition, params Device[] devices)
{
    var clock = Stopwatch.StartNew();
    while (!condition())
    {
        if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the room did not come together");
        foreach (var d in devices) d.Host.Frame();
        Thread.Sleep(1);
    }
}

/// <summary>The received videos' clip: long enough that the measured seconds never wrap it twice.</summary>
static class Clip
{
    public const int Rate = 30, Seconds = 20;
}

/// <summary>One member's app: a runtime with the room service, stepped by a host on the real clock.</summary>
sealed class Device : IDisposable
{
    readonly string _dataDir = Directory.CreateTempSubdirectory("varnelle-media-bench-").FullName;

    Device(int port, RoomTickets tickets, string user)
    {
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = _dataDir });
        Runtime.Services.Register<IArTracking>(new OneFloor());
        Rooms = new RoomService(Runtime, new RoomServiceAddress("127.0.0.1", port), credentials: () => Task.FromResult(tickets.Issue(user, DateTimeOffset.UtcNow.AddMinutes(5))));
        Runtime.Services.Register(Rooms);
        SceneCatalog.Register(Runtime);
        Host = new HeadlessHost(Runtime, fixedStepSeconds: null);
    }

    public Runtime Runtime { get; }
    public RoomService Rooms { get; }
    public HeadlessHost Host { get; }

    public static Device Join(int port, RoomTickets tickets, string user, bool create)
    {
        var d = new Device(port, tickets, user);
        d.Rooms.Connect();
        Wait(() => d.Rooms.Client.IsConnected, d);
        if (create) d.Rooms.Client.CreateRoom("bench", new RoomOptions(2));
        else d.Rooms.Client.JoinRoom("bench");
        Wait(() => d.Rooms.Client.InRoom, d);
        return d;
    }

    public void Start() => Runtime.Scenes.LoadNow(DuzadazizuMultiplayerScene.Name);

    static void Wait(Func<bool> condition, Device d)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the room service did not answer");
            d.Rooms.Client.Poll();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Rooms.Dispose();
        Runtime.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }
}
