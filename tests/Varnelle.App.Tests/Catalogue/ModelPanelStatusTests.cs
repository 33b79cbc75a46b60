/*
 * Opens the model panel in a drawing scene without a back end and checks that the failed catalogue
 * is reported in its status text.
 */
using Varnelle.App.Catalogue;
using Varnelle.App.Tests.Drawing;
using Varnelle.Engine.UI;

namespace Varnelle.App.Tests.Catalogue;

public class ModelPanelStatusTests
{
    [Fact]
    public void A_drawing_scene_that_starts_the_run_asks_for_the_catalogue_and_its_empty_panel_says_why()
    {
        using var s = new DrawingScene(); // the first scene, with no back end configured
        s.Tap("MediaToolsButton");
        s.Tap("MediaModelButton");
        // Gives the failure frames in which to reach the panel.
        s.Host.Frames(30);
        Assert.Equal(CatalogueStatus.Failed, DownloadAndCacheManager.Live(s.Runtime)?.Status);
        Assert.Equal(ModelPanelManager.ListFailedText, s.Ui<UiText>("ModelListStatus").Text);
    }
}
