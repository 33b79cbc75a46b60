/*
 * Checks that texts lying over the camera picture have the theme's text colour and a shadow at
 * least half opaque, so that they stay readable against a light background.
 */
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine.UI;

namespace Varnelle.App.Tests.Drawing;

public class PictureTextTests
{
    [Theory]
    [InlineData("Username")]
    [InlineData("StatusText")]
    [InlineData("LoadingStatus")]
    [InlineData("GreenScreenStatus")]
    public void A_text_over_the_camera_picture_is_white_with_a_dark_edge(string name)
    {
        using var s = new DrawingScene();
        var text = s.Ui<UiText>(name);
        Assert.Equal(Theme.Text, text.Color);
        Assert.True(text.Shadow.A >= 0.5f, $"{name} has no dark edge to read on a light wall");
    }
}
