using Varnelle.Engine;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Scenes;

/// <summary>The build list: every scene of the app in its build order (index 0 starts the run).</summary>
public static class SceneCatalog
{
    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Add(new SceneDefinition(DemoScene.Name, DemoScene.Build));
        runtime.Scenes.Add(new SceneDefinition(RecordingTestScene.Name, RecordingTestScene.Build));
    }
}
