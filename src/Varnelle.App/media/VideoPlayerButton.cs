using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Media;

/// <summary>The play button of a placed video; its caption follows the player's real state every frame.</summary>
public sealed class VideoPlayerButton : Component
{
    public const string PlayCaption = "Play";
    public const string PauseCaption = "Pause";

    public MediaInstance? _MediaInstance;
    public TextMesh3D? PlayButtonText;

    bool Playing => _MediaInstance?._videoPlayer?.IsPlaying == true;

    protected override void Update()
    {
        if (PlayButtonText is not null) PlayButtonText.Text = Playing ? PauseCaption : PlayCaption;
    }

    protected override void OnPointerUp()
    {
        if (Runtime.Input.TouchCount > 0) OnPlayButtonClicked();
    }

    public void OnPlayButtonClicked()
    {
        if (_MediaInstance?._videoPlayer is not { } player) return;
        if (player.IsPlaying)
        {
            player.Pause();
            if (PlayButtonText is not null) PlayButtonText.Text = PlayCaption;
        }
        else
        {
            player.Play();
            if (PlayButtonText is not null) PlayButtonText.Text = PauseCaption;
        }
    }
}
