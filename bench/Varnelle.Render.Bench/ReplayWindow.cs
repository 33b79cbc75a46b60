using System.Diagnostics;
using Varnelle.App.Drawing;
using Varnelle.Engine;

namespace Varnelle.Render.Bench;

/// <summary>
/// The replay of a drawing of 50,000 nodes at 16x in the program's window against the same window showing the
/// finished drawing, in alternating rounds of 120 frames, every frame drawn (frame reuse off, as a replay changes
/// every frame anyway). Each replay round starts at another place of the drawing's making. The verdict is the
/// ratio of the medians (needs at most 1.2).
/// </summary>
static class ReplayWindow
{
    const int Nodes = 50_000, Frames = 120, Rounds = 5;

    public static int Run()
    {
        Console.WriteLine($"load before: {MachineLoad.Read()} on {Environment.ProcessorCount} cores");
        using var window = ProgramWindow.OpenFilled("dense", Nodes, new Dictionary<string, string?> { ["FrameReuse"] = "Off" });
        void Frame() => window.Frame(window.Rest);
        // Drawn one node a frame, as a finger draws: 50,000 nodes took about 14 minutes, about 52 s at 16x.
        var spawner = AR_Doodle_DrawingManager.Instance(window.Runtime)!.PaintObjectManagerInstance!;
        for (var i = 0; i < spawner.Nodes.Count; i++) spawner.Nodes[i].GetComponent<NodeInstance>()!.MadeAt = 1_800_000_000_000 + i * 1000L / 60;
        for (var i = 0; i < 60; i++) Frame();

        var replay = DrawingReplay.Instance(window.Runtime)!;
        var finished = new List<double>();
        var replaying = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            var replayFirst = round % 2 == 0;
            for (var k = 0; k < 2; k++)
            {
                if ((k == 0) == replayFirst)
                {
                    replay.Begin();
                    replay.Speed = 16;
                    replay.Seek(0.15 + 0.15 * round);
                    replaying.Add(Measure(Frame));
                    if (!replay.IsPlaying) throw new InvalidOperationException("the replay ended inside a round");
                    replay.Stop();
                }
                else finished.Add(Measure(Frame));
            }
        }
        var (a, b) = (RunResult.Median(replaying), RunResult.Median(finished));
        Console.WriteLine($"ms a frame, medians of {Rounds} rounds of {Frames}: replay at 16x {a:0.00}, the finished drawing {b:0.00}");
        Console.WriteLine($"load after: {MachineLoad.Read()}");
        var ratio = a / b;
        Console.WriteLine($"replay / finished: {ratio:0.00} (needs <= 1.2): {(ratio <= 1.2 ? "met" : "MISSED")}");
        return ratio <= 1.2 ? 0 : 1;
    }

    static double Measure(Action frame)
    {
        for (var i = 0; i < 10; i++) frame();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < Frames; i++) frame();
        return sw.Elapsed.TotalMilliseconds / Frames;
    }
}
