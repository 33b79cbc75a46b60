using System.Diagnostics;
using System.Numerics;
using Varnelle.App.Drawing;

namespace Varnelle.Drawing.Bench;

/// <summary>
/// What smoothing adds to a frame while a finger draws: <see cref="StrokeSmoother.Add"/> on a recorded shaky path, one
/// point a frame, against the spacing check that a stroke without smoothing makes each frame, in alternating rounds.
/// The verdict is the median of the smoothing rounds' cost a frame (needs under 0.05 ms).
/// </summary>
static class SmoothingRun
{
    const int Frames = 20_000, Rounds = 9;
    const float Width = 0.008f;
    /// <summary>What the spacing loop found, kept so that the loop is not optimised away.</summary>
    static long Made;

    public static int Run()
    {
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {LoadAverage()}");
        var path = ShakyLoops();
        var kept = new List<Vector3>();
        var smoothed = new List<double>();
        var spaced = new List<double>();
        for (var round = 0; round < Rounds + 1; round++)
        {
            // The first round of each warms the JIT and is not counted; the order turns each round.
            var first = round % 2 == 0;
            var a = first ? Smoothing(path, kept) : Spacing(path);
            var b = first ? Spacing(path) : Smoothing(path, kept);
            if (round == 0) continue;
            smoothed.Add(first ? a : b);
            spaced.Add(first ? b : a);
        }
        var smoothing = Median(smoothed);
        var spacing = Median(spaced);
        Console.WriteLine($"a frame: smoothing {smoothing * 1000:0.000} us, spacing only {spacing * 1000:0.000} us (medians of {Rounds} rounds of {Frames} frames; the spacing kept {Made / (Rounds + 1)} nodes a round)");
        Console.WriteLine($"load average after: {LoadAverage()}");
        var met = smoothing < 0.05;
        Console.WriteLine($"smoothing costs {smoothing:0.0000} ms a frame (needs < 0.05): {(met ? "met" : "MISSED")}");
        return met ? 0 : 1;
    }

    /// <summary>Milliseconds a frame for the smoother, a new stroke every 600 frames as a user lifts and draws again.</summary>
    static double Smoothing(Vector3[] path, List<Vector3> kept)
    {
        var clock = Stopwatch.StartNew();
        StrokeSmoother? smoother = null;
        for (var i = 0; i < path.Length; i++)
        {
            if (i % 600 == 0)
            {
                smoother?.Finish(kept);
                smoother = new StrokeSmoother(Width, line: true, PaintObjectManager.MinNodeSpacing);
            }
            smoother!.Add(path[i], kept);
            kept.Clear();
        }
        return clock.Elapsed.TotalMilliseconds / path.Length;
    }

    static double Spacing(Vector3[] path)
    {
        var clock = Stopwatch.StartNew();
        var end = path[0];
        var made = 0;
        for (var i = 0; i < path.Length; i++)
            if (Vector3.Distance(end, path[i]) >= PaintObjectManager.MinNodeSpacing)
            {
                end = path[i];
                made++;
            }
        var ms = clock.Elapsed.TotalMilliseconds / path.Length;
        Made += made;
        return ms;
    }

    /// <summary>Circles of 10 cm drawn in two seconds each, with a hand's shake of 1.5 mm, the same on every run.</summary>
    static Vector3[] ShakyLoops()
    {
        var random = new Random(7);
        float Shake() => (float)(random.NextDouble() * 2 - 1) * 0.0015f;
        return Enumerable.Range(0, Frames).Select(i =>
            new Vector3(0.1f * MathF.Cos(i * MathF.Tau / 120) + Shake(), 1.4f + 0.1f * MathF.Sin(i * MathF.Tau / 120) + Shake(), -0.5f + Shake())).ToArray();
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
