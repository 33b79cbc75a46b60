using Varnelle.App.Scenes.MainMenu;
using Varnelle.App.Shell;
using Varnelle.Engine;

namespace Varnelle.App.Scenes;

/// <summary>The main menu: profile, single player, the lobby, the store and logout.</summary>
public static class MainMenuScene
{
    public const string Name = SceneNames.MainMenu;

    public static void Build(Runtime r)
    {
        var menu = MainMenuContent.Build(r);
        ProfileContent.Build(r, menu.Header);
        LobbyContent.Build(r, menu.MultiplayerPanel, menu.MultiplayerPanel.Transform.Parent!);
    }
}
