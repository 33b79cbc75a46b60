/*
 * Shares one ffmpeg capture among its listeners. Listen adds a callback and creates a Run if there
 * is none; the Run's thread tries the sources in order, cuts the child's output into frames and
 * passes them to Deliver. When the last listener leaves, or on Dispose, the Run is taken out of
 * _run before it is stopped, which is how Ended tells a deliberate stop from a failure to log and
 * raise through Failed. _gate guards changes to _run and _listeners.
 */
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Varnelle.Desktop.Services.Microphone;

/// <summary>
/// The microphone as 20 ms frames of 48 kHz mono, read by an ffmpeg child process. Everyone who
/// needs the sound (voice chat, the screen recorder) listens to the same capture: the first listener
/// starts it, the last one to leave stops it. Listeners are called on the capture's own thread.
/// </summary>
sealed class MicrophoneCapture : IMicrophone, IDisposable
{
    readonly IReadOnlyList<CaptureSource> _sources;
    readonly string _ffmpeg;
    readonly ILogger _log;
    readonly object _gate = new();
    /// <summary>
    /// Replaced as a whole under _gate and never changed in place, so Deliver can walk it without
    /// the lock while others join or leave.
    /// </summary>
    Action<ReadOnlySpan<short>>[] _listeners = [];
    Run? _run;

    public MicrophoneCapture(IReadOnlyList<CaptureSource> sources, string ffmpeg, ILogger log)
    {
        _sources = sources;
        _ffmpeg = ffmpeg;
        _log = log;
    }

    public bool IsConfigured => _sources.Count > 0;

    /// <summary>Whether an ffmpeg child is reading the microphone (or trying to).</summary>
    public bool IsRunning
    {
        get { lock (_gate) return _run is not null; }
    }

    public event Action<string>? Failed;

    /// <summary>The first listener starts the ffmpeg child, the last one to leave stops it.</summary>
    public IDisposable Listen(Action<ReadOnlySpan<short>> onFrame)
    {
        lock (_gate)
        {
            _listeners = [.. _listeners, onFrame];
            // A run that ended by itself leaves _run null while its listeners stay, so the next
            // Listen starts the sound again for them too. With no sources the listener is only
            // recorded.
            if (_run is null && IsConfigured) _run = new Run(this);
        }
        return new Subscription(this, onFrame);
    }

    void Leave(Action<ReadOnlySpan<short>> onFrame)
    {
        Run? ended = null;
        lock (_gate)
        {
            var i = Array.IndexOf(_listeners, onFrame);
            // Not found once Dispose has emptied the list.
            if (i < 0) return;
            _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
            // Detached inside the lock, so a Listen that follows at once starts a new Run instead
            // of joining the one about to stop.
            if (_listeners.Length == 0) (ended, _run) = (_run, null);
        }
        ended?.Stop();
    }

    void Deliver(ReadOnlySpan<short> frame)
    {
        // A listener that leaves during this loop can still get the current frame.
        foreach (var listener in Volatile.Read(ref _listeners))
        {
            // One listener's exception must not end the capture thread or keep the frame from the
            // others.
            try { listener(frame); }
            catch (Exception e) { _log.LogError(e, "A listener of the microphone failed"); }
        }
    }

    void Ended(Run run, string? failure)
    {
        lock (_gate)
        {
            if (_run != run) return; // stopped on purpose
            _run = null;
        }
        if (failure is null) return;
        _log.LogWarning("{Failure}", failure);
        // Raised on the capture thread, outside the lock and with _run already null, so a handler
        // that calls Listen starts a new Run.
        Failed?.Invoke(failure);
    }

    public void Dispose()
    {
        Run? run;
        lock (_gate)
        {
            (run, _run) = (_run, null);
            _listeners = [];
        }
        run?.Stop();
    }

    sealed class Subscription(MicrophoneCapture owner, Action<ReadOnlySpan<short>> onFrame) : IDisposable
    {
        int _disposed;
        public void Dispose()
        {
            // Only the first Dispose counts: Leave removes by delegate, so a second one could take
            // out an equal callback of another subscription.
            if (Interlocked.Exchange(ref _disposed, 1) == 0) owner.Leave(onFrame);
        }
    }

    /// <summary>One start of the capture: tries each source until one delivers, then reads it until stopped.</summary>
    sealed class Run
    {
        readonly MicrophoneCapture _owner;
        readonly Thread _thread;
        volatile bool _stopping;
        volatile Process? _process;

        public Run(MicrophoneCapture owner)
        {
            _owner = owner;
            _thread = new Thread(Read) { IsBackground = true, Name = "microphone", Priority = ThreadPriority.AboveNormal };
            // Listen creates the Run while holding _gate, so even a run that fails at once waits
            // in Ended until _run has been assigned.
            _thread.Start();
        }

