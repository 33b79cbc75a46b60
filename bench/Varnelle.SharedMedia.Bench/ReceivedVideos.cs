using System.Diagnostics;
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Media;
using Varnelle.App.Multiplayer;
using Varnelle.App.Platform.Rooms;
using Varnelle.Engine.Media;
using Varnelle.Rooms.Protocol;

namespace Varnelle.SharedMedia.Bench;

/// <summary>
/// Ten videos the sender places, playing on the receiver's screen from one clip, and the receiver's frames paced
/// at 60 a second: what the headless and the window bench both measure.
/// </summary>
static class ReceivedVideos
{
    public const int Count = 10;
    /// <summary>The clip: long enough that the measured seconds never wrap it twice.</summary>
    const int ClipRate = 30, ClipSeconds = 20;
    public const double NeededFramesPerSecond = 29.5;

    /// <summary>Writes the clip every video plays; false without ffmpeg.</summary>
    public static bool MakeClip(string path)
    {
        var tools = VideoTools.FromPath;
        if (!tools.Available) return false;
        var info = new ProcessStartInfo(tools.Ffmpeg!) { RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc=size=320x240:rate={ClipRate}:duration={ClipSeconds}", "-c:v", "mpeg4", "-q:v", "4", "-pix_fmt", "yuv420p", path })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    /// <summary>The sender places ten videos in a row before the receiver's camera; each received one plays the clip.</summary>
    public static List<VideoPlayer> Place(TwoMemberRoom room, string clip)
    {
        var media = UploadMediaMultiplayer.Instance(room.Sender.Runtime)!;
        var players = new List<VideoPlayer>();
        for (var i = 0; i < Count; i++)
        {
            var videoName = SharedMediaNames.For("Video2019/07/04 03:25:09", SharedNodeNames.PrefixOf(room.Sender.Rooms.Client.LocalPlayer!), 10 + i);
            SharedSceneCalls.PlaceVideo.Send(media.GetComponent<NetworkView>(), CallTarget.Others, new Vector3(-0.9f + 0.2f * i, 1.4f, -2f), videoName);
            room.Until(() => room.Receiver.Runtime.Find(videoName) is not null);
            // What the upload's arrival does once the file is fetched: the received object plays it from the data folder.
            var received = room.Receiver.Runtime.Find(videoName)!.GetComponent<MediaInstanceMultiplayer>()!;
            received._videoPlayer!.Url = clip;
            received.RegisterVideoEvent();
            received.PrepareVideo();
            players.Add(received._videoPlayer);
        }
        room.Until(() => players.All(p => p.IsPlaying && p.Frame >= 0));
        return players;
    }

    /// <summary>
    /// The receiver's frames at 60 a second for a while, the sender stepped between them: the mean main-thread cost of
    /// one receiver frame (<paramref name="frame"/> returns it), the frames a second the window drew and each video showed.
    /// </summary>
    public static Measured Measure(TwoMemberRoom room, IReadOnlyList<VideoPlayer> players, int seconds, Func<double> frame)
    {
        var shownBefore = players.Select(p => p.Frame).ToArray();
        var costs = new List<double>();
        var clock = Stopwatch.StartNew();
        for (var f = 0; f < seconds * 60; f++)
        {
            while (clock.Elapsed.TotalMilliseconds < f * 1000.0 / 60) Thread.SpinWait(50);
            room.Sender.Host.Frame();
            costs.Add(frame());
        }
        var elapsed = clock.Elapsed.TotalSeconds;
        var videoRates = players.Select((p, i) => (p.Frame - shownBefore[i] + ClipSeconds * ClipRate) % (ClipSeconds * ClipRate) / elapsed).ToArray();
        return new Measured(costs.Average(), costs.Count / elapsed, videoRates);
    }

    public sealed record Measured(double FrameMs, double FramesPerSecond, double[] VideoFramesPerSecond);
}
