using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Varnelle.Desktop.Services.Microphone;

namespace Varnelle.Desktop.Services.Voice;

/// <summary>
/// Plays the mix into a WAV file in real time: a thread of its own takes one frame every 20 ms by the
/// wall clock (catching up after a stall), so the file's timeline is the time that passed.
/// </summary>
sealed class WavFilePlayer : IVoicePlayer
{
    /// <summary>After a longer stall the missed time is left out rather than written in a burst.</summary>
    const int MaxCatchUpFrames = 10;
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

    void Run()
    {
        var frame = new short[SoundFormat.FrameSamples];
        var clock = Stopwatch.StartNew();
        long written = 0;
        try
        {
            while (!_stopping)
            {
                var due = (long)(clock.Elapsed / SoundFormat.FrameDuration);
                if (due - written > MaxCatchUpFrames) written = due - MaxCatchUpFrames;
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
