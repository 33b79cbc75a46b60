using Varnelle.Engine;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Scenes;

/// <summary>The build list: every scene of the app in its build order (index 0 starts the run).</summary>
public static class SceneCatalog
{
    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Add(new SceneDefinition(SplashScene.Name, SplashScene.Build));
        runtime.Scenes.Add(new SceneDefinition(RegisterScene.Name, RegisterScene.Build));
        runtime.Scenes.Add(new SceneDefinition(MainMenuScene.Name, MainMenuScene.Build));
        runtime.Scenes.Add(new SceneDefinition(VarnelleSinglePlayerScene.Name, VarnelleSinglePlayerScene.Build));
        runtime.Scenes.Add(new SceneDefinition(DuzadazizuMultiplayerScene.Name, DuzadazizuMultiplayerScene.Build));
        runtime.Scenes.Add(new SceneDefinition(DemoScene.Name, DemoScene.Build));
        runtime.Scenes.Add(new SceneDefinition(Catalogue.ModelCatalogueScene.Name, Catalogue.ModelCatalogueScene.Build));
        runtime.Scenes.Add(new SceneDefinition(RecordingTestScene.Name, RecordingTestScene.Build));
    }
}
