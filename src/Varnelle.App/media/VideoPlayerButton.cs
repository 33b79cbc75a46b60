using Varnelle.Engine.Media;

namespace Varnelle.App.Media;

/// <summary>The play button of a placed video.</summary>
public sealed class VideoPlayerButton : PlayPauseButton
{
    public MediaInstance? _MediaInstance;

    protected override VideoPlayer? Player => _MediaInstance?._videoPlayer;
}
