using Varnelle.Engine;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Scenes;

/// <summary>The build list: every scene of the app in its build order (index 0 starts the run), and the scenes for development.</summary>
public static class SceneCatalog
{
    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Add(new SceneDefinition(SplashScene.Name, SplashScene.Build));
        runtime.Scenes.Add(new SceneDefinition(RegisterScene.Name, RegisterScene.Build));
        runtime.Scenes.Add(new SceneDefinition(MainMenuScene.Name, MainMenuScene.Build));
        runtime.Scenes.Add(new SceneDefinition(VarnelleSinglePlayerScene.Name, VarnelleSinglePlayerScene.Build));
        runtime.Scenes.Add(new SceneDefinition(DuzadazizuMultiplayerScene.Name, DuzadazizuMultiplayerScene.Build));
    }

    /// <summary>
    /// Scenes to try one part on its own (a tap counter, the catalogue, the recorder): the app never goes
    /// to them, so they join the build list, after the app's scenes, only for a run that starts in one.
    /// </summary>
    public static readonly IReadOnlyList<SceneDefinition> Development =
    [
        new(DemoScene.Name, DemoScene.Build),
        new(Catalogue.ModelCatalogueScene.Name, Catalogue.ModelCatalogueScene.Build),
        new(RecordingTestScene.Name, RecordingTestScene.Build),
    ];

    /// <summary>Adds the development scenes when <paramref name="firstScene"/> is one of them.</summary>
    public static void RegisterDevelopmentFor(Runtime runtime, string firstScene)
    {
        if (!Development.Any(s => s.Name == firstScene)) return;
        foreach (var scene in Development) runtime.Scenes.Add(scene);
    }
}
