using Varnelle.App.Media;
using Varnelle.Engine.Media;

namespace Varnelle.App.GreenScreen;

/// <summary>The play button of a placed green-screen video.</summary>
public sealed class GreenVideoPlayerButton : PlayPauseButton
{
    public GreenScreenmediaInstance? _MediaInstance;

    protected override VideoPlayer? Player => _MediaInstance?._videoPlayer;
}
