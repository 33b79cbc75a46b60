using System.Numerics;
using Varnelle.App.Platform;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.Desktop.Services.Toasts;

/// <summary>Toasts as a pill near the bottom of the window, over everything, one after another, for two seconds each.</summary>
sealed class ToastOverlay(Runtime runtime) : IToasts
{
    public const string ObjectName = "Toasts";
    readonly int _mainThread = Environment.CurrentManagedThreadId;

    public void Show(string message)
    {
        if (Environment.CurrentManagedThreadId != _mainThread)
        {
            runtime.MainThread.Post(() => Show(message));
            return;
        }
        View().Enqueue(message);
    }

    ToastView View()
    {
        if (runtime.Find(ObjectName)?.GetComponent<ToastView>() is { } view) return view;
        var canvas = UiFactory.Canvas(runtime, ObjectName, sortOrder: 1000);
        canvas.SceneObject.SurvivesSceneLoad = true;
        var pill = UiFactory.Panel(canvas.Transform, "Toast", Theme.SurfaceHigh.WithAlpha(0.95f), radius: 60);
        pill.RaycastTarget = false;
        pill.Rect.Place(new Vector2(0.5f, 0), new Vector2(960, 150), new Vector2(0, 330));
        var text = UiFactory.Text(pill.Transform, "ToastText", "", Theme.SmallSize);
        text.Rect.Stretch(36, 12, 36, 12);
        pill.SceneObject.SetActive(false);
        return canvas.SceneObject.AddComponent<ToastView>(v => { v.Pill = pill.SceneObject; v.Text = text; });
    }
}

/// <summary>Shows queued messages in turn.</summary>
sealed class ToastView : Component
{
    public const float ShortSeconds = 2f;
    readonly Queue<string> _waiting = new();
    double _until = double.PositiveInfinity;
    public SceneObject Pill { get; set; } = null!;
    public UiText Text { get; set; } = null!;

    public void Enqueue(string message)
    {
        _waiting.Enqueue(message);
        if (!Pill.ActiveSelf) Next();
    }

    protected override void Update()
    {
        if (Runtime.Time.SinceStart >= _until) Next();
    }

    void Next()
    {
        if (_waiting.Count == 0)
        {
            Pill.SetActive(false);
            _until = double.PositiveInfinity;
            return;
        }
        Text.Text = _waiting.Dequeue();
        Pill.SetActive(true);
        _until = Runtime.Time.SinceStart + ShortSeconds;
    }
}
