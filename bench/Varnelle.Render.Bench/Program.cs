using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Varnelle.Desktop.Rendering;
using Varnelle.Engine;
using Varnelle.Engine.Input;
using Varnelle.Engine.Rendering;
using Material = Varnelle.Engine.Rendering.Material;
using Color = Varnelle.Engine.Rendering.Color;

// Our renderer drawing 20,000 stroke segments against a bare loop drawing the same ribbons,
// alternating blocks of frames in one window so both see the same machine.
const int Segments = 20_000;
const int BlockFrames = 60;
const int Blocks = 4;

var points = Stroke(Segments + 1);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "render bench");
Raylib.SetTargetFPS(0);
var camera = new Camera3D(new Vector3(0, 0, 3), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);

using var runtime = new Runtime(new RuntimeOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "varnelle-render-bench") });
var cam = runtime.CreateObject("Main Camera").AddComponent<Camera>();
cam.Transform.Position = camera.Position;
var material = new Material(runtime.Shaders.Find(ShaderLibrary.UnlitColor)!) { Color = Color.FromHex("#7C5CFF") };
for (var i = 0; i < Segments; i++)
{
    var s = runtime.CreateObject("Node" + i).AddComponent<SegmentRenderer>();
    s.From = points[i];
    s.To = points[i + 1];
    s.StartWidth = s.EndWidth = 0.01f;
    s.Material = material;
}
var renderer = new Renderer(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts"));

double bare = 0, ours = 0;
for (var block = 0; block < Blocks; block++)
{
    bare += Time(() => BareFrame(camera, points));
    ours += Time(() =>
    {
        runtime.RunFrame(InputSnapshot.Empty, 1 / 60f);
        Raylib.BeginDrawing();
        renderer.DrawScene(runtime);
        renderer.DrawUi(runtime);
        runtime.EndFrame();
        Raylib.EndDrawing();
    });
}
renderer.Dispose(); // GPU resources go before the window does
Raylib.CloseWindow();
var frames = BlockFrames * Blocks;
var bareMs = bare / frames;
var oursMs = ours / frames;
var ratio = oursMs / bareMs;
Console.WriteLine($"bare loop: {bareMs:0.00} ms/frame ({1000 / bareMs:0} fps); our renderer: {oursMs:0.00} ms/frame ({1000 / oursMs:0} fps)");
Console.WriteLine($"ratio {ratio:0.00} (needs <= 1.3)");
return ratio <= 1.3 ? 0 : 1;

static double Time(Action frame)
{
    frame(); // settle after switching
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < BlockFrames; i++) frame();
    return sw.Elapsed.TotalMilliseconds;
}

static void BareFrame(Camera3D camera, Vector3[] p)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Raylib_cs.Color(27, 31, 58, 255));
    Raylib.BeginMode3D(camera);
    Rlgl.DisableBackfaceCulling();
    Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
    Rlgl.Begin(DrawMode.Quads);
    for (var i = 0; i + 1 < p.Length; i++)
    {
        var a = p[i];
        var b = p[i + 1];
        var side = Vector3.Normalize(Vector3.Cross(b - a, camera.Position - (a + b) * 0.5f)) * 0.005f;
        Rlgl.Color4ub(124, 92, 255, 255);
        V(a - side); V(b - side); V(b + side); V(a + side);
    }
    Rlgl.End();
    Rlgl.SetTexture(0);
    Rlgl.DrawRenderBatchActive();
    Rlgl.EnableBackfaceCulling();
    Raylib.EndMode3D();
    Raylib.EndDrawing();

    static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}

static Vector3[] Stroke(int n)
{
    var random = new Random(3);
    var p = new Vector3[n];
    var at = Vector3.Zero;
    for (var i = 0; i < n; i++)
    {
        at += new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 0.05f;
        at = Vector3.Clamp(at, new Vector3(-1, -1.5f, -1), new Vector3(1, 1.5f, 1));
        p[i] = at;
    }
    return p;
}
