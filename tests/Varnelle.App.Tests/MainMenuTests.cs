/*
 * Drives the main menu without a display, on a device whose stored data says the intro was seen
 * and "ann" is logged in. A test makes its DeviceData and hands it to OpenMenu, which seeds it,
 * launches the app straight into the menu scene and runs one frame. From there the tests tap
 * buttons by name and read the outcome from the scene, the store, the opened links or the data on
 * disk. Look turns a dialog into plain strings, so that the logout dialogs of two scenes can be
 * compared.
 */
using Varnelle.App.Shell;
using Varnelle.App.Tests.Fixtures;
using Varnelle.Engine.UI;

namespace Varnelle.App.Tests;

/// <summary>The main menu: logout, its buttons and the profile, started with a saved login.</summary>
public sealed class MainMenuTests
{
    /// <summary>
    /// Seeding comes before the launch, so the login is already there when the menu starts. Without
    /// a backend the app gets unreachable endpoints, and links are registered only when a test
    /// passes them.
    /// </summary>
    static AppDevice OpenMenu(DeviceData data, CannedHttpServer? backend = null, StoreLinks? links = null)
    {
        data.Seed((PersistedKeys.Intro, PersistedKeys.Intro), (PersistedKeys.Login, "ann"));
        var app = data.Launch(backend?.Endpoints ?? CannedHttpServer.Unreachable(), r => { if (links is not null) r.Services.Register(links); }, SceneNames.MainMenu);
        app.Frames(1);
        return app;
    }

    [Fact]
    public void Logout_asks_first_then_forgets_only_the_login_and_returns_to_the_choice_screen()
    {
        using var data = new DeviceData();
        using var app = OpenMenu(data);
        Assert.Equal("ann", MainMenuManager.Instance(app.Runtime)!.UserName);
        Assert.True(app.Shows("MultiplayerPanel"));

        app.Tap("LogoutButton");
        Assert.True(app.Shows("LogOutPanel"));
        app.Tap("LogoutNoButton");
        Assert.False(app.Shows("LogOutPanel"));
        Assert.Equal(SceneNames.MainMenu, app.Scene);
        Assert.True(app.Runtime.Store.Has(PersistedKeys.Login));

        app.Tap("LogoutButton");
        app.Tap("LogoutYesButton");
        app.WaitForScene(SceneNames.Register);
        app.WaitForObject("LoginOrRegisterPanel");
        // The intro key outlived the logout, so registration opens on the choice panel and not on
        // the intro.
        Assert.False(app.Shows("IntroPanel"));
        // Read from the disk and not from the running store, so a logout that changed nothing but
        // memory would fail here.
        var disk = data.StoredOnDisk();
        Assert.False(disk.ContainsKey(PersistedKeys.Login));
        Assert.Equal(PersistedKeys.Intro, disk[PersistedKeys.Intro]);
    }

    [Fact]
    public void The_store_button_opens_the_configured_link_and_single_player_opens_the_drawing_scene()
    {
        var links = new StoreLinks("https://store.example.org/varnelle", "https://store.example.org/review?id=com.app.varnelle");
        using var data = new DeviceData();
        using var app = OpenMenu(data, links: links);
        app.Tap("StoreButton");
        Assert.Equal([links.StoreLink], app.Links.Opened);

        app.Tap("SinglePlayerButton");
        app.Frames(2);
        Assert.Equal(SceneNames.SinglePlayer, app.Scene);
    }

    [Fact]
    public void The_profile_shows_the_saved_name_at_once_and_keeps_its_placeholder_when_the_server_says_no()
    {
        using var backend = new CannedHttpServer("""{"success":"false","data":{"user_profile_image":"http://127.0.0.1:1/never.png"}}""");
        using var data = new DeviceData();
        using var app = OpenMenu(data, backend);
        // Checked before any wait for the server: the name comes from the saved login, not from
        // the answer.
        Assert.Equal("ann", app.Find("UserNameText")!.GetComponent<UiText>()!.Text);
        app.WaitUntil(() => backend.Requests == 1, "the profile request");
        Assert.Equal(["/api/varnelle/user/details/ann"], backend.Paths);
        // The request count rises when the request arrives, which is too early to judge the
        // picture. This waits until the answer has been read, and the ten frames after it leave
        // time for a wrong reaction to it.
        app.WaitUntil(() => app.Find("ProfileManager")!.GetComponent<Accounts.ProfileManager>()!.GetUserProfileResponseInstance.success == "false", "the profile answer");
        app.Frames(10);
        Assert.Equal(1, backend.Requests);
        var picture = app.Find("UserProfileImage")!.GetComponent<Image>()!;
        Assert.Null(picture.Texture);
        Assert.NotNull(picture.Icon);
    }

    /// <summary>What a user sees of a dialog: its texts in order, and its buttons top to bottom with their colours.</summary>
    static string[] Look(AppDevice app, string dialog)
    {
        var root = app.Find(dialog) ?? throw new Xunit.Sdk.XunitException($"no {dialog}");
        // A text whose parent is a button is left out here, because the button's own line already
        // carries its label.
        var texts = root.GetComponentsInChildren<UiText>().Where(t => t.Transform.Parent?.SceneObject.GetComponent<Button>() is null).Select(t => t.Text);
        var buttons = root.GetComponentsInChildren<Button>().OrderByDescending(b => b.Rect.ScreenRect.Y)
            .Select(b => $"{b.SceneObject.Name} {b.SceneObject.GetComponentInChildren<UiText>()?.Text} {b.SceneObject.GetComponent<Image>()!.Color}");
        return [.. texts, .. buttons];
    }

    [Fact]
    public void The_drawing_scene_asks_to_log_out_in_the_same_words_order_and_colours_as_the_main_menu()
    {
        using var data = new DeviceData();
        using var app = OpenMenu(data);
        app.Tap("LogoutButton");
        var menu = Look(app, "LogOutPanel");
        app.Tap("LogoutNoButton");
        app.Tap("SinglePlayerButton");
        app.WaitForScene(SceneNames.SinglePlayer);
        app.WaitForObject("LogoutButton");
        app.Tap("LogoutButton");
        // The two panels have different names, which do not enter the comparison. The button names
        // do, so they must match in both scenes.
        Assert.Equal(menu, Look(app, "LougoutPanel"));
    }
}
