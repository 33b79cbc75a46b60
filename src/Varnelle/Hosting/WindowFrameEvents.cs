namespace Varnelle.Desktop.Hosting;

/// <summary>
/// Points in the window's frame where services work on the drawn picture. The window host raises
/// them on the main thread with its GL context current; a headless run never does.
/// </summary>
public sealed class WindowFrameEvents
{
    /// <summary>Whether a window is open, so that frames will be drawn.</summary>
    public bool HasWindow { get; private set; }

    /// <summary>Set while a service needs every frame drawn even when nothing changed (the recorder).</summary>
    public bool DrawEveryFrame { get; set; }

    /// <summary>Each drawn frame once the 3D scene is drawn and before the UI goes over it: the frame buffer then holds the scene alone.</summary>
    public event Action? SceneDrawn;

    /// <summary>Once, before the window and its GL context go away.</summary>
    public event Action? Closing;

    internal void Opened() => HasWindow = true;
    internal void RaiseSceneDrawn() => SceneDrawn?.Invoke();

    internal void RaiseClosing()
    {
        Closing?.Invoke();
        HasWindow = false;
    }
}
