using System.Diagnostics;
using Raylib_cs;
using Varnelle.App.Scenes;
using Varnelle.Desktop.Rendering;
using Varnelle.Engine;
using Varnelle.Engine.Input;

// Frame cost of the recording test scene while recording, against the same frames without
// recording: reading each frame back synchronously, and through pixel buffers as the recorder
// does. Blocks of frames alternate in one window so that all three see the same machine.
const int BlockFrames = 60;
const int Blocks = 4;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "recording bench");
Raylib.SetTargetFPS(0);
using var runtime = new Runtime(new RuntimeOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "varnelle-recording-bench") });
runtime.Scenes.Add(new Varnelle.Engine.Scene.SceneDefinition(RecordingTestScene.Name, RecordingTestScene.Build));
runtime.Scenes.LoadNow(RecordingTestScene.Name);
var renderer = new Renderer(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts"));
var (w, h) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
var readback = PixelBufferReadback.TryCreate(w, h, 3, out var error) ?? throw new InvalidOperationException(error);
var sink = new byte[w * h * 4];
long slot = 0;

double none = 0, sync = 0, buffered = 0;
for (var block = 0; block < Blocks; block++)
{
    none += Time(() => { });
    sync += Time(ReadNow);
    buffered += Time(() =>
    {
        readback.Collect((_, pixels) => pixels.CopyTo(sink), waitForAll: false);
        readback.TryBegin(slot++);
    });
}
readback.Collect((_, pixels) => pixels.CopyTo(sink), waitForAll: true);
readback.Dispose();
renderer.Dispose();
Raylib.CloseWindow();

var frames = BlockFrames * Blocks;
Console.WriteLine($"{w}x{h}: no recording {none / frames:0.00} ms/frame; synchronous read {sync / frames:0.00}; pixel buffers {buffered / frames:0.00}");
Console.WriteLine($"ratios to no recording: synchronous {sync / none:0.00}, pixel buffers {buffered / none:0.00}");
Console.WriteLine($"pixel buffers against synchronous: {buffered / sync:0.00} (needs <= 1.1)");
return buffered / sync <= 1.1 ? 0 : 1;

unsafe void ReadNow()
{
    var pixels = Rlgl.ReadScreenPixels(w, h);
    new ReadOnlySpan<byte>(pixels, sink.Length).CopyTo(sink);
    Raylib.MemFree(pixels);
}

// One block of frames with the capture between the scene and the UI, as the window host draws them.
double Time(Action capture)
{
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < BlockFrames; i++)
    {
        runtime.RunFrame(InputSnapshot.Empty, 1 / 60f);
        Raylib.BeginDrawing();
        renderer.DrawScene(runtime);
        Rlgl.DrawRenderBatchActive();
        capture();
        renderer.DrawUi(runtime);
        runtime.EndFrame();
        Raylib.EndDrawing();
    }
    return sw.Elapsed.TotalMilliseconds;
}
