/*
 * Converts between Euler angles in degrees and quaternions, and builds a rotation from a viewing
 * direction. Transform uses it for LocalEulerAngles and LookAt; the methods keep no state.
 */
using System.Numerics;

namespace Varnelle.Engine.Scene;

/// <summary>Quaternion helpers with degrees, matching the transform's axis conventions.</summary>
public static class Rotations
{
    const float Deg = 180f / MathF.PI;
    const float Rad = MathF.PI / 180f;

    public static Quaternion FromEulerDegrees(Vector3 e) =>
        Quaternion.CreateFromYawPitchRoll(e.Y * Rad, e.X * Rad, e.Z * Rad);

    /// <summary>Inverse of <see cref="FromEulerDegrees"/>, each angle in 0..360.</summary>
    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        // Rotation matrix of yaw(Y) * pitch(X) * roll(Z), read back term by term.
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q));
        // For a pure pitch of 30 degrees M32 is -0.5, so the sine is 0.5.
        var sinPitch = -m.M32;
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            // Near straight up or down, yaw and roll turn about the same axis and cannot be told
            // apart, so roll is set to 0 and yaw carries the whole turn.
            pitch = MathF.CopySign(MathF.PI / 2, sinPitch);
            yaw = MathF.Atan2(-m.M13, m.M11);
            roll = 0;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(m.M31, m.M33);
            roll = MathF.Atan2(m.M12, m.M22);
        }
        return new Vector3(Wrap(pitch * Deg), Wrap(yaw * Deg), Wrap(roll * Deg));
    }

    static float Wrap(float degrees)
    {
        // The remainder keeps the sign of its input: -30 stays -30 and becomes 330, while 400
        // becomes 40.
        var d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }

    /// <summary>A rotation whose -Z axis points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        // The direction must not be zero, or normalizing yields NaN; LookAt checks this first.
        var back = -Vector3.Normalize(forward);
        var right = Vector3.Cross(up, back);
        // When up is parallel to the view the cross product vanishes, so X stands in: looking
        // along +Y with up +Y gives right (0, 0, -1).
        if (right.LengthSquared() < 1e-10f) right = Vector3.Cross(Vector3.UnitX, back).LengthSquared() > 1e-10f ? Vector3.Cross(Vector3.UnitX, back) : Vector3.UnitX;
        right = Vector3.Normalize(right);
        var trueUp = Vector3.Cross(back, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            back.X, back.Y, back.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
