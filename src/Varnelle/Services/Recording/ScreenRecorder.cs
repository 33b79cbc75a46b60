using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Varnelle.App.Platform;
using Varnelle.App.Recording;
using Varnelle.Desktop.Hosting;
using Varnelle.Desktop.Services.Microphone;
using Varnelle.Desktop.Rendering;
using Varnelle.Engine;
using Varnelle.Engine.Files;

namespace Varnelle.Desktop.Services.Recording;

/// <summary>Frames read into recordings so far, drawn frames a recording needed but left out, and the main thread's part.</summary>
sealed record RecordingCounts(long Read, long Missed, TimeSpan MainThread, TimeSpan HeldBack);

/// <summary>
/// The activity's screen recorder on the desktop: after the scene is drawn and before the UI goes
/// on top, each frame is read back from the window and streamed to ffmpeg, numbered by the
/// runtime's clock so that the video plays at the pace the scene ran; the microphone's sound goes
/// along when the user allowed it. The main thread only starts each read: a frame or two later the
/// finished read's pixels go, in place, to the encoder's thread, and ffmpeg flips, scales and codes
/// them in its own process. No frame is left out: when the encoder falls behind and every read
/// buffer is still out, the window waits for it (the user sees the window slow down, and is told
/// once), instead of the video skipping. The video is written beside
/// its final name and replaces the recording file only when complete; then "stop_record" goes to
/// the callback object.
/// </summary>
sealed class ScreenRecorder : IDisposable
{
    const int ReadbackBuffers = 5;
    /// <summary>How long a frame waits for the encoder before the recording gives up on that frame.</summary>
    static readonly TimeSpan EncoderWait = TimeSpan.FromSeconds(5);
    /// <summary>Waiting for the encoder this long in one recording is worth telling the user.</summary>
    static readonly TimeSpan HeldBackNotice = TimeSpan.FromSeconds(0.5);
    readonly Runtime _runtime;
    readonly WindowFrameEvents _frames;
    readonly string _ffmpeg;
    readonly IToasts _toasts;
    readonly IMicrophone _microphone;
    readonly IMicrophonePermission _microphonePermission;
    readonly ILogger _log;
    IDisposable? _warmUp;
    FfmpegTool? _tool;
    Task<FfmpegTool?>? _probe;
    RecorderSetup? _setup;
    string _callbackObject = AndroidUtils.ObjectName;
    string _callbackMethod = AndroidUtils.CallbackMethod;
    string _fileName = AndroidUtils.VIDEO_NAME;

    PixelBufferReadback? _readback;
    FfmpegEncoder? _encoder;
    double _startedAt;
    long _lastSlot;
    long _frameCount;
    long _readTotal, _missedTotal;
    TimeSpan _mainThreadTotal, _heldBackTotal;
    bool _heldBackTold;
    bool _sizeWarned;
    Task? _finishing;

    public ScreenRecorder(Runtime runtime, WindowFrameEvents frames, string ffmpegExecutable, IToasts toasts,
        IMicrophone microphone, IMicrophonePermission microphonePermission)
    {
        _runtime = runtime;
        _frames = frames;
        _ffmpeg = ffmpegExecutable;
        _toasts = toasts;
        _microphone = microphone;
        _microphonePermission = microphonePermission;
        _log = runtime.LoggerFactory.CreateLogger("Recording");
        // Asked once in the background, so that the first tap on record does not wait for ffmpeg to answer.
        _probe = Task.Run(() => FfmpegTool.Find(ffmpegExecutable));
        frames.SceneDrawn += OnSceneDrawn;
        frames.Closing += () => { if (IsRecording) Stop(); };
    }

    public bool IsRecording => _encoder is not null;
    public RecordingCounts Counts => new(_readTotal, _missedTotal, _mainThreadTotal + (_readback?.MainThreadCost ?? TimeSpan.Zero),
        _heldBackTotal + (_readback?.WaitCost ?? TimeSpan.Zero));
    public bool IsFinishing => _finishing is { IsCompleted: false };
    string OutputPath => DataFolders.Inside(_runtime.Folders.Persistent, _fileName + ".mp4");
    string PartialPath => OutputPath + ".recording";

    public void Setup(int width, int height, int bitRate, int frameRate) => _setup = new RecorderSetup(width, height, bitRate, frameRate);

    public void SetCallback(string objectName, string methodName) => (_callbackObject, _callbackMethod) = (objectName, methodName);

