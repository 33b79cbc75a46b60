using Varnelle.App.Platform.Rooms;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Platform.Voice;

/// <summary>
/// Sends the device's microphone for the network object it sits on, while its transmit flag is on and it
/// is enabled. Only the object's owner can send; on other devices' copies it does nothing.
/// </summary>
public sealed class VoiceRecorder : Component
{
    IVoiceTransmission? _transmission;

    /// <summary>Whether the microphone is sent now.</summary>
    public bool TransmitEnabled { get; set; }

    /// <summary>The microphone hears speech and it is being sent.</summary>
    public bool IsTalking => _transmission?.IsTalking == true;

    protected override void Update()
    {
        if (_transmission is null)
        {
            if (!TransmitEnabled || GetComponent<NetworkView>() is not { IsMine: true, Id.IsNamed: false } view) return;
            if (Runtime.Services.Get<IVoiceService>() is not { } voice) return;
            _transmission = voice.Transmit(view);
        }
        _transmission.Transmitting = TransmitEnabled;
    }

    protected override void OnDisable() => Close();
    protected override void OnDestroy() => Close();

    void Close()
    {
        _transmission?.Dispose();
        _transmission = null;
    }
}
