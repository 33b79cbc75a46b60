/*
 * Sets up a runtime in a temporary folder, swaps the platform services for test doubles, loads the
 * recording scene and runs its first frame. Tests then tap and step frames through the inherited
 * helpers and read the doubles. Services are registered before the scene loads, so that its
 * objects find the doubles from the start.
 */
using Varnelle.App.Platform;
using Varnelle.App.Recording;
using Varnelle.App.Scenes;
using Varnelle.Engine;
using Varnelle.Engine.Hosting;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;
using Varnelle.Testing;

namespace Varnelle.App.Tests.Recording;

/// <summary>
/// The recording test scene on a headless host with a scripted activity, collected toasts and
/// shares, and a clock fixed at 1 January 2021, 09:05:03.
/// </summary>
sealed class RecordingRig : SceneSteps, IDisposable
{
    public const string Mic = "android.permission.RECORD_AUDIO";
    public const string Storage = "android.permission.WRITE_EXTERNAL_STORAGE";

    /// <summary>
    /// A given build replaces the scene's normal content but must still create a VideoRecordManager
    /// if a preview is passed.
    /// </summary>
    public RecordingRig(int width = 540, int height = 960, bool micGranted = true, Action<Runtime>? build = null, IPreviewVideo? preview = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "varnelle-recording-test-" + Guid.NewGuid().ToString("N"));
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = DataDir, ScreenWidth = width, ScreenHeight = height, LoggerFactory = Errors.Factory() });
        Activity = new ScriptedHostActivity(Runtime, Path.Combine(DataDir, "gallery", "VideoRecorders"));
        if (micGranted) Activity.Granted.Add(Mic);
        Runtime.Services.Register<IHostActivity>(Activity);
        Runtime.Services.Register<IToasts>(Toasts);
        Runtime.Services.Register<IShareSheet>(Shares);
        Runtime.Services.Register<TimeProvider>(Clock);
        Runtime.Scenes.Add(new SceneDefinition(RecordingTestScene.Name, r =>
        {
            (build ?? RecordingTestScene.Build)(r);
            // Follows the build because the manager has to exist first. As part of the scene
            // definition it also applies when the scene is loaded again.
            if (preview is not null) VideoRecordManager.Instance(Runtime)!._videoPlayer = preview;
        }));
        Runtime.Scenes.LoadNow(RecordingTestScene.Name);
        Host = new HeadlessHost(Runtime);
        Host.Frame();
    }

    public string DataDir { get; }
    public override Runtime Runtime { get; }
    public override HeadlessHost Host { get; }
    public ScriptedHostActivity Activity { get; }
    public CollectedToasts Toasts { get; } = new();
    public CollectedShares Shares { get; } = new();
    public FixedClock Clock { get; } = new(new DateTimeOffset(2021, 1, 1, 9, 5, 3, TimeSpan.FromHours(1)));
    public VideoRecordManager Manager => VideoRecordManager.Instance(Runtime)!;
    public string RecordingFile => Path.Combine(Runtime.Folders.Persistent, "Record.mp4");

    /// <summary>
    /// The lookup skips inactive objects, so hidden and missing look the same here.
    /// </summary>
    public bool IsShown(string name) => Runtime.Find(name) is not null;

    /// <summary>Taps record and runs until the recording runs.</summary>
    public void StartRecording()
    {
        Tap("RecordButton");
        Assert.True(Host.RunUntil(() => Manager.IsRecording, 30), "the recording never started");
    }

    public void Dispose()
    {
        Runtime.Dispose();
        // A file still in use does not fail the test; errors other than IOException do come
        // through.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
