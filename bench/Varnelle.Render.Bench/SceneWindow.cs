using Raylib_cs;
using Varnelle.Desktop.Rendering;
using Varnelle.Engine;

namespace Varnelle.Render.Bench;

/// <summary>A window drawing a runtime's scene and UI with our renderer, as the app's window does (no multisampling, smooth stroke edges).</summary>
sealed class SceneWindow : IDisposable
{
    readonly Renderer _renderer;

    public SceneWindow(string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, title);
        Raylib.SetTargetFPS(0);
        _renderer = new Renderer(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts"), smoothStrokeEdges: true);
    }

    /// <summary>Starts the drawn frame and draws the scene and the UI; returns the bytes the scene renderer allocated.</summary>
    public long Draw(Runtime runtime)
    {
        Raylib.BeginDrawing();
        var before = GC.GetAllocatedBytesForCurrentThread();
        _renderer.DrawScene(runtime);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        _renderer.DrawUi(runtime);
        return bytes;
    }

    /// <summary>Ends the drawn frame: the picture goes to the screen.</summary>
    public static void Show() => Raylib.EndDrawing();

    public void Dispose()
    {
        _renderer.Dispose(); // GPU resources go before the window does
        Raylib.CloseWindow();
    }
}
