/*
 * Builds the small scene that the media tests share and offers the steps they repeat. The
 * constructor makes the runtime, registers the services, loads the scene and runs one frame, so a
 * test starts with the media controller ready. `Pick` opens a gallery and answers it, and `Place`
 * adds the wait for the placed object. The name of the scene matters: the upload panel is offered
 * in the shared scene and not in the single-player one.
 */
using System.Diagnostics;
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Media;
using Varnelle.App.Platform;
using Varnelle.App.Scenes.SinglePlayer;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Hosting;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;
using Varnelle.Testing;

namespace Varnelle.App.Tests.Media;

/// <summary>
/// A drawing scene reduced to what media need: a turned camera, a canvas with a drawing tool bar, the
/// gesture handler and the media content, with a scripted gallery and a fixed clock.
/// </summary>
sealed class MediaScene : SceneSteps, IDisposable
{
    public const string SinglePlayer = "VarnelleSinglePlayer";
    public const string Shared = "MediaSharedTestScene";
    /// <summary>
    /// Placed objects take their names from this time in twelve-hour form, so 15:25:09 appears as
    /// "03:25:09" in names such as the one `Place` looks for.
    /// </summary>
    public static readonly DateTime Clock = new(2019, 7, 4, 15, 25, 9);

    public MediaScene(string sceneName = SinglePlayer, int width = 540, int height = 960, Action<Runtime>? services = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "varnelle-media-test-" + Guid.NewGuid().ToString("N"));
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = DataDir, ScreenWidth = width, ScreenHeight = height, LoggerFactory = Errors.Factory() });
        // Announced before the scene loads, because the error is logged while it starts.
        ExpectError("No back end is configured"); // the scene runs without one
        Runtime.Services.Register<IGalleryPicker>(Gallery);
        Runtime.Services.Register<TimeProvider>(new FixedClock(Clock));
        // Runs after the default services and before the scene loads, so a test can replace a
        // default and the scene's start already sees the replacement.
        services?.Invoke(Runtime);
        Runtime.Scenes.Add(new SceneDefinition(sceneName, Build));
        // An empty scene under the logout name, so that logging out has a scene to go to.
        Runtime.Scenes.Add(new SceneDefinition(UploadMedia.LogoutScene, _ => { }));
        Runtime.Scenes.LoadNow(sceneName);
        Host = new HeadlessHost(Runtime);
        Host.Frame();
    }

    public string DataDir { get; }
    public override Runtime Runtime { get; }
    public override HeadlessHost Host { get; }
    public ScriptedGalleryPicker Gallery { get; } = new();
    public UploadMedia Media => UploadMedia.Instance(Runtime)!;
    public Camera Camera => Runtime.MainCamera!;
    public ObjectScaleAndRotateManager Gestures => Runtime.Objects.FindComponent<ObjectScaleAndRotateManager>()!;

    static void Build(Runtime r)
    {
        var cam = r.CreateObject("Main Camera").AddComponent<Camera>();
        cam.SceneObject.Tag = "MainCamera";
        // Off the origin and turned about two axes, so a placement that ignored the camera's
        // position or rotation would miss the expected point.
        cam.Transform.Position = new Vector3(0.2f, 1.4f, 0.3f);
        cam.Transform.Rotation = Rotations.FromEulerDegrees(new Vector3(-10, 25, 0));
        r.CreateObject("Gestures").AddComponent<ObjectScaleAndRotateManager>();
        var canvas = UiFactory.Canvas(r);
        UiFactory.Panel(canvas.Transform, MediaContent.DrawingToolBarName).Rect.Place(new Vector2(0.5f, 0), new Vector2(1000, 200), new Vector2(0, 48));
        MediaContent.Build(r, canvas);
    }


    public string Loading => Media.LoadingStatus!.Text;

    /// <summary>Presses a gallery button, waits for the pick to be asked, and answers it.</summary>
    public void Pick(bool video, string? path)
    {
        // Counted first, so the wait ends at the new request and not at one from an earlier pick.
        var before = Gallery.Picks.Count;
        if (video) Media.OpenVideoGallery(); else Media.OpenImageGallery();
        Until(() => Gallery.Picks.Count > before, "the gallery is asked");
        Gallery.Answer(path);
    }

    /// <summary>Picks a file and waits until the placed object exists.</summary>
    public SceneObject Place(bool video, string path)
    {
        Pick(video, path);
        // The clock stands still, so a second photo or a second video gets the same name. The wait
        // would then end at once with the earlier object; such tests use `Pick` and count
        // `Placed`.
        var name = (video ? "Video" : "Image") + "2019/07/04 03:25:09";
        Until(() => Runtime.Find(name) is not null, "the media is placed");
        var placed = Runtime.Find(name)!;
        Host.Frame(); // its first frame: it turns to the camera and selects itself
        return placed;
    }

    /// <summary>
    /// Searches the scene afresh on each access, so a waiting condition that reads it sees objects
    /// placed since the last frame.
    /// </summary>
    public IEnumerable<MediaInstance> Placed => Runtime.Objects.FindComponents<MediaInstance>();

    public Vector2 ScreenPointOf(SceneObject o)
    {
        var p = Camera.WorldToScreenPoint(o.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    public void TapUi(string name) => Tap(name);

    public void Dispose()
    {
        // The runtime is closed before its data directory is deleted. A directory that cannot be
        // deleted yet is left where it is.
        Runtime.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
