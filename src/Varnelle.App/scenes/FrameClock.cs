using System.Numerics;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Scenes;

/// <summary>
/// A patch in the top-left corner of the camera's view whose colour steps 30 times a second of the scene's
/// clock through 64 colours, so that a recording shows whether it kept every frame, in order: step n has red
/// level n % 8 and green level n / 8 % 8 (each level 32 apart, from 16), and no blue.
/// </summary>
public sealed class FrameClock : Component
{
    public const int StepsPerSecond = 30, Steps = 64;
    const float Distance = 1f, Size = 0.14f;

    public Camera? Camera { get; set; }
    public Material? Material { get; set; }

    /// <summary>The colour of step <paramref name="step"/>.</summary>
    public static Color ColourOf(long step) => new(Level(step % 8), Level(step / 8 % 8), 0);

    /// <summary>The step a colour stands for (its red and green in 0-255), the nearest levels taken.</summary>
    public static int StepOf(int red, int green) => Nearest(red) + 8 * Nearest(green);

    /// <summary>Where the patch's centre is on the screen, as shares of the width and height from the top left.</summary>
    public static Vector2 CentreOnScreen(float fieldOfViewDegrees, float aspect)
    {
        var tan = MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f) * Distance;
        return new Vector2(Size / (tan * aspect) / 2, Size / tan / 2);
    }

    static float Level(long i) => (16 + 32 * i) / 255f;
    static int Nearest(int value) => Math.Clamp((int)MathF.Round((value - 16) / 32f), 0, 7);

    protected override void Update()
    {
        if (Camera is not { } camera || Material is null) return;
        var tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * Distance;
        var local = new Vector3(-(tan * camera.Aspect - Size), tan - Size, -Distance);
        Transform.Position = camera.Transform.Position + Vector3.Transform(local, camera.Transform.Rotation);
        Transform.Rotation = camera.Transform.Rotation;
        var step = (long)Math.Floor(Runtime.Time.SinceStart * StepsPerSecond + 1e-6);
        var colour = ColourOf(step);
        if (Material.Color != colour) Material.Color = colour;
    }
}
