/*
 * Measures the app's drawing scene in a window, first with the pointer resting, then with a finger
 * drawing, and last the cost of a hover ray cast. The local functions in Run share one runtime and
 * window, and each pass goes through Measure, which averages what Frame returns. FrameBytes is the
 * exception: Frame adds to it on the side, so Run has to reset and read it around the pass it
 * wants.
 */
using System.Diagnostics;
using System.Numerics;
using Varnelle.Engine.Input;
using Varnelle.Engine.Physics;

namespace Varnelle.Render.Bench;

/// <summary>The real drawing scene drawn by our renderer, as the window draws it (no multisampling, smooth stroke edges).</summary>
static class AppLoop
{
    const int Warm = 30, Frames = 150, Casts = 2_000;
    static long FrameBytes;

    public static RunResult Run(int nodes)
    {
        using var setup = new DrawingSetup(nodes);
        var runtime = setup.Runtime;
        using var window = new SceneWindow("render bench: app");
        for (var i = 0; i < Warm; i++) Frame(DrawingSetup.Hovering);
        FrameBytes = 0;
        var (idle, idleWork, bytes) = Measure(_ => DrawingSetup.Hovering);
        // Read before the drawing pass, whose frames go on adding to the same total.
        var frameBytes = FrameBytes / (double)Frames;
        var (drawing, drawingWork, _) = Measure(DrawingSetup.Drawing);
        return new RunResult(idle, drawing, idleWork, drawingWork, bytes, HoverMs(), frameBytes);

        (double FrameMs, double WorkMs, double Bytes) Measure(Func<int, InputSnapshot> input)
        {
            double work = 0, bytes = 0;
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < Frames; i++)
            {
                var (w, b) = Frame(input(i));
                work += w;
                bytes += b;
            }
            // The first figure is wall time for the whole loop, drawing and showing included; the
            // second is only the logic time summed from Frame.
            return (sw.Elapsed.TotalMilliseconds / Frames, work / Frames, bytes / Frames);
        }

        // The app's own work is the frame's logic; drawing calls are timed apart, since a software
        // rasteriser shades vertices inside them, on this thread.
        (double WorkMs, long Bytes) Frame(InputSnapshot input)
        {
            var start = Stopwatch.GetTimestamp();
            var frameBefore = GC.GetAllocatedBytesForCurrentThread();
            runtime.RunFrame(input, 1 / 60f);
            var logic = Stopwatch.GetElapsedTime(start);
            var bytes = window.Draw(runtime);
            var end = Stopwatch.GetTimestamp();
            runtime.EndFrame();
            // Adds EndFrame to the RunFrame time, leaving out the draw call between them and Show
            // after them.
            logic += Stopwatch.GetElapsedTime(end);
            SceneWindow.Show();
            FrameBytes += GC.GetAllocatedBytesForCurrentThread() - frameBefore;
            return (logic.TotalMilliseconds, bytes);
        }

        double HoverMs()
        {
            var cam = runtime.MainCamera!;
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < Casts; i++)
            {
                // Walks a grid of 50 columns by 40 rows over the middle of the screen: cast 0
                // lands at (108, 192) and cast 1,999, column 49 of row 39, at about (425.5,
                // 753.6).
                var p = new Vector2(DrawingSetup.Width * (0.2f + 0.6f * (i % 50) / 50f), DrawingSetup.Height * (0.2f + 0.6f * (i / 50) / 40f));
                runtime.Raycast(cam.ScreenPointToRay(p), cam.Far);
            }
            return sw.Elapsed.TotalMilliseconds / Casts;
        }
    }
}
