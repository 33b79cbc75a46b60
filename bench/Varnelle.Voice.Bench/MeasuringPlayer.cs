using System.Diagnostics;
using Varnelle.Desktop.Services.Microphone;
using Varnelle.Desktop.Services.Voice;

namespace Varnelle.Voice.Bench;

/// <summary>
/// A player without a device buffer: it mixes one frame every 20 ms by the wall clock, as the file player
/// does, and writes down when a burst begins in what it plays (a loud frame after a quiet one).
/// </summary>
sealed class MeasuringPlayer : IVoicePlayer
{
    readonly VoiceMixer _mixer;
    readonly Thread _thread;
    volatile bool _stopping;

    public MeasuringPlayer(VoiceMixer mixer)
    {
        _mixer = mixer;
        _thread = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.AboveNormal, Name = "measuring player" };
        _thread.Start();
    }

    public string? Problem => null;
    /// <summary>Stopwatch timestamps at which bursts were played, in order.</summary>
    public List<long> Onsets { get; } = new();

    void Run()
    {
        var frame = new short[SoundFormat.FrameSamples];
        var clock = Stopwatch.StartNew();
        var quiet = true;
        for (long n = 0; !_stopping; n++)
        {
            var wait = SoundFormat.FrameDuration * n - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            _mixer.Mix(frame);
            var rms = SpeechActivity.Rms(frame);
            if (quiet && rms > 1000) lock (Onsets) Onsets.Add(Stopwatch.GetTimestamp());
            if (rms > 1000) quiet = false;
            else if (rms < 100) quiet = true;
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _thread.Join();
    }
}
