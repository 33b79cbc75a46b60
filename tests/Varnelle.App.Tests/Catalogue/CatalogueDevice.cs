using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Varnelle.App.Accounts;
using Varnelle.App.Catalogue;
using Varnelle.App.Scenes.Catalogue;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Hosting;
using Varnelle.Engine.Physics;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;
using Varnelle.Server.Tests;
using Varnelle.Testing;

namespace Varnelle.App.Tests.Catalogue;

/// <summary>
/// One run of the app on a headless host: a first scene with the catalogue manager, which moves on to a
/// menu scene, from where <see cref="Started"/> opens a small drawing scene with the model panel (its
/// list open) and a media controller that records what it places. A second run on the same data folder
/// sees what the first one cached.
/// </summary>
sealed class CatalogueDevice : SceneSteps, IDisposable
{
    public const string FirstScene = "First";
    public const string MenuScene = "Menu";
    public const string DrawingScene = "Drawing";

    readonly bool _ownsFolder;

    public CatalogueDevice(BackendAddress backend, string? dataDir = null)
    {
        _ownsFolder = dataDir is null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("varnelle-catalogue-").FullName;
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = DataDir, LoggerFactory = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Information).AddProvider(Logs).AddProvider(Errors)), ScreenWidth = 540, ScreenHeight = 960 });
        Runtime.Services.Register(new VarnelleWebservices(backend));
        Runtime.Scenes.Add(new SceneDefinition(FirstScene, r => CatalogueContent.AddTo(r)));
        Runtime.Scenes.Add(new SceneDefinition(MenuScene, _ => { }));
        Runtime.Scenes.Add(new SceneDefinition(DrawingScene, BuildDrawingScene));
        Host = new HeadlessHost(Runtime);
        Runtime.Scenes.LoadNow(FirstScene);
    }

    public string DataDir { get; }
    public override Runtime Runtime { get; }
    public override HeadlessHost Host { get; }
    public CapturedLogs Logs { get; } = new();
    public DownloadAndCacheManager Catalogue => DownloadAndCacheManager.Live(Runtime) ?? throw new InvalidOperationException("no catalogue manager");
    public ModelPanelManager Panel => ModelPanelManager.Live(Runtime) ?? throw new InvalidOperationException("no model panel");
    public ModelPanelParts? PanelParts { get; private set; }
    public List<SceneObject> Placed { get; } = new();
    public string AssetData => Path.Combine(Runtime.Folders.Persistent, CatalogueCache.PackageFolder);

    public void RunUntil(Func<bool> condition, string what) => Until(condition, what);

    protected override string State() => base.State() + "\n" + string.Join("\n", Logs.Lines);

    /// <summary>Error lines containing <paramref name="fragment"/> are what the test provokes.</summary>
    public CatalogueDevice Expecting(string fragment)
    {
        ExpectError(fragment);
        return this;
    }

    /// <summary>The first scene has moved on, the catalogue and every thumbnail are done, and the drawing scene is up.</summary>
    public CatalogueDevice Started()
    {
        RunUntil(() => Runtime.Scenes.ActiveSceneName == MenuScene, "the scene after the first");
        RunUntil(() => Catalogue.Status is CatalogueStatus.Complete or CatalogueStatus.Failed, "the catalogue");
        return OpenDrawingScene();
    }

    public CatalogueDevice OpenDrawingScene()
    {
        Placed.Clear();
        var before = ModelPanelManager.Live(Runtime);
        Runtime.Scenes.Load(DrawingScene);
        RunUntil(() => ModelPanelManager.Live(Runtime) is { } panel && panel != before && panel.Runtime == Runtime, "the drawing scene");
        Host.Frames(2); // the panel builds its buttons before its first frame, the list lays them out
        return this;
    }

    /// <summary>Taps the model button of a catalogue index where a finger would.</summary>
    public void TapModel(int index)
    {
        PanelParts!.ModelPanel.SetActive(true);
        Host.Tap(Button(index).Rect.ScreenRect.Center);
    }

    public Button Button(int index) => Panel.ModelButtonList[index];

    public Color Tint(int index) => Button(index).GetComponent<Image>()!.Color;

    public bool DownloadPanelShown => Panel.DownloadModelPanel!.ActiveSelf;

    void BuildDrawingScene(Runtime r)
    {
        var camera = r.CreateObject("Main Camera").AddComponent<Camera>();
        camera.SceneObject.Tag = "MainCamera";
        r.CreateObject("MediaController").AddComponent<RecordingSpawner>(s => s.Placed = Placed);
        var canvas = UiFactory.Canvas(r);
        PanelParts = ModelPanelContent.AddTo(canvas.Transform);
        PanelParts.ModelPanel.SetActive(true);
    }

    /// <summary>The part of a media controller that the catalogue calls: a container at the screen centre.</summary>
    sealed class RecordingSpawner : Component, IModelSpawner
    {
        public List<SceneObject> Placed = null!;

        protected override void Awake() => Runtime.Services.Register<IModelSpawner>(this);

        public void SpawnSelectedModel(int ModelIndex)
        {
            Assert.Equal(0, ModelIndex);
            var holder = Runtime.CreateObject("Model" + Placed.Count);
            holder.Transform.Position = new Vector3(0, 0, -0.5f);
            holder.AddComponent<BoxCollider>();
            Placed.Add(holder);
            DownloadAndCacheManager.Live(Runtime)!.LoadSavedPackage(holder.Transform);
        }
    }

    public void Dispose()
    {
        Assert.Empty(Runtime.Faults);
        Runtime.Dispose();
        if (_ownsFolder) TryDelete(DataDir);
    }

    public static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
