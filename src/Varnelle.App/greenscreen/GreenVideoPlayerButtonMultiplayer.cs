using Varnelle.App.Media;
using Varnelle.Engine.Media;

namespace Varnelle.App.GreenScreen;

/// <summary>The play button of a placed green-screen video in the shared scene; playing is each member's own.</summary>
public sealed class GreenVideoPlayerButtonMultiplayer : PlayPauseButton
{
    public GreenScreenmediaInstanceMultiplayer? _MediaInstance;

    protected override VideoPlayer? Player => _MediaInstance?._videoPlayer;
}
