using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Varnelle.App.Platform;
using Varnelle.App.Platform.Rooms;
using Varnelle.App.Platform.Voice;
using Varnelle.Desktop.Services.Microphone;
using Varnelle.Engine;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Desktop.Services.Voice;

/// <summary>
/// Voice chat on the desktop, none of it on the frame loop: the microphone is coded with Opus and sent
/// on the capture thread, arriving frames are handed to the voice they belong to on the room client's
/// event thread, and a player thread (the sound device's, or a file's) decodes and mixes the voices
/// that are heard. The main thread only starts and stops voices and reads who is talking.
/// </summary>
sealed class DesktopVoiceService : IVoiceService, IDisposable
{
    readonly Runtime _runtime;
    readonly RoomService _rooms;
    readonly IMicrophone _microphone;
    readonly IMicrophonePermission _permission;
    readonly Func<VoiceMixer, IVoicePlayer> _openPlayer;
    readonly ILogger _log;
    readonly DropLog _drops;
    readonly VoiceMixer _mixer = new();
    /// <summary>Written on the main thread, read on the room client's event thread.</summary>
    readonly ConcurrentDictionary<ViewId, Reception> _receptions = new();
    readonly ConcurrentDictionary<ViewId, Transmission> _transmissions = new();
    IVoicePlayer? _player;
    bool _toldNoMicrophone;

    public DesktopVoiceService(Runtime runtime, RoomService rooms, IMicrophone microphone, IMicrophonePermission permission,
        Func<VoiceMixer, IVoicePlayer> openPlayer)
    {
        _runtime = runtime;
        _rooms = rooms;
        _microphone = microphone;
        _permission = permission;
        _openPlayer = openPlayer;
        _log = runtime.LoggerFactory.CreateLogger("Voice");
        _drops = new DropLog(_log);
        rooms.Client.VoiceFrameArrived += Arrived;
        microphone.Failed += why => runtime.MainThread.Post(() => NoMicrophone(why));
    }

    /// <summary>What the players mix; for measuring.</summary>
    internal VoiceMixer Mixer => _mixer;

    /// <summary>The voices heard here and what became of their frames; for measuring.</summary>
    internal IEnumerable<(ViewId View, VoiceStreamCounts Counts)> Received => _receptions.Values.Select(r => (r.View, r.Voice.Counts));

    /// <summary>The loss the coder of each voice sent from here expects now; for measuring.</summary>
    internal IEnumerable<(ViewId View, int Percent)> ExpectedLoss => _transmissions.Select(t => (t.Key, t.Value.ExpectedLossPercent));

    public IVoiceTransmission Transmit(NetworkView view) => _transmissions[view.Id] = new Transmission(this, view.Id);

    public IVoiceReception Receive(NetworkView view)
    {
        _player ??= OpenPlayer();
        var reception = new Reception(this, view);
        if (_receptions.TryRemove(view.Id, out var old)) old.Dispose();
        _receptions[view.Id] = reception;
        _mixer.Add(reception.Voice);
        return reception;
    }

    IVoicePlayer OpenPlayer()
    {
        var player = _openPlayer(_mixer);
        if (player.Problem is { } problem)
        {
            _log.LogWarning("The room's voices cannot be heard on this device: {Problem}", problem);
            _runtime.Services.Get<IToasts>()?.Show("No sound output: you will not hear the others. The drawing goes on.");
        }
        return player;
    }

    /// <summary>The microphone failed: said once, and only to a user who is trying to be heard (the recorder may use it too).</summary>
    void NoMicrophone(string why)
    {
        // The capture ended: a later unmute must start it again rather than wait on the ended one.
        foreach (var t in _transmissions.Values) t.CaptureEnded();
        if (_toldNoMicrophone || !_transmissions.Values.Any(t => t.Transmitting)) return;
        _toldNoMicrophone = true;
        _runtime.Services.Get<IToasts>()?.Show("No microphone: the others cannot hear you, but you hear them.");
        _log.LogWarning("This device sends no voice: {Why}", why);
    }

    /// <summary>On the room client's event thread.</summary>
    void Arrived(VoiceFrame frame)
    {
        if (!_receptions.TryGetValue(frame.View, out var reception))
        {
            _drops.Dropped(frame.View.ToString(), "a frame for a voice object that is not here");
            return;
        }
        if (frame.SenderActor != reception.Owner)
        {
            _drops.Dropped(frame.View.ToString(), $"a frame from actor {frame.SenderActor}, who does not own the object");
            return;
        }
        if (!VoicePacket.TryParse(frame.Data, out var packet))
        {
            _drops.Dropped(frame.View.ToString(), "a frame too short to hold a sequence number");
            return;
        }
        reception.Voice.Push(packet);
    }

    void Close(Reception reception)
    {
        _receptions.TryRemove(KeyValuePair.Create(reception.View, reception));
        _mixer.Remove(reception.Voice);
    }

    public void Dispose()
    {
        _rooms.Client.VoiceFrameArrived -= Arrived;
        _player?.Dispose();
    }

