using System.Diagnostics;
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Platform;
using Varnelle.Desktop.Hosting;
using Varnelle.Engine;
using Varnelle.Engine.Input;

namespace Varnelle.Render.Bench;

/// <summary>
/// The program as a user runs it: its services, the simulated room behind the scene, the drawing scene and
/// its UI, the window host's own frame (frame reuse included) with default settings, and the frame rate
/// not held to 60 so that a frame's cost shows. The drawing is filled in, then measured idle (nothing
/// changes), drawing (a finger circling) and orbiting (the camera swinging round a point ahead).
/// </summary>
static class AppWindow
{
    const int Frames = 120;
    const double IdleSeconds = 5, SettleSeconds = 30;

    public static RunResult Run(string kind, int nodes, string pathFile)
    {
        using var window = ProgramWindow.OpenFilled(kind, nodes, new Dictionary<string, string?>());
        var (runtime, host, rest) = (window.Runtime, window.Host, window.Rest);
        var (idleCores, idleDrawn) = Idle(host, () => window.Frame(rest));
        var drawing = Measure(i => window.Frame(Circling(runtime, i)));
        for (var i = 0; i < 10; i++) window.Frame(rest); // the finger lifts
        var camera = runtime.MainCamera!;
        var path = new List<CameraPath.Pose>();
        var orbit = Orbit(window);
        var orbiting = Measure(i =>
        {
            orbit(i);
            path.Add(new CameraPath.Pose(camera.Transform.Position, camera.Transform.Forward, camera.Transform.Up, camera.FieldOfView));
        });
        CameraPath.Write(pathFile, runtime, path);
        var rss = Process.GetCurrentProcess().WorkingSet64 / 1e6;
        var managed = GC.GetTotalMemory(forceFullCollection: true) / 1e6;
        return new RunResult(drawing, orbiting, idleCores, idleDrawn, rss, managed);
    }

    /// <summary>Waits until frames are kept (the scan of the room in view is done), then measures the CPU of IdleSeconds of frames.</summary>
    static (double Cores, double DrawnShare) Idle(DesktopHost host, Action frame)
    {
        var settle = Stopwatch.StartNew();
        for (var kept = 0; kept < 60 && settle.Elapsed.TotalSeconds < SettleSeconds;)
        {
            frame();
            kept = host.FrameDrawn ? 0 : kept + 1;
        }
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        int frames = 0, drawn = 0;
        while (wall.Elapsed.TotalSeconds < IdleSeconds)
        {
            frame();
            frames++;
            if (host.FrameDrawn) drawn++;
        }
        process.Refresh();
        return ((process.TotalProcessorTime - cpuBefore).TotalSeconds / wall.Elapsed.TotalSeconds, drawn / (double)frames);
    }

    internal static double Measure(Action<int> frame)
    {
        for (var i = 0; i < 10; i++) frame(i);
        var sw = Stopwatch.StartNew();
        for (var i = 10; i < Frames + 10; i++) frame(i);
        return sw.Elapsed.TotalMilliseconds / Frames;
    }

    /// <summary>Frame i of the camera swinging 40 degrees either way round a point a metre ahead of where it is now, looking at it.</summary>
    internal static Action<int> Orbit(ProgramWindow window)
    {
        var pose = window.Runtime.Services.Get<IDevicePoseControl>()!;
        var camera = window.Runtime.MainCamera!.Transform;
        var (eye, look) = (camera.Position, camera.Rotation);
        var pivot = eye + camera.Forward;
        return i =>
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(i * MathF.Tau / 120) * 40 * MathF.PI / 180);
            pose.SetPose(pivot + Vector3.Transform(eye - pivot, turn), turn * look);
            window.Frame(window.Rest);
        };
    }

    /// <summary>A finger drawing a circle in the middle of the screen.</summary>
    internal static InputSnapshot Circling(Runtime runtime, int frame)
    {
        var angle = frame * 0.05f;
        var p = new Vector2(runtime.Screen.Width / 2f + MathF.Cos(angle) * 120, runtime.Screen.Height / 2f + MathF.Sin(angle) * 120);
        var phase = frame == 0 ? TouchPhase.Began : TouchPhase.Moved;
        return new InputSnapshot { Touches = [new Touch(0, phase, p, Vector2.Zero)], Pointer = p };
    }
}