    public void SetFileName(string name)
    {
        try
        {
            DataFolders.Inside(_runtime.Folders.Persistent, name + ".mp4");
            _fileName = name;
        }
        catch (ArgumentException e) { _log.LogError("Refused the recording name {Name}: {Error}", name, e.Message); }
    }

    /// <summary>Checks up front that a recording can be made, so that the user hears why not before tapping stop.</summary>
    /// <remarks>
    /// The microphone is switched on here too, a moment before the recording starts, so that its sound is there
    /// from the first frame rather than after ffmpeg has opened the device.
    /// </remarks>
    public void Prepare()
    {
        if (_microphone.IsConfigured && _microphonePermission.IsGranted) WarmUpMicrophone();
        Send(Tool() is null ? "init_record_error" : "init_record_success");
    }

    void WarmUpMicrophone()
    {
        _warmUp?.Dispose();
        _warmUp = _microphone.Listen(_ => { });
        var warmUp = _warmUp;
        // A recording that never starts does not keep the microphone on.
        _ = Task.Delay(TimeSpan.FromSeconds(5)).ContinueWith(_ => _runtime.MainThread.Post(() =>
        {
            if (_warmUp != warmUp) return;
            _warmUp.Dispose();
            _warmUp = null;
        }), TaskScheduler.Default);
    }

    public void Start()
    {
        if (IsRecording) { _log.LogWarning("A recording is already running; the second start is ignored"); return; }
        if (IsFinishing) { Refuse("The last recording is still being saved; try again in a moment."); return; }
        if (!_frames.HasWindow) { Refuse("Screen recording needs the window; this run has none."); return; }
        var tool = Tool();
        if (tool is null) { Refuse(FfmpegTool.MissingMessage); return; }

        var width = Math.Max(1, Raylib.GetRenderWidth());
        var height = Math.Max(1, Raylib.GetRenderHeight());
        var setup = _setup ?? RecorderSetup.ForScreen(_runtime.Screen.Width, _runtime.Screen.Height);
        var format = VideoFormat.For(width, height, Math.Min(setup.Width, (int)RecorderSetup.ScreenWidthLimit), setup.FrameRate, setup.BitRate);
        var readback = PixelBufferReadback.TryCreate(width, height, ReadbackBuffers, out var error);
        if (readback is null) { Refuse($"Screen recording is not possible here: {error}."); return; }
        try { _encoder = FfmpegEncoder.Start(tool, format, PartialPath, _log, StartSound()); }
        catch (IOException e)
        {
            readback.Dispose();
            Refuse($"Screen recording could not start: {e.Message}");
            return;
        }
        _readback = readback;
        _frames.DrawEveryFrame = true; // the video gets its frames from drawn frames
        _startedAt = _runtime.Time.SinceStart;
        _lastSlot = -1;
        _frameCount = 0;
        _sizeWarned = false;
        _heldBackTold = false;
        Send("start_record");
    }

    /// <summary>The microphone's sound for the recording, when the user allowed it and there is a microphone to use.</summary>
    RecordingSound? StartSound()
    {
        var sound = SoundWanted() ? RecordingSound.TryStart(_microphone, _log) : null;
        _warmUp?.Dispose(); // the recording listens now, or goes without sound
        _warmUp = null;
        return sound;
    }

    bool SoundWanted()
    {
        if (!_microphone.IsConfigured) { _log.LogInformation("Recording without sound: the setting VoiceInput is \"none\""); return false; }
        if (!_microphonePermission.IsGranted) { _log.LogInformation("Recording without sound: the microphone is not allowed"); return false; }
        return true;
    }

    public void Stop()
    {
        if (_encoder is not { } encoder || _readback is not { } readback)
        {
            _log.LogInformation("Stop without a running recording");
            return;
        }
        _encoder = null;
        _readback = null;
        _frames.DrawEveryFrame = false;
        readback.Collect(encoder.Push, waitForAll: true);
        var endSlot = Math.Max(_lastSlot + 1, (long)Math.Ceiling(Elapsed * encoder.Format.FrameRate - 1e-6));
        var finished = encoder.Finish(endSlot);
        // The read buffers go once the encoder has written the frames lent from them.
        if (!readback.WaitForAllGivenBack(EncoderWait))
        {
            _log.LogError("ffmpeg took none of the last frames for {Seconds} s; the recording is abandoned", EncoderWait.TotalSeconds);
            encoder.Abort();
            readback.WaitForAllGivenBack(EncoderWait);
        }
        readback.Dispose();
        _mainThreadTotal += readback.MainThreadCost;
        _heldBackTotal += readback.WaitCost;
        var n = Math.Max(1, _frameCount);
        _log.LogInformation("Recording stopped after {Seconds:0.00} s; {Frames} frames read back at {Cost:0.000} ms each on the main thread; waited {Waited:0} ms for the encoder",
            Elapsed, _frameCount, readback.MainThreadCost.TotalMilliseconds / n, readback.WaitCost.TotalMilliseconds);
        var output = OutputPath;
        _finishing = finished.ContinueWith(t => Finished(t.Result, encoder.OutputPath, output), TaskScheduler.Default);
    }

