/*
 * Checks, in the reduced MediaScene, the panels that UploadMedia shows and hides and what its
 * logout does to the store. The tests tap named buttons and then read the panels' active state,
 * the store or the active scene. That these states really stop drawing is tested in the full
 * drawing scene by MediaInDrawingSceneTests.
 */
using Varnelle.App.Media;

namespace Varnelle.App.Tests.Media;

/// <summary>The panels and flag that the drawing code reads to hold back drawing, and the logout confirmation.</summary>
public sealed class MediaGateTests
{
    [Fact]
    public void The_media_tool_bar_takes_the_drawing_tool_bars_place_and_back()
    {
        using var scene = new MediaScene();
        var media = UploadMedia.Instance(scene.Runtime)!;
        Assert.False(media.ObjectUIPanel!.ActiveSelf);
        Assert.True(media.DrawingUIPanel!.ActiveSelf);
        Assert.False(media.LougoutPanel!.ActiveSelf);
        Assert.False(media.IsDraging);

        scene.TapUi("MediaToolsButton");
        Assert.True(media.ObjectUIPanel.ActiveSelf);
        Assert.False(media.DrawingUIPanel.ActiveSelf);
        scene.TapUi("MediaDrawButton");
        Assert.False(media.ObjectUIPanel.ActiveSelf);
        Assert.True(media.DrawingUIPanel.ActiveSelf);
    }

    [Fact]
    public void Logout_asks_first_and_yes_forgets_the_login_and_goes_to_registration()
    {
        using var scene = new MediaScene();
        scene.Runtime.Store.SetString(UploadMedia.LoginKey, "zoe");
        // A second key stands in the store to show that logout removes the login and does not
        // empty the rest.
        scene.Runtime.Store.SetString("INTROKEY", "1");
        var media = UploadMedia.Instance(scene.Runtime)!;
        scene.TapUi("LogoutButton");
        Assert.True(media.LougoutPanel!.ActiveSelf);
        scene.TapUi("LogoutNoButton");
        Assert.False(media.LougoutPanel.ActiveSelf);
        Assert.True(scene.Runtime.Store.Has(UploadMedia.LoginKey));

        scene.TapUi("LogoutButton");
        scene.TapUi("LogoutYesButton");
        // The scene change is asked for by the tap and checked after one more frame.
        scene.Host.Frame();
        Assert.Equal(UploadMedia.LogoutScene, scene.Runtime.Scenes.ActiveSceneName);
        Assert.False(scene.Runtime.Store.Has(UploadMedia.LoginKey));
        Assert.True(scene.Runtime.Store.Has("INTROKEY"));
    }

    [Fact]
    public void The_user_name_label_shows_the_logged_in_user()
    {
        // The login is stored through the services hook, which runs before the scene is loaded, so
        // the label finds the name when the scene starts.
        using var scene = new MediaScene(services: r => r.Store.SetString(UploadMedia.LoginKey, "zoe"));
        Assert.Equal("zoe", UploadMedia.Instance(scene.Runtime)!.Username!.Text);
    }
}
