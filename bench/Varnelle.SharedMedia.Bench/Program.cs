using System.Diagnostics;
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Media;
using Varnelle.App.Multiplayer;
using Varnelle.App.Platform.Rooms;
using Varnelle.Rooms.Protocol;
using Varnelle.SharedMedia.Bench;

// One member drags a photo on a machine that draws 240 frames a second; another member's screen follows. Both run the
// shared scene with real clocks against a real room server on loopback. Measured: how long after the drag moved the
// photo the other screen shows it there or further on (needs p99 < 50 ms), and the calls a second the drag sends
// (needs at most the pace of 30 a second, far under the room service's limit), against the frame rate as the baseline.
// Then ten videos received from the dragger play on the follower: their frames a second (needs 30) and the follower's
// main-thread cost a video, against the same scene without them (needs < 1 ms).
const int FramesPerSecond = 240, WarmUpSeconds = 1, MeasuredSeconds = 10;
const double FrameMs = 1000.0 / FramesPerSecond;
const double MaxCallsPerSecond = SharedPlacement.CallsPerSecond + 1;

using var room = TwoMemberRoom.Open();
var dragger = room.Sender;
var follower = room.Receiver;

// The photo as placing it makes it: on the dragger's screen, and announced to the follower.
var media = UploadMediaMultiplayer.Instance(dragger.Runtime)!;
var photo = dragger.Runtime.Instantiate(media.ImageViewerTemplate!);
var name = SharedMediaNames.For("Image2019/07/04 03:25:09", SharedNodeNames.PrefixOf(dragger.Rooms.Client.LocalPlayer!), 1);
photo.Name = name;
var cam = dragger.Runtime.MainCamera!;
var centre = new Vector2(dragger.Runtime.Screen.Width / 2f, dragger.Runtime.Screen.Height / 2f);
photo.Transform.Position = cam.ScreenToWorldPoint(new Vector3(centre, 0.5f));
photo.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1);
SharedSceneCalls.PlaceImage.Send(media.GetComponent<NetworkView>(), CallTarget.Others, photo.Transform.Position, photo.Transform.LocalScale, name);
room.Until(() => follower.Runtime.Find(name) is not null);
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
room.Until(() => follower.Runtime.Find(name)!.Transform.Position == photo.Transform.Position);

var sorted = delays.Order().ToList();
double P(double p) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
var callsPerSecond = shownChanges / seconds;
Console.WriteLine($"the dragging device drew {FramesPerSecond} frames a second and moved the photo {moves.Count / seconds:0} times a second");
Console.WriteLine($"the other screen followed after p50 {P(0.5):0.0} ms, p99 {P(0.99):0.0} ms (needs p99 < 50)");
Console.WriteLine($"the drag sent {callsPerSecond:0.0} positions a second (needs <= {MaxCallsPerSecond}), {callsPerSecond / FramesPerSecond:0.000}x the frame rate; the last position arrived");
var dragOk = P(0.99) < 50 && callsPerSecond <= MaxCallsPerSecond;

// Ten videos received from the dragger play on the follower's screen: the frames a second each shows, and the
// follower's main-thread cost a frame against the same scene without them, side by side.
var clip = Path.Combine(Path.GetTempPath(), $"varnelle-media-bench-{Environment.ProcessId}.mp4");
if (!ReceivedVideos.MakeClip(clip))
{
    Console.WriteLine("ffmpeg is not on the PATH: the received-video part is not measured");
    return dragOk ? 0 : 1;
}
var idle = ReceivedVideos.Measure(room, [], 5, HeadlessFrame);
var players = ReceivedVideos.Place(room, clip);
var playing = ReceivedVideos.Measure(room, players, 5, HeadlessFrame);
var fps = playing.VideoFramesPerSecond.Min();
var perVideo = (playing.FrameMs - idle.FrameMs) / ReceivedVideos.Count;
File.Delete(clip);
Console.WriteLine($"{ReceivedVideos.Count} received videos play at {fps:0.0} frames a second at the least (needs >= {ReceivedVideos.NeededFramesPerSecond})");
Console.WriteLine($"the follower's frame costs {idle.FrameMs:0.000} ms without them and {playing.FrameMs:0.000} ms with them: {perVideo:0.000} ms a video (needs < 1)");
return dragOk && fps >= ReceivedVideos.NeededFramesPerSecond && perVideo < 1 ? 0 : 1;

double HeadlessFrame()
{
    var start = Stopwatch.GetTimestamp();
    follower.Host.Frame();
    return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}
