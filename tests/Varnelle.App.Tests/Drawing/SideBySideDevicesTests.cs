/*
 * Runs two whole drawing scenes at once and opens the media tool bar in one. Controllers and gates
 * are looked up by runtime, so a lookup shared across the process would block both or neither.
 */
using Varnelle.App.Drawing;
using Varnelle.App.Media;

namespace Varnelle.App.Tests.Drawing;

/// <summary>Two devices in one process, without isolation: each finds only its own controllers and gates.</summary>
public sealed class SideBySideDevicesTests
{
    [Fact]
    public void One_devices_media_tool_bar_holds_back_only_its_own_drawing()
    {
        using var a = new DrawingScene();
        using var b = new DrawingScene();
        Assert.NotSame(UploadMedia.Instance(a.Runtime), UploadMedia.Instance(b.Runtime));
        Assert.Same(b.Runtime, AR_Doodle_DrawingManager.Instance(b.Runtime)!.Runtime);

        a.Tap("MediaToolsButton");
        Assert.True(InputGates.AnyPanelVisible(a.Runtime));
        Assert.False(InputGates.AnyPanelVisible(b.Runtime));

        // The default four steps make five nodes in b, while the same stroke makes none in a.
        b.Stroke(b.Centre, b.Centre + new System.Numerics.Vector2(60, 40));
        Assert.Equal(5, b.Spawner.Nodes.Count);
        a.Stroke(a.Centre, a.Centre + new System.Numerics.Vector2(60, 40));
        Assert.Empty(a.Spawner.Nodes);
    }
}
