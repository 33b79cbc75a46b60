using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Varnelle.Desktop.Services.Microphone;

namespace Varnelle.Desktop.Services.Recording;

/// <summary>
/// The microphone's sound for one recording, handed to the recorder's ffmpeg run through a named pipe
/// in a folder only this user can enter. It is paced by the wall clock from the recording's start:
/// each 20 ms carries the microphone's frame, or silence where the microphone has none (not yet
/// started, or stopped), so the sound keeps step with the picture whatever the microphone does.
/// </summary>
sealed class RecordingSound : IDisposable
{
    /// <summary>Frames the microphone may run ahead of the clock before the oldest are left out.</summary>
    const int MaxWaiting = 5;
    static readonly TimeSpan OpenLimit = TimeSpan.FromSeconds(30);

    readonly NamedPipe _pipe;
    readonly string _folder;
    readonly ConcurrentQueue<short[]> _heard = new();
    readonly IDisposable _listening;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly Thread _writer;
    readonly ILogger _log;
    volatile bool _ending;
    volatile bool _aborted;

    RecordingSound(NamedPipe pipe, string folder, IMicrophone microphone, ILogger log)
    {
        _pipe = pipe;
        _folder = folder;
        _log = log;
        _listening = microphone.Listen(frame =>
        {
            _heard.Enqueue(frame.ToArray());
            while (_heard.Count > MaxWaiting) _heard.TryDequeue(out _);
        });
        _writer = new Thread(Write) { IsBackground = true, Name = "recording sound" };
        _writer.Start();
    }

    /// <summary>What ffmpeg reads: raw 48 kHz mono 16-bit samples.</summary>
    public string PipePath => _pipe.Path;

    /// <summary>Starts listening to the microphone; null (with the reason logged) where no pipe can be made.</summary>
    public static RecordingSound? TryStart(IMicrophone microphone, ILogger log)
    {
        if (!OperatingSystem.IsLinux())
        {
            log.LogWarning("The recording has no sound: that needs Linux's named pipes");
            return null;
        }
        var folder = Path.Combine(Path.GetTempPath(), "varnelle-sound-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            log.LogWarning("The recording has no sound: no private folder for its pipe ({Error})", e.Message);
            return null;
        }
        var pipe = NamedPipe.TryCreate(Path.Combine(folder, "sound.pcm"), out var error);
        if (pipe is null)
        {
            log.LogWarning("The recording has no sound: {Error}", error);
            TryDelete(folder);
            return null;
        }
        return new RecordingSound(pipe, folder, microphone, log);
    }

    /// <summary>Ends the sound where the picture ends: ffmpeg sees the end of its input.</summary>
    public void Finish()
    {
        _ending = true;
        _writer.Join(TimeSpan.FromSeconds(10));
        Dispose();
    }

    /// <summary>Stops at once: the recording is abandoned.</summary>
    public void Abort()
    {
        _aborted = true;
        Finish();
    }

    void Write()
    {
        var silence = new short[SoundFormat.FrameSamples];
        long written = 0;
        try
        {
            while (!_pipe.TryOpen())
            {
                if (_ending || _clock.Elapsed > OpenLimit) return;
                Thread.Sleep(5);
            }
            // ffmpeg opened the pipe a little after the start: the frames heard meanwhile are the latest of that
            // time, so silence fills the time before them.
            var late = (long)(_clock.Elapsed / SoundFormat.FrameDuration) - _heard.Count;
            for (; written < late; written++)
                if (!_pipe.Write(MemoryMarshal.AsBytes(silence.AsSpan()), () => _aborted)) return;
            while (!_aborted)
            {
                var due = (long)(_clock.Elapsed / SoundFormat.FrameDuration);
                for (; written < due; written++)
                {
                    // Before the microphone delivers, the sound is silent; afterwards its frames follow in order.
                    var frame = _heard.TryDequeue(out var heard) ? heard : silence;
                    if (!_pipe.Write(MemoryMarshal.AsBytes(frame.AsSpan()), () => _aborted)) return;
                }
                if (_ending) return;
                Thread.Sleep(SoundFormat.FrameDuration / 4);
            }
        }
        catch (IOException e)
        {
            if (!_aborted) _log.LogWarning("The recording's sound ended early: {Error}", e.Message);
        }
    }

    public void Dispose()
    {
        _listening.Dispose();
        _pipe.Dispose();
        TryDelete(_folder);
    }

    static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
