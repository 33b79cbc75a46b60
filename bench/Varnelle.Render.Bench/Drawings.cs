using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.Engine;

namespace Varnelle.Render.Bench;

/// <summary>
/// The drawings the bench draws into the real drawing scene, 500-node line strokes laid down as a
/// wandering finger would: dense (every stroke in front of the camera, as in the measurements that
/// asked for this bench) or spread (strokes all round the room, most of them out of any one view).
/// </summary>
static class Drawings
{
    public const int StrokeNodes = 500;

    public static void Fill(Runtime runtime, string kind, int nodes, Action step)
    {
        var controller = AR_Doodle_DrawingManager.Instance(runtime)!;
        var spawner = controller.PaintObjectManagerInstance!;
        var pose = runtime.Services.Get<App.Platform.IDevicePoseControl>()!;
        var camera = runtime.MainCamera!.Transform;
        var (eye, look) = (camera.Position, camera.Rotation);
        var random = new Random(3);
        var (w, h) = (runtime.Screen.Width, runtime.Screen.Height);
        var at = new Vector2(w / 2f, h / 2f);
        var depth = 0.8f;
        for (var i = 0; i < nodes; i++)
        {
            if (i % StrokeNodes == 0)
            {
                controller.LastDrawnObjNumer = spawner.Nodes.Count; // the stroke before ends here
                if (kind == "spread")
                {
                    var yaw = (float)random.NextDouble() * MathF.Tau;
                    var pitch = ((float)random.NextDouble() - 0.6f) * 0.6f;
                    pose.SetPose(eye, Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0));
                    at = new Vector2(w * (0.3f + 0.4f * (float)random.NextDouble()), h * (0.3f + 0.4f * (float)random.NextDouble()));
                    depth = 0.6f + 2f * (float)random.NextDouble();
                }
            }
            at += new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 12;
            at = Vector2.Clamp(at, new Vector2(w * 0.2f, h * 0.2f), new Vector2(w * 0.85f, h * 0.85f));
            depth = Math.Clamp(depth + ((float)random.NextDouble() - 0.5f) * 0.02f, 0.5f, 3f);
            spawner.MousePosition = new Vector3(at, depth);
            spawner.SpawnNode();
            if (i % 256 == 255) step();
        }
        controller.LastDrawnObjNumer = spawner.Nodes.Count;
        pose.SetPose(eye, look);
        step();
    }
}
