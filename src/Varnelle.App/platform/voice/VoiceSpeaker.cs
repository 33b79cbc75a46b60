using Varnelle.App.Multiplayer;
using Varnelle.App.Platform.Rooms;
using Varnelle.Engine.Scene;
using Varnelle.Rooms.Protocol;

namespace Varnelle.App.Platform.Voice;

/// <summary>
/// Plays, through the object's <see cref="AudioSource"/>, what the owner's recorder of the same network
/// object sends. On the owner's own copy it plays nothing. Every two seconds it looks at how much of the
/// voice was lost and tells the owner (<see cref="SharedSceneCalls.VoiceLoss"/>) when that changed, or again every six seconds while frames are lost.
/// </summary>
public sealed class VoiceSpeaker : Component
{
    const double LookEverySeconds = 2, RepeatEverySeconds = 6;
    IVoiceReception? _reception;
    AudioSource? _source;
    double _lookedAt, _toldAt = double.NegativeInfinity;
    int _told;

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
        ReportLoss();
    }

    void ReportLoss()
    {
        var now = Runtime.Time.SinceStart;
        if (now - _lookedAt < LookEverySeconds || _reception?.TakeLossPercent() is not { } percent) return;
        _lookedAt = now;
        var changed = Math.Abs(percent - _told) >= 2 || (percent == 0) != (_told == 0);
        if (!changed && (percent == 0 || now - _toldAt < RepeatEverySeconds)) return;
        if (!SharedSceneCalls.VoiceLoss.Send(GetComponent<NetworkView>(), CallTarget.Others, percent)) return;
        _told = percent;
        _toldAt = now;
    }

    protected override void OnDisable() => Close();
    protected override void OnDestroy() => Close();

    void Close()
    {
        _reception?.Dispose();
        _reception = null;
    }
}