    public void CleanUp()
    {
        if (IsRecording) Stop();
    }

    double Elapsed => _runtime.Time.SinceStart - _startedAt;

    void OnSceneDrawn()
    {
        if (_encoder is not { } encoder || _readback is not { } readback) return;
        if (Raylib.GetRenderWidth() != readback.Width || Raylib.GetRenderHeight() != readback.Height)
        {
            // The video keeps its first size; frames of another size are left out and the last one stands.
            if (!_sizeWarned) _log.LogWarning("The window changed size while recording; the video shows the last frame of the first size until it is back");
            _sizeWarned = true;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        readback.Collect(encoder.Push, waitForAll: false);
        var slotNow = (long)Math.Floor(Elapsed * encoder.Format.FrameRate + 1e-6);
        if (slotNow <= _lastSlot) return;
        if (!readback.HasFree() && !WaitForEncoder(encoder, readback)) { _missedTotal++; return; }
        if (!readback.TryBegin(slotNow)) { _missedTotal++; return; }
        _lastSlot = slotNow;
        _frameCount++;
        _readTotal++;
    }

    /// <summary>Every read buffer is out with the encoder: the window waits for one to come back, and the user hears why once.</summary>
    bool WaitForEncoder(FfmpegEncoder encoder, PixelBufferReadback readback)
    {
        var free = readback.WaitForFree(encoder.Push, EncoderWait);
        if (!free) _log.LogError("ffmpeg took no frame for {Seconds} s; a frame is left out of the recording", EncoderWait.TotalSeconds);
        if (!_heldBackTold && readback.WaitCost >= HeldBackNotice)
        {
            _heldBackTold = true;
            _log.LogWarning("The video encoder cannot keep up; the window waits for it so that the recording keeps every frame");
            _toasts.Show("Recording slows the window down: the video encoder cannot keep up.");
        }
        return free;
    }

    /// <summary>On a worker thread: the file is put in place here, the message and notices go to the main thread.</summary>
    void Finished(EncodeResult result, string partial, string output)
    {
        if (result.Succeeded)
        {
            try
            {
                File.Move(partial, output, overwrite: true);
                _log.LogInformation("Recording of {Frames} frames saved to {Path}", result.FramesWritten, output);
                _runtime.MainThread.Post(() => HostMessages.Deliver(_runtime, _callbackObject, _callbackMethod, "stop_record"));
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                result = result with { Succeeded = false, Error = e.Message };
                try { File.Delete(partial); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            }
        }
        _log.LogError("The recording was not saved: {Error}", result.Error);
        _runtime.MainThread.Post(() => _toasts.Show($"The recording was not saved: {result.Error}."));
    }

    void Refuse(string why)
    {
        _log.LogError("{Why}", why);
        _toasts.Show(why);
        Send("init_record_error");
    }

    void Send(string message) => HostMessages.Post(_runtime, _callbackObject, _callbackMethod, message);

    /// <summary>The encoder, looked for again while missing so that installing ffmpeg helps without a restart.</summary>
    FfmpegTool? Tool()
    {
        if (_tool is not null) return _tool;
        if (_probe is { } probe)
        {
            _probe = null;
            _tool = probe.Wait(TimeSpan.FromSeconds(10)) ? probe.Result : null;
            if (_tool is not null) return _tool;
        }
        return _tool = FfmpegTool.Find(_ffmpeg);
    }

    /// <summary>At the program's end: a recording still being written is finished and kept.</summary>
    public void Dispose()
    {
        _warmUp?.Dispose();
        _frames.SceneDrawn -= OnSceneDrawn;
        if (IsRecording) { _encoder?.Abort(); _encoder = null; }
        if (_finishing is { } finishing && !finishing.Wait(TimeSpan.FromSeconds(30)))
            _log.LogWarning("The last recording was still being written when the program ended");
    }
}
