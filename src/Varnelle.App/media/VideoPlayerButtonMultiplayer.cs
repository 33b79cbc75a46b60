using Varnelle.Engine.Media;

namespace Varnelle.App.Media;

/// <summary>The play button of a placed video in the shared scene; playing is each member's own.</summary>
public sealed class VideoPlayerButtonMultiplayer : PlayPauseButton
{
    public MediaInstanceMultiplayer? _MediaInstance;

    protected override VideoPlayer? Player => _MediaInstance?._videoPlayer;
}
