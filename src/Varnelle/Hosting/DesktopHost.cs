using Microsoft.Extensions.Logging;
using Raylib_cs;
using Varnelle.Desktop.Rendering;
using Varnelle.Desktop.Scripting;
using Varnelle.Desktop.Settings;
using Varnelle.Engine;
using Varnelle.Engine.Hosting;
using Varnelle.Engine.Input;
using Varnelle.Engine.Rendering;

namespace Varnelle.Desktop.Hosting;

/// <summary>
/// The window: reads the mouse and keyboard (or a script), runs the runtime's frame, draws the
/// scene and the UI, and hands end-of-frame work the drawn picture.
/// </summary>
sealed class DesktopHost : IScriptHost
{
    const float ScriptFrameSeconds = 1f / 60f;
    readonly DesktopSettings _settings;
    readonly ILogger _log;
    readonly FrameKey _key = new();
    readonly FrameReuse _reuse;
    readonly ReusedFrameCheck? _check;
    string? _pendingScreenshot;
    bool _firstFrameLogged;
    bool _frameDrawn;
    Renderer? _renderer;
    readonly System.Diagnostics.Stopwatch _clock = new();
    TimeSpan _frameStart;
    readonly WindowState _window = new();

    public DesktopHost(Runtime runtime, DesktopSettings settings)
    {
        Runtime = runtime;
        _settings = settings;
        _log = runtime.LoggerFactory.CreateLogger("Window");
        Frames = runtime.Services.Get<WindowFrameEvents>() ?? new WindowFrameEvents();
        _reuse = settings.FrameReuse;
        if (_reuse == FrameReuse.Check) _check = new ReusedFrameCheck();
    }

    public Runtime Runtime { get; }
    public ScriptedInput Input { get; } = new();
    public Action<string>? Screenshot => path => _pendingScreenshot = path;
    /// <summary>Set by the composition root to let services draw into the window (the camera picture, the recorder).</summary>
    public Action<Renderer>? RendererReady { get; set; }
    /// <summary>Where services hook into each drawn frame (the recorder reads the scene without the UI).</summary>
    public WindowFrameEvents Frames { get; }

    public static bool HasDisplay() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Runs until the window closes, the app quits, or the script ends. Returns the exit code.</summary>
    /// <param name="whileOpening">
    /// Work for a worker while the window and its renderer are made (building the first scene): both take a
    /// good part of a start, and the first frame waits for it. It may touch the runtime; this thread does not
    /// until it is done.
    /// </param>
    public int Run(ScriptRunner? script, string? finalScreenshot, Action? whileOpening = null)
    {
        var renderer = Open(whileOpening);
        try { return Loop(renderer, script, finalScreenshot); }
        finally { Close(); }
    }

