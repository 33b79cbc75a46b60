using Varnelle.Engine.Media;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Media;

/// <summary>
/// The play button of a placed video: its caption follows the player's real state every frame, and a
/// touch released on it plays or pauses. Photos' videos and green-screen videos each name their player.
/// </summary>
public abstract class PlayPauseButton : Component
{
    public const string PlayCaption = "Play";
    public const string PauseCaption = "Pause";

    public TextMesh3D? PlayButtonText;

    protected abstract VideoPlayer? Player { get; }

    bool Playing => Player?.IsPlaying == true;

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
        if (Player is not { } player) return;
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
