namespace Varnelle.App.Scenes.Ui;

/// <summary>
/// The app's one stacking of UI, bottom to top. Every panel, dialog and overlay is above every control
/// of the scene beneath it, and the top one takes the pointer: a modal's scrim swallows touches meant
/// for anything under it.
/// </summary>
public static class UiLayers
{
    /// <summary>Hints over the camera picture, never in the way.</summary>
    public const int Hints = -1;
    /// <summary>A scene's own bars and buttons.</summary>
    public const int Controls = 0;
    /// <summary>Controls laid over a scene's own: the record button and its progress bar.</summary>
    public const int SceneOverlays = 100;
    /// <summary>A scene's panels and dialogs: colour picker, brush panels, model list, logout, recording preview.</summary>
    public const int Panels = 200;
    /// <summary>Prompts that outlive a scene, such as the review prompt.</summary>
    public const int Prompts = 500;
    /// <summary>The share panel.</summary>
    public const int Sharing = 800;
    /// <summary>The gallery and the on-screen keyboard, which a permission question or a toast may cover.</summary>
    public const int Pickers = 1000;
    /// <summary>Permission questions, also those asked from a picker.</summary>
    public const int Permissions = 1001;
    /// <summary>Toasts, above everything.</summary>
    public const int Toasts = 1100;
}
