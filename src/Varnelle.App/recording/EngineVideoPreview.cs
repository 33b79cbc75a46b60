/*
 * Lets the recording preview drive the engine's VideoPlayer through IPreviewVideo: calls and
 * properties go straight to the player, its Prepared event is raised again as PrepareCompleted,
 * and its errors end here.
 */
using Microsoft.Extensions.Logging;
using Varnelle.App.Platform;
using Varnelle.Engine.Media;
using Varnelle.Engine.Rendering;

namespace Varnelle.App.Recording;

/// <summary>The preview's player: the engine's video player, whose failures are logged and shown as a toast.</summary>
public sealed class EngineVideoPreview : IPreviewVideo
{
    readonly VideoPlayer _player;

    public EngineVideoPreview(VideoPlayer player)
    {
        _player = player;
        // The event is read when the player raises it, so listeners may join or leave after
        // construction, and with none nothing happens.
        player.Prepared += _ => PrepareCompleted?.Invoke();
        player.ErrorReceived += (p, error) =>
        {
            p.Runtime.LoggerFactory.CreateLogger("Recording").LogWarning("The preview cannot play {Url}: {Error}", p.Url, error);
            p.Runtime.Services.Get<IToasts>()?.Show("The preview cannot play the video: " + error);
        };
    }

    public string Url { get => _player.Url; set => _player.Url = value; }
    public bool IsPlaying => _player.IsPlaying;
    public Texture? Texture => _player.Texture;
    public event Action? PrepareCompleted;
    public void Prepare() => _player.Prepare();
    public void Play() => _player.Play();
    public void Pause() => _player.Pause();
}
