using Varnelle.Engine.Scene;

namespace Varnelle.App.History;

/// <summary>
/// The steps of placed photos, videos, green-screen videos and models, as the media code hands them to the
/// history: placed, moved (dragged, scaled or turned) and deleted. A deleted object is hidden rather than
/// destroyed, so undo can bring it back; it is destroyed once its step leaves the history. In a room the
/// shared history repeats each of these on the other members' devices.
/// </summary>
public static class PlacedObjectSteps
{
    public static void Placed(SceneObject o)
    {
        DrawingHistory.Instance(o.Runtime)?.Record(new VisibilityStep([o], shown: true, destroyWhenForgotten: true));
    }

    /// <summary>The object was let go: a step if it stands elsewhere than it did when it was touched.</summary>
    public static void Moved(SceneObject o, Pose before)
    {
        var after = Pose.Of(o.Transform);
        if (!after.Matches(before)) DrawingHistory.Instance(o.Runtime)?.Record(new PoseStep(o, before, after));
    }

    /// <summary>Hides the object as its deletion, undoably; false where there is no history and the caller destroys it.</summary>
    public static bool Deleted(SceneObject o)
    {
        if (DrawingHistory.Instance(o.Runtime) is not { } history) return false;
        o.SetActive(false);
        history.Record(new VisibilityStep([o], shown: false, destroyWhenForgotten: true));
        return true;
    }
}
