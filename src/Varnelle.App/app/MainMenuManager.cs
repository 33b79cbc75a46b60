using Microsoft.Extensions.Logging;
using Varnelle.App.Platform;
using Varnelle.Engine;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Shell;

/// <summary>The main menu: single player, the store, logout with its confirmation, and the lobby panel.</summary>
public sealed class MainMenuManager : Component
{
    /// <summary>The live main menu; replaced each time the scene loads, never cleared.</summary>
    public static MainMenuManager? Instance(Runtime runtime) => runtime.Services.Get<MainMenuManager>();

    /// <summary>The saved user name, read when the scene starts; empty without a saved login.</summary>
    public string UserName = "";
    public SceneObject MultiplayerPanel = null!;
    public SceneObject LogOutPanel = null!;
    public string LoginKey = PersistedKeys.Login;
    public string StoreLink = StoreLinks.DefaultListing;

    protected override void Awake()
    {
        Runtime.Services.Register(this);
        if (Runtime.Services.Get<StoreLinks>() is { } links) StoreLink = links.StoreLink;
    }

    protected override void Start()
    {
        MultiplayerPanel.SetActive(true);
        if (Runtime.Store.Has(LoginKey)) UserName = Runtime.Store.GetString(LoginKey);
    }

    public void GoToDrawingScene()
    {
        if (!Runtime.Scenes.Contains(SceneNames.SinglePlayer))
        {
            Runtime.Log.LogWarning("The drawing scene {Scene} is not in this build; staying in the main menu", SceneNames.SinglePlayer);
            return;
        }
        Runtime.Scenes.Load(SceneNames.SinglePlayer);
    }

    public void GoToStore()
    {
        if (Runtime.Services.Get<ILinkOpener>() is { } opener) opener.Open(StoreLink);
        else Runtime.Log.LogWarning("No link opener is registered; the store link was not opened");
    }

    public void OnClickLogoutButton() => LogOutPanel.SetActive(true);

    public void OnClickLogoutButtonYES()
    {
        SavedLogin.Remove(Runtime, LoginKey);
        Runtime.Scenes.Load(SceneNames.Register);
    }

    public void OnClickLogoutButtonNO() => LogOutPanel.SetActive(false);
}
