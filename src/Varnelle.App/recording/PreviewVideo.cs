using Varnelle.Engine.Rendering;

namespace Varnelle.App.Recording;

/// <summary>
/// What the recording preview needs of a video player: a file URL, prepare, play, pause and the
/// picture. The scene gives it the engine's player (<see cref="EngineVideoPreview"/>).
/// </summary>
public interface IPreviewVideo
{
    string Url { get; set; }
    bool IsPlaying { get; }
    /// <summary>The decoded picture; present once prepared.</summary>
    Texture? Texture { get; }
    /// <summary>Raised on the main thread when the video at <see cref="Url"/> is ready to play.</summary>
    event Action? PrepareCompleted;
    void Prepare();
    void Play();
    void Pause();
}
