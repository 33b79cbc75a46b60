using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Ui;

/// <summary>
/// Scales its canvas so that the whole reference layout fits inside the window at any size or
/// aspect: by height on a window wider than the reference, by width on a narrower one.
/// </summary>
public sealed class CanvasFitter : Component
{
    Canvas? _canvas;

    protected override void Awake() => Fit();

    protected override void Update() => Fit();

    void Fit()
    {
        _canvas ??= GetComponent<Canvas>();
        if (_canvas is null) return;
        var screen = Runtime.Screen;
        var reference = _canvas.ReferenceResolution;
        var wider = screen.Width * reference.Y > screen.Height * reference.X;
        _canvas.MatchWidthOrHeight = wider ? 1f : 0f;
    }
}
