using Varnelle.App.Shell;
using Varnelle.Engine.Scene;

namespace Varnelle.App.History;

/// <summary>
/// The steps of placed photos, videos, green-screen videos and models, as the media code hands them to the
/// history: placed, moved (dragged, scaled or turned) and deleted. A deleted object is hidden rather than
/// destroyed, so undo can bring it back; it is destroyed once its step leaves the history.
/// </summary>
public static class PlacedObjectSteps
{
    /// <summary>
    /// Whether placing and deleting take part in undo in the loaded scene. In a room a placed object lives on every
    /// member's device and a deletion removes it there for good, so only its moves are undone there (they are
    /// repeated through the object's own move, scale and turn calls).
    /// </summary>
    public static bool Enabled(SceneObject o) => o.Runtime.Scenes.ActiveSceneName == SceneNames.SinglePlayer;

    /// <summary>Moves are undone where the object shows them on every screen: alone, or in a room through <see cref="IRepeatsPose"/>.</summary>
    static bool MovesEnabled(SceneObject o) => Enabled(o) || o.Components.Any(c => c is IRepeatsPose);

    public static void Placed(SceneObject o)
    {
        if (Enabled(o)) DrawingHistory.Instance(o.Runtime)?.Record(new VisibilityStep([o], shown: true, destroyWhenForgotten: true));
    }

    /// <summary>The object was let go: a step if it stands elsewhere than it did when it was touched.</summary>
    public static void Moved(SceneObject o, Pose before)
    {
        var after = Pose.Of(o.Transform);
        if (MovesEnabled(o) && !after.Matches(before)) DrawingHistory.Instance(o.Runtime)?.Record(new PoseStep(o, before, after));
    }

    /// <summary>Hides the object as its deletion, undoably; false where deletion is final and the caller destroys it.</summary>
    public static bool Deleted(SceneObject o)
    {
        if (!Enabled(o) || DrawingHistory.Instance(o.Runtime) is not { } history) return false;
        o.SetActive(false);
        history.Record(new VisibilityStep([o], shown: false, destroyWhenForgotten: true));
        return true;
    }
}
