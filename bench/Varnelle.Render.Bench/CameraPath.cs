using System.Numerics;
using System.Text.Json;
using Varnelle.Engine;

namespace Varnelle.Render.Bench;

/// <summary>
/// What the app's run drew, for the bare loop to draw the same: every segment as it stood after the finger
/// drew, the window's size, and the camera of each orbiting frame (the first one is where the finger drew).
/// </summary>
static class CameraPath
{
    public readonly record struct Pose(Vector3 Position, Vector3 Forward, Vector3 Up, float FieldOfView);

    sealed record Saved(int Width, int Height, float[] Segments, float[] Poses);

    public static void Write(string file, Runtime runtime, List<Pose> poses)
    {
        var segments = new List<float>();
        foreach (var s in runtime.Renderables.Segments) segments.AddRange([s.From.X, s.From.Y, s.From.Z, s.To.X, s.To.Y, s.To.Z, s.StartWidth]);
        var flat = poses.SelectMany(p => new[] { p.Position.X, p.Position.Y, p.Position.Z, p.Forward.X, p.Forward.Y, p.Forward.Z, p.Up.X, p.Up.Y, p.Up.Z, p.FieldOfView }).ToArray();
        File.WriteAllText(file, JsonSerializer.Serialize(new Saved(runtime.Screen.Width, runtime.Screen.Height, segments.ToArray(), flat)));
    }

    public static (int Width, int Height, List<(Vector3 From, Vector3 To, float Width)> Ribbons, List<Pose> Poses) Read(string file)
    {
        var saved = JsonSerializer.Deserialize<Saved>(File.ReadAllText(file))!;
        var ribbons = new List<(Vector3, Vector3, float)>();
        for (var i = 0; i + 6 < saved.Segments.Length; i += 7)
        {
            var v = saved.Segments.AsSpan(i, 7);
            ribbons.Add((new Vector3(v[0], v[1], v[2]), new Vector3(v[3], v[4], v[5]), v[6]));
        }
        var poses = new List<Pose>();
        for (var i = 0; i + 9 < saved.Poses.Length; i += 10)
        {
            var v = saved.Poses.AsSpan(i, 10);
            poses.Add(new Pose(new Vector3(v[0], v[1], v[2]), new Vector3(v[3], v[4], v[5]), new Vector3(v[6], v[7], v[8]), v[9]));
        }
        return (saved.Width, saved.Height, ribbons, poses);
    }
}
