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
