using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Platform;
using Varnelle.Desktop.Services.Keyboard;
using Varnelle.Desktop.Services.Toasts;
using Varnelle.App.Scenes;
using Varnelle.Engine;
using Varnelle.Engine.Hosting;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;
using Varnelle.Testing;

namespace Varnelle.App.Tests.Drawing;

/// <summary>
/// The real single-player drawing scene on a headless host, with a scripted AR session, the real
/// keyboard and toast overlays, and a record of every toast asked for.
/// </summary>
sealed class DrawingScene : SceneSteps, IDisposable
{
    sealed class RecordingToasts(IToasts inner) : IToasts
    {
        public readonly List<string> Shown = new();
        public void Show(string message, ToastLength length = ToastLength.Short)
        {
            Shown.Add(message);
            inner.Show(message, length);
        }
    }

    readonly RecordingToasts _toasts;

    /// <param name="planeTracked">Whether a tracked plane exists from the start, so the drawing root appears at once.</param>
    /// <param name="smooth">The "Smooth" switch; off, a held finger makes a node each frame it moves, which most tests count on.</param>
    public DrawingScene(bool planeTracked = true, int width = 540, int height = 960, bool smooth = false)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "varnelle-drawing-test-" + Guid.NewGuid().ToString("N"));
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = DataDir, ScreenWidth = width, ScreenHeight = height, LoggerFactory = Errors.Factory() });
        // The scene runs without a back end and without a hosting activity for the recorder.
        ExpectError("No back end is configured");
        ExpectError("Screen recording is unavailable: no hosting activity");
        Runtime.Services.Register<IArTracking>(Ar);
        Runtime.Services.Register<IOnScreenKeyboard>(Keyboard = new KeyboardOverlay(Runtime));
        Runtime.Services.Register<IToasts>(_toasts = new RecordingToasts(new ToastOverlay(Runtime)));
        Runtime.Store.SetInt(AR_Doodle_DrawingManager.SmoothStrokesKey, smooth ? 1 : 0);
        SceneCatalog.Register(Runtime);
        Runtime.Scenes.LoadNow(VarnelleSinglePlayerScene.Name);
        Host = new HeadlessHost(Runtime);
        if (planeTracked) Ar.AddPlane();
        Host.Frames(2);
    }

    public string DataDir { get; }
    public override Runtime Runtime { get; }
    public override HeadlessHost Host { get; }
    public ScriptedArSession Ar { get; } = new();
    public KeyboardOverlay Keyboard { get; }
    public IReadOnlyList<string> ToastsAskedFor => _toasts.Shown;

    public AR_Doodle_DrawingManager Controller => AR_Doodle_DrawingManager.Instance(Runtime)!;
    public PaintObjectManager Spawner => Controller.PaintObjectManagerInstance ?? throw new InvalidOperationException("no drawing root yet");
    public Camera Camera => Runtime.MainCamera!;
    public Vector2 Centre => new(Runtime.Screen.Width / 2f, Runtime.Screen.Height / 2f);

    public SceneObject Node(int number) => Spawner.Nodes[number - 1];

    public T Ui<T>(string name) where T : class =>
        Runtime.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no active {typeof(T).Name} called {name}");

    /// <summary>The point to touch: a UI element's centre, or where the camera sees a 3D object.</summary>
    public override Vector2 PointOf(string name) => Runtime.Find(name) is { } o ? PointOf(o) : throw new InvalidOperationException($"no active object called {name}");

    public Vector2 PointOf(SceneObject o)
    {
        if (o.GetComponent<RectTransform>() is { } rect) return rect.ScreenRect.Center;
        var p = Camera.WorldToScreenPoint(o.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A stroke: down, <paramref name="steps"/> moves, up; it makes steps + 1 nodes in draw mode.</summary>
    public void Stroke(Vector2 from, Vector2 to, int steps = 4) => Host.Drag(from, to, steps);

    /// <summary>
    /// A finger down at <paramref name="from"/> that keeps moving for <paramref name="frames"/> frames in all, 10 pixels a
    /// frame towards the centre: one node a frame while it may draw. It stays down.
    /// </summary>
    public void Scribble(Vector2 from, int frames)
    {
        var step = from == Centre ? new Vector2(10, 0) : Vector2.Normalize(Centre - from) * 10;
        Host.Input.Down(from);
        Host.Frame();
        for (var i = 1; i < frames; i++)
        {
            Host.Input.Move(from + step * i);
            Host.Frame();
        }
    }

    /// <summary>Types into the keyboard overlay's field, one frame.</summary>
    public void Type(string text)
    {
        Host.Input.Type(text);
        Host.Frame();
    }

    /// <summary>Places a photo from the media tool bar's gallery, as a user picks one, and runs its first frame.</summary>
    public SceneObject PlacePhoto(string path) => PlaceMedia(path, video: false);

    public SceneObject PlaceVideo(string path) => PlaceMedia(path, video: true);

    /// <summary>The media tool bar's image or video button, then the gallery's answer: the placed object.</summary>
    SceneObject PlaceMedia(string path, bool video)
    {
        var gallery = Runtime.Services.Get<IGalleryPicker>() as Media.ScriptedGalleryPicker ?? new Media.ScriptedGalleryPicker();
        Runtime.Services.Register<IGalleryPicker>(gallery);
        var before = Runtime.Objects.FindComponents<App.Media.MediaInstance>().Count();
        if (video) App.Media.UploadMedia.Instance(Runtime)!.OpenVideoGallery();
        else App.Media.UploadMedia.Instance(Runtime)!.OpenImageGallery();
        Assert.True(Host.RunUntil(() => gallery.Picks.Count > 0));
        gallery.Answer(path);
        // The file loads on another thread: frames run until it is placed, by the clock.
        Until(() => Runtime.Objects.FindComponents<App.Media.MediaInstance>().Count() > before, "the media is placed");
        var photo = Runtime.Objects.FindComponents<App.Media.MediaInstance>().Last().SceneObject;
        Host.Frame();
        return photo;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
