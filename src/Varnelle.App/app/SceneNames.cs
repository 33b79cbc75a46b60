namespace Varnelle.App.Shell;

/// <summary>Names of the scenes of the chain; components compare the active scene's name with them.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string Register = "RegisterScene";
    public const string MainMenu = "MainMenuScene";
    public const string SinglePlayer = "VarnelleSinglePlayer";
    public const string Multiplayer = "DuzadazizuMultiplayer";
}
