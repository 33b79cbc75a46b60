using System.Numerics;
using Varnelle.Engine.Scene;

namespace Varnelle.App.History;

/// <summary>An object's local pose as it was and as an action (a drag, a pinch, a twist) left it.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public static Pose Of(Transform t) => new(t.LocalPosition, t.LocalRotation, t.LocalScale);

    /// <summary>Quaternions closer than this dot product (a turn of about 5 degrees) count as the same turn.</summary>
    const float SameTurn = 0.99905f;

    /// <summary>
    /// The same pose for undo: positions and scales within a tenth of a millimetre, turns within about 5 degrees,
    /// so a tap that only re-faces a photo to the camera is no step, while a drag, a pinch or a twist is.
    /// </summary>
    public bool Matches(Pose other, float tolerance = 1e-4f) =>
        Vector3.Distance(Position, other.Position) <= tolerance && Vector3.Distance(Scale, other.Scale) <= tolerance
        && MathF.Abs(Quaternion.Dot(Rotation, other.Rotation)) >= SameTurn;

    public void ApplyTo(Transform t)
    {
        t.LocalPosition = Position;
        t.LocalRotation = Rotation;
        t.LocalScale = Scale;
    }
}

/// <summary>A component that shows its object's pose elsewhere (a shared scene's placed object on the other members' screens).</summary>
public interface IRepeatsPose
{
    /// <summary>Undo or redo put the object's pose back: repeat it now, all of it.</summary>
    void PoseRestored();
}

/// <summary>An object moved, turned or scaled: undo puts it back unless it was moved again or deleted since by someone else.</summary>
public sealed class PoseStep(SceneObject subject, Pose before, Pose after) : IUndoStep
{
    public SceneObject Subject => subject;

    public bool Undo() => Set(expected: after, to: before);

    public bool Redo() => Set(expected: before, to: after);

    bool Set(Pose expected, Pose to)
    {
        if (subject.IsDestroyed || !subject.ActiveSelf || !Pose.Of(subject.Transform).Matches(expected)) return false;
        to.ApplyTo(subject.Transform);
        foreach (var c in subject.Components)
            if (c is IRepeatsPose repeats) repeats.PoseRestored();
        return true;
    }
}
