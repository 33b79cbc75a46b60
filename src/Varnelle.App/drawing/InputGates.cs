using Varnelle.Engine;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Drawing;

/// <summary>The media controller's gates: its tool bar, its logout confirmation and its dragging flag.</summary>
public interface IMediaInputGates
{
    SceneObject? ObjectUIPanel { get; }
    SceneObject? LougoutPanel { get; }
    bool IsDraging { get; }
}

/// <summary>The recording controller's gate: its preview player panel.</summary>
public interface IRecordingInputGates
{
    SceneObject? VideoPlayerPanel { get; }
}

/// <summary>The green-screen manager's gate: its dragging flag.</summary>
public interface IGreenScreenInputGates
{
    bool IsDraging { get; }
}

/// <summary>
/// The five input gates that other subsystems own and the drawing code only reads, each frame,
/// never keeping what it read. Each owner registers itself with the runtime's services under its gate
/// interface when it is created (an owner of an unloaded scene stays readable, its destroyed panels
/// counting as hidden). An owner not built or not in the scene counts as hidden and not dragging.
/// </summary>
public static class InputGates
{
    /// <summary>The media tool bar, the logout confirmation or the recording preview is shown.</summary>
    public static bool AnyPanelVisible(Runtime runtime)
    {
        var media = runtime.Services.Get<IMediaInputGates>();
        return IsShown(media?.ObjectUIPanel) || IsShown(media?.LougoutPanel)
            || IsShown(runtime.Services.Get<IRecordingInputGates>()?.VideoPlayerPanel);
    }

    /// <summary>A placed media object or green-screen object is being dragged.</summary>
    public static bool AnyDragging(Runtime runtime) =>
        runtime.Services.Get<IMediaInputGates>()?.IsDraging == true || runtime.Services.Get<IGreenScreenInputGates>()?.IsDraging == true;

    static bool IsShown(SceneObject? panel) => panel is { IsDestroyed: false, ActiveInHierarchy: true };
}
