using Varnelle.App.Scenes.Catalogue;
using Varnelle.App.Scenes.Splash;
using Varnelle.App.Shell;
using Varnelle.Engine;

namespace Varnelle.App.Scenes;

/// <summary>
/// The first scene of the build: the splash, and the components that live for the whole run from here
/// (crash reporting, the review prompt; the model catalogue). It moves on to build index 1 after 0.5 s.
/// </summary>
public static class SplashScene
{
    public const string Name = SceneNames.Splash;

    public static void Build(Runtime r)
    {
        SplashContent.Build(r);
        RunLongServices.Build(r);
        ReviewPromptContent.Build(r);
        // The catalogue manager survives every scene, asks for the catalogue after 0.1 s and moves on to build index 1 after 0.5 s.
        CatalogueContent.AddTo(r);
    }
}
