using Varnelle.Engine.Scene;

namespace Varnelle.App.Shell;

/// <summary>The splash of the first scene: shown for <see cref="SplashSeconds"/>, then the account scene.</summary>
public sealed class SplashScrenManager : Component
{
    /// <summary>How long the splash stays; the first scene moves on to build index 1 after this.</summary>
    public float SplashSeconds = 0.5f;

    protected override void Start() => Invoke(nameof(LoadTheGame), SplashSeconds);

    public void LoadTheGame() => Runtime.Scenes.Load(SceneNames.Register);
}
