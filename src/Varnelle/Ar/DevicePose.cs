using System.Numerics;
using Varnelle.Engine.Input;
using Varnelle.Engine.Scene;

namespace Varnelle.Desktop.Ar;

/// <summary>Where the simulated phone is and where it looks: a position, a heading and a tilt (no roll).</summary>
sealed class DevicePose
{
    const float PitchLimit = 85f;
    /// <summary>How close keys may bring the camera to a wall or a block.</summary>
    const float Clearance = 0.15f;

    public Vector3 Position { get; private set; }
    /// <summary>Degrees to the left of looking along −Z.</summary>
    public float Yaw { get; private set; }
    /// <summary>Degrees up from the horizon.</summary>
    public float Pitch { get; private set; }

    public Quaternion Rotation => Rotations.FromEulerDegrees(new Vector3(Pitch, Yaw, 0));

    public void Set(Vector3 position, float yaw, float pitch)
    {
        Position = position;
        Yaw = WrapDegrees(yaw);
        Pitch = Math.Clamp(float.IsFinite(pitch) ? pitch : 0, -PitchLimit, PitchLimit);
    }

    /// <summary>Takes the heading and tilt of a rotation; a roll is dropped.</summary>
    public void Set(Vector3 position, Quaternion rotation)
    {
        var forward = Vector3.Transform(-Vector3.UnitZ, Quaternion.Normalize(rotation));
        var yaw = MathF.Atan2(-forward.X, -forward.Z) * 180 / MathF.PI;
        var pitch = MathF.Asin(Math.Clamp(forward.Y, -1, 1)) * 180 / MathF.PI;
        Set(position, yaw, pitch);
    }

    const float MouseLookDegreesPerPixel = 0.25f;

    /// <summary>Moves by the held keys for one frame, never into a wall or a block.</summary>
    public void Drive(InputState input, float dt, float speed, float turnSpeed, RoomLayout room)
    {
        var turn = Axis(input, Key.Left, Key.Right) * turnSpeed * dt;
        var tilt = Axis(input, Key.Up, Key.Down) * turnSpeed * dt;
        if (input.Snapshot.SecondaryHeld)
        {
            // Right-button look: the view follows the mouse, a quarter degree per pixel.
            turn -= input.Snapshot.PointerDelta.X * MouseLookDegreesPerPixel;
            tilt += input.Snapshot.PointerDelta.Y * MouseLookDegreesPerPixel;
        }
        if (turn != 0 || tilt != 0) Set(Position, Yaw + turn, Pitch + tilt);

        var forward = Axis(input, Key.W, Key.S);
        var right = Axis(input, Key.D, Key.A);
        var up = Axis(input, Key.E, Key.Q);
        if (forward == 0 && right == 0 && up == 0) return;
        var yaw = Yaw * MathF.PI / 180;
        var heading = new Vector3(-MathF.Sin(yaw), 0, -MathF.Cos(yaw));
        var side = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw));
        var step = (heading * forward + side * right + Vector3.UnitY * up) * speed * dt;
        // Slide along whatever is in the way, one axis at a time.
        var p = Position;
        foreach (var part in new[] { new Vector3(step.X, 0, 0), new Vector3(0, step.Y, 0), new Vector3(0, 0, step.Z) })
            if (part != Vector3.Zero && room.IsFree(p + part, Clearance)) p += part;
        Position = p;
    }

    static float Axis(InputState input, Key plus, Key minus) => (input.GetKey(plus) ? 1 : 0) - (input.GetKey(minus) ? 1 : 0);

    static float WrapDegrees(float d)
    {
        if (!float.IsFinite(d)) return 0;
        d %= 360;
        return d < 0 ? d + 360 : d;
    }
}
