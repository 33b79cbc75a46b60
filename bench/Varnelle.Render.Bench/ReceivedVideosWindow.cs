using System.Diagnostics;
using Varnelle.SharedMedia.Bench;

namespace Varnelle.Render.Bench;

/// <summary>
/// The receiving member's room scene in the window: first without videos, then with ten videos another member placed
/// playing in it, each frame drawn and shown at the app's 60 a second. Measured: the frames a second each video shows
/// (needs 29.5 of the clip's 30), the window's frame rate (needs 30) and the main thread's frame cost a video against
/// the same window without them (needs &lt; 1 ms): the whole frame, drawing and the swap included.
/// </summary>
static class ReceivedVideosWindow
{
    const int Seconds = 5;
    const double NeededWindowFramesPerSecond = 30, MaxMsPerVideo = 1;

    public static int Run()
    {
        var clip = Path.Combine(Path.GetTempPath(), $"varnelle-render-bench-{Environment.ProcessId}.mp4");
        if (!ReceivedVideos.MakeClip(clip))
        {
            Console.Error.WriteLine("ffmpeg is not on the PATH: the received videos cannot play");
            return 2;
        }
        var loadBefore = File.ReadAllText("/proc/loadavg").Trim();
        try
        {
            using var room = TwoMemberRoom.Open();
            using var window = new SceneWindow("render bench: received videos");
            var runtime = room.Receiver.Runtime;
            double swapMs = 0;
            // Every frame of the receiver, setting up included, is drawn and shown in the window.
            room.Receiver.Host.BetweenHalves = () =>
            {
                window.Draw(runtime);
                var swapStart = Stopwatch.GetTimestamp();
                SceneWindow.Show();
                swapMs += Stopwatch.GetElapsedTime(swapStart).TotalMilliseconds;
            };
            double Frame()
            {
                var start = Stopwatch.GetTimestamp();
                room.Receiver.Host.Frame();
                return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }

            ReceivedVideos.Measure(room, [], 1, Frame); // warm up
            swapMs = 0;
            var without = ReceivedVideos.Measure(room, [], Seconds, Frame);
            var withoutSwap = swapMs / (Seconds * 60);
            var players = ReceivedVideos.Place(room, clip);
            swapMs = 0;
            var with = ReceivedVideos.Measure(room, players, Seconds, Frame);
            var withSwap = swapMs / (Seconds * 60);
            return Report(without, withoutSwap, with, withSwap, loadBefore);
        }
        finally
        {
            File.Delete(clip);
        }
    }

    static int Report(ReceivedVideos.Measured without, double withoutSwap, ReceivedVideos.Measured with, double withSwap, string loadBefore)
    {
        Console.WriteLine($"load average (1, 5, 15 min, runnable/all, last pid): before {loadBefore}, after {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine();
        Console.WriteLine($"{"window",-16} {"frames/s",9} {"frame ms",9} {"swap ms",8} {"no swap ms",11}");
        Row("without videos", without, withoutSwap);
        Row($"{ReceivedVideos.Count} videos", with, withSwap);
        var perVideo = (with.FrameMs - without.FrameMs) / ReceivedVideos.Count;
        var perVideoNoSwap = (with.FrameMs - withSwap - (without.FrameMs - withoutSwap)) / ReceivedVideos.Count;
        Console.WriteLine($"{"a video",-16} {"",9} {perVideo,9:0.000} {"",8} {perVideoNoSwap,11:0.000}");
        Console.WriteLine();
        Console.WriteLine($"{"video",-16} " + string.Join(' ', Enumerable.Range(1, ReceivedVideos.Count).Select(i => $"{i,5}")));
        Console.WriteLine($"{"frames/s shown",-16} " + string.Join(' ', with.VideoFramesPerSecond.Select(f => $"{f,5:0.0}")));
        Console.WriteLine();
        var verdicts = new (string What, bool Ok, string Value)[]
        {
            ("the slowest video's frames a second", with.VideoFramesPerSecond.Min() >= ReceivedVideos.NeededFramesPerSecond, $"{with.VideoFramesPerSecond.Min():0.0} (needs >= {ReceivedVideos.NeededFramesPerSecond})"),
            ("the window's frames a second with the videos", with.FramesPerSecond >= NeededWindowFramesPerSecond, $"{with.FramesPerSecond:0.0} (needs >= {NeededWindowFramesPerSecond})"),
            ("the main thread's frame cost a video (ms)", perVideo < MaxMsPerVideo, $"{perVideo:0.000} (needs < {MaxMsPerVideo})"),
        };
        foreach (var (what, ok, value) in verdicts) Console.WriteLine($"{(ok ? "ok  " : "MISS")} {what}: {value}");
        return verdicts.All(v => v.Ok) ? 0 : 1;

        static void Row(string label, ReceivedVideos.Measured m, double swap) =>
            Console.WriteLine($"{label,-16} {m.FramesPerSecond,9:0.0} {m.FrameMs,9:0.000} {swap,8:0.000} {m.FrameMs - swap,11:0.000}");
    }
}
