using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Platform;
using Varnelle.App.Scenes;
using Varnelle.Drawing.Bench;
using Varnelle.Engine;
using Varnelle.Engine.Input;
using Varnelle.Engine.Rendering;

namespace Varnelle.Render.Bench;

/// <summary>The real drawing scene holding a given number of line-brush nodes, laid down as wandering strokes.</summary>
sealed class DrawingSetup : IDisposable
{
    public const int Width = 540, Height = 960;
    readonly string _dataDir = Path.Combine(Path.GetTempPath(), "varnelle-render-bench-" + Guid.NewGuid().ToString("N"));

    public DrawingSetup(int nodes)
    {
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = _dataDir, ScreenWidth = Width, ScreenHeight = Height });
        Runtime.Services.Register<IArTracking>(new OneFloor());
        SceneCatalog.Register(Runtime);
        Runtime.Scenes.LoadNow(VarnelleSinglePlayerScene.Name);
        Step(InputSnapshot.Empty);
        Step(InputSnapshot.Empty);
        var spawner = AR_Doodle_DrawingManager.Instance(Runtime)!.PaintObjectManagerInstance!;
        var random = new Random(3);
        var at = new Vector2(Width / 2f, Height / 2f);
        var depth = 0.8f;
        for (var i = 0; i < nodes; i++)
        {
            at += new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 12;
            at = Vector2.Clamp(at, new Vector2(Width * 0.2f, Height * 0.2f), new Vector2(Width * 0.85f, Height * 0.85f));
            depth = Math.Clamp(depth + ((float)random.NextDouble() - 0.5f) * 0.02f, 0.5f, 1.5f);
            spawner.MousePosition = new Vector3(at, depth);
            spawner.SpawnNode();
            if (i % 256 == 255) Step(InputSnapshot.Empty);
        }
        Step(InputSnapshot.Empty);
    }

    public Runtime Runtime { get; }

    /// <summary>The segments as drawn: for the bare loop to draw the very same ribbons.</summary>
    public List<(Vector3 From, Vector3 To, float Width)> Ribbons()
    {
        var list = new List<(Vector3, Vector3, float)>();
        foreach (var s in Runtime.Renderables.Segments) list.Add((s.From, s.To, s.StartWidth));
        return list;
    }

    void Step(InputSnapshot input)
    {
        Runtime.RunFrame(input, 1 / 60f);
        Runtime.EndFrame();
    }

    /// <summary>A finger drawing a circle in the middle of the screen, with the mouse over the scene.</summary>
    public static InputSnapshot Drawing(int frame)
    {
        var angle = frame * 0.05f;
        var p = new Vector2(Width / 2f + MathF.Cos(angle) * 120, Height / 2f + MathF.Sin(angle) * 120);
        var phase = frame == 0 ? TouchPhase.Began : TouchPhase.Moved;
        return new InputSnapshot { Touches = [new Touch(0, phase, p, Vector2.Zero)], Pointer = p };
    }

    /// <summary>No finger, the mouse resting over the middle of the scene.</summary>
    public static InputSnapshot Hovering { get; } = new() { Pointer = new Vector2(Width / 2f, Height / 2f) };

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
