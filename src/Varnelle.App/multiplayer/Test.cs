using Microsoft.Extensions.Logging;
using Varnelle.App.Platform.Rooms;
using Varnelle.App.Platform.Voice;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Multiplayer;

/// <summary>
/// The app's controller of one copy of a voice object. When the copy is created it decides whether this
/// device sends its microphone through it (its own copy) or plays the owner through it (another member's),
/// following the two mute toggles; afterwards the toggles reach it through <see cref="InEditor"/>.
/// A member owns one voice object for every other member, but speaks through the first of them only: the
/// others stay silent, so that every member is heard once on every other device.
/// </summary>
public sealed class Test : Component
{
    public const string PlayerTag = "Player";

    NetworkView? _view;
    VoiceRecorder? _recorder;
    VoiceSpeaker? _speaker;
    AudioSource? _source;

    /// <summary>Whether this is the one voice object its owner speaks through.</summary>
    public bool IsTransmitter { get; private set; }
    public bool IsMine => _view?.IsMine == true;
    public int OwnerActor => _view?.OwnerActor ?? 0;
    /// <summary>Speech is coming through this copy now: sent from here, or arriving from its owner.</summary>
    public bool IsTalking => IsMine ? _recorder?.IsTalking == true : _speaker?.IsTalking == true;

    // At Start the copy has its network identity, so it knows whose it is.
    protected override void Start()
    {
        _view = GetComponent<NetworkView>();
        _recorder = GetComponent<VoiceRecorder>();
        _speaker = GetComponent<VoiceSpeaker>();
        _source = GetComponent<AudioSource>();
        InEditor.Instance(Runtime)?.Add(this);

        var muteOthers = ToggleIsOn(InEditor.MuteOthers);
        if (IsMine)
        {
            IsTransmitter = !OwnsAnEarlierVoiceObject();
            SetTransmit(true);
        }
        else
        {
            if (_source is not null) _source.Enabled = !muteOthers;
            if (_speaker is not null) _speaker.Enabled = true;
            if (_recorder is not null) _recorder.Enabled = false;
        }
        if (ToggleIsOn(InEditor.MuteMine) && IsMine) SetTransmit(false);
    }

    protected override void OnDestroy() => InEditor.Instance(Runtime)?.Remove(this);

    /// <summary>On another member's copy: plays it (false) or silences it on this device (true).</summary>
    public void OnMuteOthers(bool b)
    {
        if (!IsMine && _source is not null) _source.Enabled = !b;
    }

    /// <summary>On this device's own copy: stops (true) or resumes (false) sending the microphone.</summary>
    public void OnMuteMine(bool b)
    {
        if (IsMine) SetTransmit(!b);
    }

    public void voiceOff(bool b) => OnMuteOthers(b);

    void SetTransmit(bool on)
    {
        if (_recorder is not null) _recorder.TransmitEnabled = on && IsTransmitter;
    }

    bool OwnsAnEarlierVoiceObject() =>
        InEditor.Instance(Runtime)?.Voices.Any(t => t != this && t.IsMine && t._view!.Id.Number < _view!.Id.Number) == true;

    bool ToggleIsOn(string name)
    {
        if (Runtime.Find(name)?.GetComponent<Toggle>() is { } toggle) return toggle.IsOn;
        Runtime.Log.LogWarning("The voice toggle {Toggle} is missing; it counts as off", name);
        return false;
    }
}
