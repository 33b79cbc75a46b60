using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using Varnelle.Desktop.Services.Keyboard;
using Varnelle.Desktop.Services.Toasts;
using Varnelle.App.Scenes;
using Varnelle.Desktop.Hosting;
using Varnelle.Desktop.Rendering;
using Varnelle.Desktop.Services.Microphone;
using Varnelle.Desktop.Services.Recording;
using Varnelle.Engine;
using Varnelle.Engine.Input;

// Frame cost of the recording test scene while the real screen recorder records (frames read back
// through pixel buffers and encoded by a running ffmpeg), against the same frames not recording.
// Blocks alternate in one window so both see the same machine; each recording starts before its
// block is timed and is saved after it, so the figures are the steady cost of recording.
const int BlockFrames = 90;
const int Blocks = 3;
const double Limit = 1.3;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "recording bench");
Raylib.SetTargetFPS(0);
var dataDir = Path.Combine(Path.GetTempPath(), "varnelle-recording-bench-" + Guid.NewGuid().ToString("N"));
using var runtime = new Runtime(new RuntimeOptions { DataDirectory = dataDir });
runtime.Scenes.Add(new Varnelle.Engine.Scene.SceneDefinition(RecordingTestScene.Name, RecordingTestScene.Build));
runtime.Scenes.LoadNow(RecordingTestScene.Name);
var renderer = new Renderer(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts"));
var frames = new WindowFrameEvents();
frames.Opened();
var recorder = new ScreenRecorder(runtime, frames, "ffmpeg", new ToastOverlay(runtime),
    new MicrophoneCapture([], "ffmpeg", NullLogger.Instance), new NoMicrophone());

double idle = 0, recording = 0;
try
{
    for (var block = 0; block < Blocks; block++)
    {
        idle += Time();
        recorder.Start();
        if (!recorder.IsRecording) { Console.Error.WriteLine("the recorder did not start: is ffmpeg on the PATH?"); return 2; }
        for (var i = 0; i < 10; i++) Frame(); // ffmpeg starts up
        recording += Time();
        recorder.Stop();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (recorder.IsFinishing && DateTime.UtcNow < until) Frame();
    }
}
finally
{
    recorder.Dispose();
    renderer.Dispose();
    Raylib.CloseWindow();
    try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
}

var n = BlockFrames * Blocks;
var ratio = recording / idle;
Console.WriteLine($"{"frames",7} {"not recording ms",17} {"recording ms",13} {"ratio",6}");
Console.WriteLine($"{n,7} {idle / n,17:0.00} {recording / n,13:0.00} {ratio,6:0.00}");
Console.WriteLine($"{(ratio <= Limit ? "ok  " : "MISS")} recording / not recording: {ratio:0.00} (needs <= {Limit})");
return ratio <= Limit ? 0 : 1;

double Time()
{
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < BlockFrames; i++) Frame();
    return sw.Elapsed.TotalMilliseconds;
}

// As the window host draws a frame: the recorder reads the scene before the UI goes over it.
void Frame()
{
    runtime.RunFrame(InputSnapshot.Empty, 1 / 60f);
    Raylib.BeginDrawing();
    renderer.DrawScene(runtime);
    frames.RaiseSceneDrawn();
    renderer.DrawUi(runtime);
    runtime.EndFrame();
    Raylib.EndDrawing();
}

sealed class NoMicrophone : IMicrophonePermission
{
    public bool IsGranted => false;
    public void Ask(Action<bool> answered) => answered(false);
}
