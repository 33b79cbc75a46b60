using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Varnelle.Desktop.Services.Microphone;

namespace Varnelle.Desktop.Services.Voice;

/// <summary>
/// Plays the mix into a WAV file in real time, as a sound device would: a thread of its own takes one
/// frame every 20 ms by the wall clock, so sample n of the file is what was heard n samples after
/// <see cref="StartedAt"/>. Woken late, it catches up with what a device's buffer would still hold;
/// time beyond that is silence, as a device that ran dry plays.
/// </summary>
sealed class WavFilePlayer : IVoicePlayer
{
    /// <summary>The frames a sound device holds ahead; later than that, a frame is no longer heard in its time.</summary>
    const int DeviceBufferFrames = 2;
    readonly VoiceMixer _mixer;
    readonly WavWriter? _writer;
    readonly Thread? _thread;
    readonly ILogger _log;
    volatile bool _stopping;

    public WavFilePlayer(string path, VoiceMixer mixer, ILogger log)
    {
        _mixer = mixer;
        _log = log;
        try { _writer = new WavWriter(path, SoundFormat.SampleRate); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Problem = $"the voice output file {path} cannot be written ({e.Message})";
            log.LogError("Voices will not be heard: {Problem}", Problem);
            return;
        }
        log.LogInformation("The room's voices are written to {Path}", Path.GetFullPath(path));
        _thread = new Thread(Run) { IsBackground = true, Name = "voice output file", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    public string? Problem { get; }

    /// <summary>The Stopwatch timestamp at which the file's first sample was due; 0 until the thread runs.</summary>
    public long StartedAt => Volatile.Read(ref _startedAt);
    long _startedAt;

    void Run()
    {
        var frame = new short[SoundFormat.FrameSamples];
        var silence = new short[SoundFormat.FrameSamples];
        var clock = Stopwatch.StartNew();
        Volatile.Write(ref _startedAt, Stopwatch.GetTimestamp());
        long written = 0;
        try
        {
            while (!_stopping)
            {
                var due = (long)(clock.Elapsed / SoundFormat.FrameDuration);
                for (; written < due - DeviceBufferFrames && !_stopping; written++) _writer!.Write(silence);
                for (; written < due && !_stopping; written++)
                {
                    _mixer.Mix(frame);
                    _writer!.Write(frame);
                }
                var next = SoundFormat.FrameDuration * (written + 1) - clock.Elapsed;
                if (next > TimeSpan.Zero) Thread.Sleep(next);
            }
        }
        catch (IOException e)
        {
            _log.LogError("Writing the voice output file failed; voices are no longer written: {Error}", e.Message);
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _thread?.Join(TimeSpan.FromSeconds(5));
        _writer?.Dispose();
    }
}
