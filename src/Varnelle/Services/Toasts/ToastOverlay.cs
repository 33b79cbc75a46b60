using System.Numerics;
using Varnelle.App.Platform;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.Desktop.Services.Toasts;

/// <summary>
/// Toasts as an overlay at the bottom of the screen. A toast asked for from any thread is shown from
/// the next frame on, one at a time in the order asked, and fades out by the end of its time.
/// </summary>
public sealed class ToastOverlay(Runtime runtime) : IToasts
{
    public const string RootName = "Toasts";
    ToastView? _view;

    public void Show(string message, ToastLength length = ToastLength.Short) =>
        runtime.MainThread.Post(() => View().Enqueue(message, length.Seconds()));

    ToastView View()
    {
        if (_view is { IsDestroyed: false }) return _view;
        var canvas = UiFactory.Canvas(runtime, RootName, UiLayers.Toasts);
        canvas.SceneObject.SurvivesSceneLoad = true;
        canvas.SceneObject.AddComponent<CanvasFitter>();
        var pill = UiFactory.Panel(canvas.Transform, "Toast", Theme.Surface.WithAlpha(0.94f), radius: 44);
        pill.RaycastTarget = false;
        var text = UiFactory.Text(pill.Transform, "ToastText", "", Theme.SmallSize);
        text.Rect.Stretch(40, 20, 40, 20);
        pill.SceneObject.SetActive(false);
        _view = canvas.SceneObject.AddComponent<ToastView>(v => { v.Pill = pill; v.Label = text; });
        return _view;
    }
}

/// <summary>Shows queued toasts one after another, fading each in briefly and out before its time is up.</summary>
public sealed class ToastView : Component
{
    const float FadeIn = 0.15f;
    const float FadeOut = 0.4f;
    const float CharactersPerLine = 40;

    readonly Queue<(string Message, float Seconds)> _queue = new();
    (string Message, float Seconds)? _current;
    float _shownFor;

    public Image? Pill { get; set; }
    public UiText? Label { get; set; }
    /// <summary>The toast on screen now, or null.</summary>
    public string? Current => _current?.Message;

    internal void Enqueue(string message, float seconds)
    {
        _queue.Enqueue((message, seconds));
        if (_current is null) Next();
    }

    protected override void Update()
    {
        if (_current is not { } toast || Pill is null || Label is null) return;
        _shownFor += Runtime.Time.Delta;
        if (_shownFor >= toast.Seconds - 1e-4f)
        {
            _current = null;
            Pill.SceneObject.SetActive(false);
            Next();
            return;
        }
        var alpha = MathF.Min(1, _shownFor / FadeIn) * MathF.Min(1, (toast.Seconds - _shownFor) / FadeOut);
        Pill.Color = Pill.Color.WithAlpha(0.94f * alpha);
        Label.Color = Label.Color.WithAlpha(alpha);
    }

    void Next()
    {
        if (Pill is null || Label is null || !_queue.TryDequeue(out var toast)) return;
        _current = toast;
        _shownFor = 0;
        Label.Text = toast.Message;
        var lines = MathF.Ceiling(MathF.Max(1, toast.Message.Length) / CharactersPerLine);
        Pill.Rect.Place(new Vector2(0.5f, 0), new Vector2(900, 56 + lines * 44), new Vector2(0, 340), new Vector2(0.5f, 0));
        Pill.Color = Pill.Color.WithAlpha(0);
        Label.Color = Label.Color.WithAlpha(0);
        Pill.SceneObject.SetActive(true);
    }
}
