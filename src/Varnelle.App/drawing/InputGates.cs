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
/// never keeping what it read. Each owner registers itself here when it is created, exactly as it
/// sets its own class-wide <c>Instance</c> (and, like that, it is never cleared: an owner of an
/// unloaded scene stays readable, its destroyed panels counting as hidden). An owner not built or
/// not in the scene counts as hidden and not dragging.
/// </summary>
public static class InputGates
{
    /// <summary>Set by the media controller (<c>UploadMedia</c>) on creation.</summary>
    public static IMediaInputGates? Media { get; set; }
    /// <summary>Set by the recording controller (<c>VideoRecordManager</c>) on creation.</summary>
    public static IRecordingInputGates? Recording { get; set; }
    /// <summary>Set by the green-screen manager (<c>GreenScreenManager</c>) on creation.</summary>
    public static IGreenScreenInputGates? GreenScreen { get; set; }

    /// <summary>The media tool bar, the logout confirmation or the recording preview is shown.</summary>
    public static bool AnyPanelVisible =>
        IsShown(Media?.ObjectUIPanel) || IsShown(Media?.LougoutPanel) || IsShown(Recording?.VideoPlayerPanel);

    /// <summary>A placed media object or green-screen object is being dragged.</summary>
    public static bool AnyDragging => Media?.IsDraging == true || GreenScreen?.IsDraging == true;

    static bool IsShown(SceneObject? panel) => panel is { IsDestroyed: false, ActiveInHierarchy: true };
}