        public void Stop()
        {
            _stopping = true;
            // Killing the child ends its output and so wakes a read blocked in ReadFrames, which
            // would not see the flag by itself.
            try { _process?.Kill(); } catch (InvalidOperationException) { }
        }

        void Read()
        {
            var tried = new List<string>();
            string? failure = null;
            foreach (var source in _owner._sources)
            {
                if (_stopping) break;
                var (frames, error, noFfmpeg) = ReadSource(source);
                if (_stopping) break;
                if (noFfmpeg)
                {
                    // No source can be read without it: say that alone.
                    failure = $"No microphone: {error}";
                    break;
                }
                // A source that has delivered sound is not followed by the next one; its end is
                // the failure. 150 frames of 20 ms are reported as 3.0 s.
                if (frames > 0)
                {
                    failure = $"The microphone ({source.Description}) stopped after {frames * SoundFormat.FrameMilliseconds / 1000.0:0.0} s: {error}";
                    break;
                }
                tried.Add($"{source.Description}: {error}");
            }
            if (!_stopping && failure is null)
                failure = "No microphone could be opened (" + string.Join("; ", tried) + ")";
            _owner.Ended(this, _stopping ? null : failure);
        }

        (long Frames, string Error, bool NoFfmpeg) ReadSource(CaptureSource source)
        {
            // Counts as a failure of this source alone, so the next one is still tried.
            if (source.File is { } file && !File.Exists(file)) return (0, "there is no such file", false);
            var info = new ProcessStartInfo(_owner._ffmpeg)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = false,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            foreach (var a in (string[])["-hide_banner", "-loglevel", "error", "-nostdin"]) info.ArgumentList.Add(a);
            foreach (var a in source.InputArguments) info.ArgumentList.Add(a);
            // These follow the input because ffmpeg applies options to the next file named. They
            // ask for raw samples in the format of SoundFormat, flushed packet by packet to keep
            // the delay low.
            foreach (var a in (string[])["-vn", "-ac", "1", "-ar", SoundFormat.SampleRate.ToString(), "-f", "s16le", "-flush_packets", "1", "pipe:1"])
                info.ArgumentList.Add(a);
            Process process;
            try { process = Process.Start(info) ?? throw new IOException("it did not start"); }
            catch (Win32Exception e)
            {
                return (0, CaptureError.NotRunnable(_owner._ffmpeg, e), true);
            }
            catch (IOException e)
            {
                // The true tells Read to give up on the remaining sources, since they need the
                // same program.
                return (0, $"ffmpeg (the setting Ffmpeg is \"{_owner._ffmpeg}\") did not start: {e.Message}", true);
            }
            using (process)
            {
                _process = process;
                // A Stop that came before _process was set found nothing to kill; checking the
                // flag after setting it catches that case.
                if (_stopping) Stop();
                var said = new ConcurrentQueue<string>();
                // Error output is drained as it comes, or a full pipe could block the child; the
                // last five lines are kept for the failure message.
                process.ErrorDataReceived += (sender, e) =>
                {
                    if (string.IsNullOrWhiteSpace(e.Data)) return;
                    said.Enqueue(e.Data);
                    while (said.Count > 5) said.TryDequeue(out _);
                };
                process.BeginErrorReadLine();
                _owner._log.LogInformation("Reading the microphone from {Source}", source.Description);
                var frames = ReadFrames(process.StandardOutput.BaseStream);
                if (!process.WaitForExit(5000)) { try { process.Kill(); } catch (InvalidOperationException) { } }
                // The wait without a time limit also waits for the remaining error lines, so the
                // message below is made from all that were kept.
                process.WaitForExit();
                var error = CaptureError.FromFfmpeg(said.ToArray(), process.ExitCode);
                _process = null;
                return (frames, error, false);
            }
        }

        long ReadFrames(Stream output)
        {
            // 48,000 samples a second for 20 ms are 960 samples, or 1920 bytes. The one buffer is
            // reused, so a listener must copy what it wants to keep.
            var bytes = new byte[SoundFormat.FrameBytes];
            long frames = 0;
            try
            {
                while (!_stopping)
                {
                    // A pipe may hand over part of a frame, so this reads on until it is full; an
                    // incomplete one at the end is dropped.
                    if (output.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) < bytes.Length) break;
                    frames++;
                    _owner.Deliver(MemoryMarshal.Cast<byte, short>(bytes));
                }
            }
            catch (IOException) { }
            return frames;
        }
    }
}
