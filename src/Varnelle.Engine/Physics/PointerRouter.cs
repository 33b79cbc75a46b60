using Varnelle.Engine.Input;
using Varnelle.Engine.Scene;

namespace Varnelle.Engine.Physics;

/// <summary>
/// Gives the first finger to the UI first; if the UI did not take it, tells the components of the
/// nearest collider under it about enter, exit, down, up and click.
/// </summary>
public sealed class PointerRouter
{
    readonly Runtime _runtime;
    SceneObject? _hovered;
    SceneObject? _pressed;

    internal PointerRouter(Runtime runtime) => _runtime = runtime;

    /// <summary>The scene object the first finger went down on, while that finger is held.</summary>
    public SceneObject? Pressed => _pressed is { IsDestroyed: false } pressed ? pressed : null;

    internal void Route()
    {
        _runtime.Ui.Route();
        var finger = _runtime.Input.FirstFinger;
        var overScene = finger is { } f && !_runtime.Ui.IsCaptured(f.FingerId) ? ObjectUnder(f) : null;
        // With no finger present, a mouse off the UI still hovers, but the return further down
        // keeps it from pressing or clicking.
        if (finger is null && _runtime.Input.Snapshot.Pointer is { } mouse && !_runtime.Ui.IsOverUi(mouse))
            overScene = ObjectAt(mouse);

        if (overScene != _hovered)
        {
            if (_hovered is { IsDestroyed: false }) Send(_hovered, c => c.OnPointerExit());
            _hovered = overScene;
            if (overScene is not null) Send(overScene, c => c.OnPointerEnter());
        }
        if (finger is not { } touch || _runtime.Ui.IsCaptured(touch.FingerId)) return;
        if (touch.Phase == TouchPhase.Began && overScene is not null)
        {
            _pressed = overScene;
            Send(overScene, c => c.OnPointerDown());
        }
        else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled && _pressed is not null)
        {
            var pressed = _pressed;
            // Cleared before up and click are sent, so the press ends even if its object was
            // destroyed. A release elsewhere still sends up to the pressed object, but no click.
            _pressed = null;
            if (pressed.IsDestroyed) return;
            Send(pressed, c => c.OnPointerUp());
            if (touch.Phase == TouchPhase.Ended && overScene == pressed) Send(pressed, c => c.OnPointerClick());
        }
    }

    SceneObject? ObjectUnder(Touch t) => ObjectAt(t.Position);

    SceneObject? ObjectAt(System.Numerics.Vector2 p)
    {
        var cam = _runtime.MainCamera;
        if (cam is null) return null;
        return _runtime.Raycast(cam.ScreenPointToRay(p), cam.Far)?.Collider.SceneObject;
    }

    void Send(SceneObject o, Action<Component> call)
    {
        // Looping over a copy lets handlers change the component list; the check inside skips
        // components an earlier handler disabled.
        foreach (var c in o.Components.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception e) { _runtime.ReportFault(e, $"{c} pointer"); }
        }
    }
}
