/*
 * Times a minimal immediate-mode loop over ribbons taken from the drawing scene. Run builds that
 * scene only to copy out its segments and camera, then opens its own window, warms up and averages
 * the timed frames. Frame sends all the ribbons as quads in one Begin/End pair, with V passing on
 * each corner.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Varnelle.Render.Bench;

/// <summary>
/// The yardstick: a plain Raylib-cs loop with 4x multisampling drawing the scene's ribbons as
/// camera-facing quads through the scene's camera, and nothing else.
/// </summary>
static class BareLoop
{
    const int Warm = 30, Frames = 150;

    public static RunResult Run(int nodes)
    {
        List<(Vector3 From, Vector3 To, float Width)> ribbons;
        Camera3D camera;
        // The scene is disposed before the window opens; the copied ribbons and camera values are
        // all that the loop needs.
        using (var setup = new DrawingSetup(nodes))
        {
            ribbons = setup.Ribbons();
            var cam = setup.Runtime.MainCamera!.Transform;
            camera = new Camera3D(cam.Position, cam.Position + cam.Forward, cam.Up, setup.Runtime.MainCamera.FieldOfView, CameraProjection.Perspective);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is a window creation hint, so it must be set before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DrawingSetup.Width, DrawingSetup.Height, "render bench: bare loop");
        Raylib.SetTargetFPS(0);
        try
        {
            for (var i = 0; i < Warm; i++) Frame(camera, ribbons);
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < Frames; i++) Frame(camera, ribbons);
            var ms = sw.Elapsed.TotalMilliseconds / Frames;
            // This loop has one kind of frame, so its time fills both the idle and the drawing
            // figure; the app-only figures stay 0.
            return new RunResult(ms, ms, 0, 0, 0, 0);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    static void Frame(Camera3D camera, List<(Vector3 From, Vector3 To, float Width)> ribbons)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(42, 47, 69, 255));
        Raylib.BeginMode3D(camera);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (a, b, width) in ribbons)
        {
            // Perpendicular to both the segment and the line to the camera, which turns the
            // ribbon's flat side to the viewer. A segment along +X seen from +Z gives a side along
            // -Y, and a width of 0.008 makes it 0.004 long.
            var side = Vector3.Cross(b - a, camera.Position - (a + b) * 0.5f);
            // A segment of no length, or one pointing straight at the camera, has no usable side,
            // and normalizing it would give NaN corners.
            if (side.LengthSquared() < 1e-18f) continue;
            side = Vector3.Normalize(side) * (width * 0.5f);
            Rlgl.Color4ub(255, 255, 255, 255);
            V(a - side); V(b - side); V(b + side); V(a + side);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // rlgl queues vertices, so the batch is flushed while culling is still off; otherwise the
        // queued quads would be drawn with it on again.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
