using Varnelle.App.Multiplayer;
using Varnelle.App.Platform.Rooms;
using Varnelle.Engine.Scene;
using Varnelle.Rooms.Client;

namespace Varnelle.App.Platform.Voice;

/// <summary>
/// Sends the device's microphone for the network object it sits on, while its transmit flag is on and it
/// is enabled. Only the object's owner can send; on other devices' copies it does nothing. The copies'
/// speakers tell it how much they lose (<see cref="SharedSceneCalls.VoiceLoss"/>), so that the sound carries
/// as much redundancy as the worst of them needs.
/// </summary>
public sealed class VoiceRecorder : Component
{
    IVoiceTransmission? _transmission;

    bool _enabled;

    /// <summary>Whether the microphone is sent now; a change reaches a running transmission at once, not at the next frame.</summary>
    public bool TransmitEnabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (_transmission is not null) _transmission.Transmitting = value;
        }
    }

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

    /// <summary>A receiver's loss report (its range checked on arrival); ignored on the copies that do not send.</summary>
    [RemoteCallable]
    public void VoiceLoss(int percent)
    {
        if (_transmission is not null && GetComponent<NetworkView>()?.LastSender is { } sender) _transmission.ReportLoss(sender.ActorNumber, percent);
    }

    protected override void OnDisable() => Close();
    protected override void OnDestroy() => Close();

    void Close()
    {
        _transmission?.Dispose();
        _transmission = null;
    }
}
