/*
 * Reads the ribbons and camera poses saved by the app's run, then times the same ribbons twice:
 * from the first pose held still, and stepping one pose a frame. Run opens the window before any
 * Frame call and closes it even if one throws. Both results are mean milliseconds a frame.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Varnelle.Render.Bench;

/// <summary>
/// The yardstick: a plain Raylib-cs loop drawing the app run's ribbons as camera-facing quads in immediate
/// mode through the same cameras, in a window of the same size, and nothing else; with or without 4x
/// multisampling.
/// </summary>
static class BareLoop
{
    const int Frames = 120, Warm = 10;

    public static RunResult Run(string pathFile, bool multisample)
    {
        var (width, height, ribbons, poses) = CameraPath.Read(pathFile);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads this flag when it creates the window, so it has to be set before
        // InitWindow.
        if (multisample) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "render bench: bare loop");
        Raylib.SetTargetFPS(0);
        try
        {
            var still = Camera(poses[0]);
            var drawing = Measure(_ => Frame(still, ribbons));
            // Measure passes i from 0 to 129; a shorter path holds its last pose.
            var orbiting = Measure(i => Frame(Camera(poses[Math.Min(i, poses.Count - 1)]), ribbons));
            return new RunResult(drawing, orbiting);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    static Camera3D Camera(CameraPath.Pose p) => new(p.Position, p.Position + p.Forward, p.Up, p.FieldOfView, CameraProjection.Perspective);

    static double Measure(Action<int> frame)
    {
        for (var i = 0; i < Warm; i++) frame(i);
        var sw = Stopwatch.StartNew();
        // Numbering carries on from the warm-up, so the timed frames are 10 to 129.
        for (var i = Warm; i < Frames + Warm; i++) frame(i);
        return sw.Elapsed.TotalMilliseconds / Frames;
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
            var side = Vector3.Cross(b - a, camera.Position - (a + b) * 0.5f);
            // A zero-length segment, or one pointing straight at the camera, has no sideways
            // direction, and normalizing it would give NaN corners.
            if (side.LengthSquared() < 1e-18f) continue;
            side = Vector3.Normalize(side) * (width * 0.5f);
            Rlgl.Color4ub(255, 255, 255, 255);
            V(a - side); V(b - side); V(b + side); V(a + side);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Draws the batched quads while culling is still off; left until EndMode3D, they would be
        // culled by winding.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
