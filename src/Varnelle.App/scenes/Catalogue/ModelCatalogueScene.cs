using System.Numerics;
using Varnelle.App.Catalogue;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Catalogue;

/// <summary>
/// A scene that shows the model catalogue on its own: the model panel opens once the list has arrived,
/// and a chosen model is placed in front of the camera. It keeps the catalogue manager in this scene.
/// </summary>
public static class ModelCatalogueScene
{
    public const string Name = "ModelCatalogue";

    public static void Build(Runtime r)
    {
        var camera = r.CreateObject("Main Camera").AddComponent<Camera>(c => { c.Background = Theme.Backdrop; c.DrawsCameraImage = false; });
        camera.SceneObject.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0, 0.22f, 0);
        camera.Transform.LocalEulerAngles = new Vector3(-18, 0, 0);
        r.CreateObject("Light").AddComponent<DirectionalLight>().Transform.LookAt(new Vector3(-0.4f, -1, -0.7f));
        r.CreateObject("ModelSpawner").AddComponent<PreviewModelSpawner>();
        CatalogueContent.AddTo(r, loadsNextScene: false);

        var canvas = UiFactory.Canvas(r);
        var status = UiFactory.Text(canvas.Transform, "CatalogueStatus", "", Theme.BodySize, Theme.TextMuted);
        status.Rect.Place(new Vector2(0.5f, 1), new Vector2(980, 100), new Vector2(0, -80));
        var open = UiFactory.TextButton(canvas.Transform, "OpenModelPanel", "Models", () => { }, icon: Icons.Cube);
        open.Image!.Rect.Place(new Vector2(0.5f, 0), new Vector2(520, Theme.ButtonHeight), new Vector2(0, 140));
        r.CreateObject("CataloguePreview", canvas.Transform).AddComponent<CataloguePreview>(p =>
        {
            p.Canvas = canvas.Transform;
            p.Status = status;
            p.OpenButton = open;
        });
    }
}

/// <summary>Builds the model panel once the catalogue is in, and tells how far the catalogue has come.</summary>
sealed class CataloguePreview : Varnelle.Engine.Scene.Component
{
    public Varnelle.Engine.Scene.Transform? Canvas;
    public UiText? Status;
    public Button? OpenButton;
    ModelPanelParts? _panel;

    protected override void Update()
    {
        var catalogue = DownloadAndCacheManager.Live;
        if (catalogue is null || Status is null) return;
        var models = catalogue.ModelListObjectInstance?.data.Count ?? 0;
        var thumbnails = catalogue.DownloadedModelsLogo.Count(t => t is not null);
        Status.Text = catalogue.Status switch
        {
            CatalogueStatus.Failed => "The catalogue could not be loaded.",
            CatalogueStatus.FetchingThumbnails => $"{models} models, {thumbnails} thumbnails",
            CatalogueStatus.Complete => $"Catalogue ready: {models} models",
            _ => "Loading the catalogue...",
        };
        if (_panel is null && catalogue.Status is CatalogueStatus.FetchingThumbnails or CatalogueStatus.Complete && Canvas is not null)
        {
            _panel = ModelPanelContent.AddTo(Canvas);
            _panel.ModelPanel.SetActive(true);
            var panel = _panel.ModelPanel;
            OpenButton?.OnClick.AddListener(() => panel.SetActive(true));
        }
        OpenButton?.SceneObject.SetActive(_panel is not null && !_panel.ModelPanel.ActiveSelf);
    }
}

/// <summary>Places a chosen model in front of the camera, as a drawing scene's media controller does.</summary>
sealed class PreviewModelSpawner : Varnelle.Engine.Scene.Component, IModelSpawner
{
    public void SpawnSelectedModel(int ModelIndex)
    {
        var camera = Runtime.MainCamera;
        if (camera is null || DownloadAndCacheManager.Live is not { } catalogue) return;
        foreach (var old in Runtime.Objects.FindAll("PreviewModel").ToArray()) Runtime.Destroy(old);
        var holder = Runtime.CreateObject("PreviewModel");
        holder.Transform.Position = camera.ScreenToWorldPoint(new Vector3(Runtime.Screen.Width / 2, Runtime.Screen.Height / 2, 1.1f)) - new Vector3(0, 0.16f, 0);
        holder.AddComponent<Varnelle.Engine.Physics.BoxCollider>();
        catalogue.LoadSavedPackage(holder.Transform);
    }
}
