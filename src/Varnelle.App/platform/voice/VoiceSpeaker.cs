using Varnelle.App.Platform.Rooms;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Platform.Voice;

/// <summary>
/// Plays, through the object's <see cref="AudioSource"/>, what the owner's recorder of the same network
/// object sends. On the owner's own copy it plays nothing.
/// </summary>
public sealed class VoiceSpeaker : Component
{
    IVoiceReception? _reception;
    AudioSource? _source;

    /// <summary>Speech is arriving now.</summary>
    public bool IsTalking => _reception?.IsTalking == true;

    protected override void Update()
    {
        if (_reception is null)
        {
            if (GetComponent<NetworkView>() is not { IsMine: false, Id.IsNamed: false } view) return;
            if (Runtime.Services.Get<IVoiceService>() is not { } voice) return;
            _reception = voice.Receive(view);
            _source = GetComponent<AudioSource>();
        }
        _reception.Audible = _source?.IsActiveAndEnabled == true;
    }

    protected override void OnDisable() => Close();
    protected override void OnDestroy() => Close();

    void Close()
    {
        _reception?.Dispose();
        _reception = null;
    }
}
