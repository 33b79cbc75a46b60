/*
 * Stands in for the video player: Prepare only counts calls, while a test raises completion
 * through CompletePreparation and stops playback with ReachEnd.
 */
using Varnelle.App.Recording;
using Varnelle.Engine.Rendering;

namespace Varnelle.App.Tests.Recording;

/// <summary>A preview player whose preparation and end the test decides.</summary>
sealed class ScriptedPreview : IPreviewVideo
{
    public string Url { get; set; } = "";
    public bool IsPlaying { get; private set; }
    public Texture? Texture { get; private set; }
    public int Prepares { get; private set; }
    public event Action? PrepareCompleted;

    public void Prepare() => Prepares++;
    public void Play() => IsPlaying = true;
    public void Pause() => IsPlaying = false;

    public void CompletePreparation()
    {
        // Set before the event is raised, so a handler already finds the texture.
        Texture = new Texture(4, 4);
        PrepareCompleted?.Invoke();
    }

    public void ReachEnd() => IsPlaying = false;
}