    /// <summary>
    /// One owned voice object's sending, and the coder's redundancy following what the receivers report (looked
    /// at once a second). Muting takes effect at the next microphone frame, which goes out as the end of speech
    /// (so the others fall silent at once, nothing left to conceal); the microphone stays open for a few seconds
    /// after muting, unheard, so that unmuting is heard from the next frame instead of after a new start of the
    /// capture.
    /// </summary>
    sealed class Transmission(DesktopVoiceService service, ViewId view) : IVoiceTransmission
    {
        const int FramesBetweenLossLooks = 50;
        static readonly TimeSpan KeepOpenAfterMute = TimeSpan.FromSeconds(10);
        readonly VoiceEncoder _encoder = new();
        readonly SpeechActivity _speech = new();
        readonly LossReports _losses = new();
        long _frames;
        int _expected;
        IDisposable? _listening;
        Timer? _closing;
        volatile bool _muted = true;
        bool _ended = true;
        bool _wanted;
        bool _asking;
        bool _disposed;

        public bool IsTalking => !_muted && _listening is not null && _speech.IsActive;

        public bool Transmitting
        {
            get => _wanted;
            set
            {
                if (_wanted == value || _disposed) return;
                _wanted = value;
                if (value) Begin();
                else Stop();
            }
        }

        void Begin()
        {
            _closing?.Dispose();
            _closing = null;
            if (_listening is not null)
            {
                _muted = false;
                return;
            }
            if (!service._microphone.IsConfigured)
            {
                service._log.LogInformation("The setting VoiceInput is \"none\": this device only listens");
                return;
            }
            if (_asking) return;
            _asking = true;
            service._permission.Ask(allowed =>
            {
                _asking = false;
                if (!allowed)
                {
                    service._log.LogInformation("The microphone is not allowed: this device only listens");
                    return;
                }
                if (!_wanted || _disposed || _listening is not null) return;
                _muted = false;
                _listening = service._microphone.Listen(Send);
            });
        }

        void Stop()
        {
            _muted = true;
            _speech.Silence();
            if (_listening is null) return;
            _closing?.Dispose();
            _closing = new Timer(_ => service._runtime.MainThread.Post(CloseIfMuted), null, KeepOpenAfterMute, Timeout.InfiniteTimeSpan);
        }

        public void CaptureEnded()
        {
            _listening?.Dispose();
            _listening = null;
        }

        void CloseIfMuted()
        {
            if (!_muted) return;
            _listening?.Dispose();
            _listening = null;
        }

        /// <summary>On the capture thread: coded and sent at once (outside a room the frame goes nowhere); muted, the end of speech once.</summary>
        void Send(ReadOnlySpan<short> frame)
        {
            if (_muted)
            {
                if (!_ended) service._rooms.Client.SendVoiceFrame(view, _encoder.EndOfSpeech().ToArray());
                _ended = true;
                return;
            }
            _ended = false;
            if (_frames++ % FramesBetweenLossLooks == 0) ExpectLoss(_losses.ExpectedPercent());
            _speech.Hear(frame);
            service._rooms.Client.SendVoiceFrame(view, _encoder.Encode(frame).ToArray());
        }

        public void ReportLoss(int receiver, int percent) => _losses.Report(receiver, percent);

        public int ExpectedLossPercent => Volatile.Read(ref _expected);

        void ExpectLoss(int percent)
        {
            if (percent == _encoder.ExpectedLossPercent) return;
            service._log.LogInformation("Voice {View}: the receivers lose up to {Percent}% of the frames; redundancy is now coded for that", view, percent);
            _encoder.ExpectedLossPercent = percent;
            Volatile.Write(ref _expected, percent);
        }

        public void Dispose()
        {
            _disposed = true;
            _wanted = false;
            _muted = true;
            _closing?.Dispose();
            _listening?.Dispose();
            _listening = null;
            service._transmissions.TryRemove(KeyValuePair.Create(view, this));
        }
    }

    /// <summary>One voice heard here; what it had to conceal is logged every ten seconds at most, and in sum at its end.</summary>
    sealed class Reception : IVoiceReception
    {
        const int LeastTicksForLoss = 50;
        static readonly TimeSpan LogEvery = TimeSpan.FromSeconds(10);
        readonly DesktopVoiceService _service;
        VoiceStreamCounts _taken, _logged;
        long _loggedAt = System.Diagnostics.Stopwatch.GetTimestamp();

        public Reception(DesktopVoiceService service, NetworkView view)
        {
            _service = service;
            View = view.Id;
            // Read once: arriving frames are checked against this actor until Receive makes a new
            // reception for the view.
            Owner = view.OwnerActor;
            Voice = new RemoteVoice(reason => service._drops.Dropped(View.ToString(), reason));
        }

        public ViewId View { get; }
        public int Owner { get; }
        public RemoteVoice Voice { get; }
        public bool Audible { get => Voice.Audible; set => Voice.Audible = value; }
        public bool IsTalking => Voice.IsTalking;

        public int? TakeLossPercent()
        {
            var now = Voice.Counts;
            var since = now - _taken;
            if (since.Ticks < LeastTicksForLoss) return null;
            _taken = now;
            var unlogged = now - _logged;
            if (unlogged.Concealed + unlogged.Skipped + unlogged.Late > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(_loggedAt) >= LogEvery)
            {
                _service._log.LogInformation("Voice {View} of actor {Actor}, lately: {Counts}", View, Owner, unlogged);
                (_logged, _loggedAt) = (now, System.Diagnostics.Stopwatch.GetTimestamp());
            }
            return since.LossPercent;
        }

        public void Dispose()
        {
            if (Voice.Counts is { Ticks: > 0 } total) _service._log.LogInformation("Voice {View} of actor {Actor} ended after {Counts}", View, Owner, total);
            _service.Close(this);
        }
    }
}