    /// <summary>Opens the window and its renderer (while <paramref name="whileOpening"/> runs on a worker), as a run starts.</summary>
    internal Renderer Open(Action? whileOpening = null)
    {
        var prepared = whileOpening is null ? Task.CompletedTask : Task.Run(whileOpening);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var multisample = _settings.Antialiasing == Antialiasing.Msaa;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (multisample ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(_settings.Width, _settings.Height, "Varnelle");
        try
        {
            FitToMonitor(_settings.Width, _settings.Height);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key
            Raylib.SetTargetFPS(60);
            var renderer = new Renderer(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts"), smoothStrokeEdges: !multisample,
                reduceStrokeDetail: _settings.StrokeDetail == StrokeDetail.Reduced, samples: multisample ? 4 : 0, layerCheck: _check?.Layer);
            prepared.GetAwaiter().GetResult();
            RendererReady?.Invoke(renderer);
            _renderer = renderer;
            Runtime.ScreenReader = new FrameReader(EnsureDrawn);
            Runtime.Services.Register<IScenePictures>(new ScenePictures(renderer, Runtime));
            Frames.Opened();
            _clock.Restart();
            return renderer;
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
    }

    /// <summary>Reports, lets services finish with the window, and closes it.</summary>
    internal void Close()
    {
        try
        {
            if (_renderer is { } renderer) Report(renderer);
            Frames.RaiseClosing();
        }
        finally
        {
            _renderer?.Dispose(); // GPU resources go before the window does
            _renderer = null;
            Raylib.CloseWindow();
        }
    }

    int Loop(Renderer renderer, ScriptRunner? script, string? finalScreenshot)
    {
        var input = new DesktopInput();
        using var frames = script?.Frames().GetEnumerator();
        var scriptDone = false;
        var started = DateTime.UtcNow;
        while (!Raylib.WindowShouldClose())
        {
            if (frames is not null)
            {
                try { scriptDone = !frames.MoveNext() || script!.QuitRequested; }
                catch (ScriptError e)
                {
                    Console.Error.WriteLine($"script: {e.Message}");
                    return 2;
                }
            }
            var wallDt = BeginFrame();
            var snapshot = frames is not null ? Input.NextFrame() : input.Read();
            RunAndDraw(renderer, snapshot, frames is not null ? ScriptFrameSeconds : Math.Min(wallDt, 0.1f));
            var quitting = Runtime.QuitRequested || scriptDone
                || (frames is null && finalScreenshot is not null && DateTime.UtcNow - started > TimeSpan.FromSeconds(1));
            if (quitting && finalScreenshot is not null) _pendingScreenshot = finalScreenshot;
            if (_pendingScreenshot is { } path)
            {
                EnsureDrawn();
                if (!TrySave(path)) return 2;
            }
            _pendingScreenshot = null;
            Present();
            if (quitting) return Runtime.ExitCode;
        }
        return 0;
    }

    /// <summary>Starts a frame: the window's size goes to the runtime. Returns the seconds since the last frame began.</summary>
    internal float BeginFrame()
    {
        var now = _clock.Elapsed;
        var dt = (float)(now - _frameStart).TotalSeconds;
        _frameStart = now;
        Runtime.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        Runtime.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
        return dt;
    }

    /// <summary>The runtime's frame with this input, and its picture drawn into the back buffer unless the screen shows it already.</summary>
    internal void RunAndDraw(Renderer renderer, InputSnapshot snapshot, float dt)
    {
        Runtime.RunFrame(snapshot, dt);
        // The screen may have lost its picture (uncovered, restored): then it is drawn again whatever the key says.
        if (_window.Changed()) _key.Forget();
        _frameDrawn = false;
        var unchanged = _key.SameAsShown(Runtime);
        if (!unchanged || _reuse != FrameReuse.On || _pendingScreenshot is not null || Frames.DrawEveryFrame) DrawFrame(renderer, unchanged);
        Runtime.EndFrame();
    }

    /// <summary>Whether the last frame was drawn (false: the screen kept the picture it had).</summary>
    internal bool FrameDrawn => _frameDrawn;

    /// <summary>Ends the frame: a drawn picture goes to the screen; for a kept one, only input is read and the pace kept.</summary>
    internal void Present()
    {
        if (_frameDrawn) Raylib.EndDrawing();
        else
        {
            Raylib.PollInputEvents();
            var rest = ScriptFrameSeconds - (_clock.Elapsed - _frameStart).TotalSeconds;
            if (rest > 0) Thread.Sleep(TimeSpan.FromSeconds(rest));
        }
        if (!_firstFrameLogged)
        {
            _firstFrameLogged = true;
            _log.LogInformation("First frame drawn {Ms:0} ms after launch", (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds);
        }
    }

    void Report(Renderer renderer)
    {
        _check?.Report(_log);
        var (drawn, full) = renderer.StrokeTriangles;
        _log.LogInformation("The last frame drew {Drawn} of its strokes' {Full} triangles", drawn, full);
        if (renderer.SceneLayerUnavailable) _log.LogWarning("The 3D layer was not kept off the screen (the graphics driver cannot copy between off-screen pictures): every frame was drawn whole");
    }

    /// <summary>Draws the whole frame into the back buffer; it is shown at the frame's end.</summary>
    void DrawFrame(Renderer renderer, bool unchanged)
    {
        Raylib.BeginDrawing();
        renderer.DrawWindowScene(Runtime);
        Frames.RaiseSceneDrawn();
        renderer.DrawUi(Runtime);
        _frameDrawn = true;
        _check?.Compare(unchanged);
        _key.Shown();
    }

    /// <summary>Something reads this frame's pixels (a screenshot, a colour pick): a frame that was skipped is drawn after all.</summary>
    void EnsureDrawn()
    {
        if (_frameDrawn || _renderer is not { } renderer) return;
        var unchanged = _key.SameAsShown(Runtime);
        DrawFrame(renderer, unchanged);
    }

    bool TrySave(string path)
    {
        try
        {
            File.WriteAllBytes(path, FrameReader.Capture().EncodePng());
            _log.LogInformation("Screenshot written to {Path}", path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot write the screenshot {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>A phone-shaped window that fits the screen it opens on.</summary>
    internal static void FitToMonitor(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var scale = Math.Min(1f, Math.Min(mw * 0.95f / width, mh * 0.9f / height));
        if (scale < 1f) Raylib.SetWindowSize((int)(width * scale), (int)(height * scale));
    }
}
