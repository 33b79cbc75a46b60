using Microsoft.Extensions.Logging;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.Engine.Media;

/// <summary>
/// Plays a video into a texture. <see cref="Prepare"/> reads the video's size and frame rate (ffprobe,
/// off the main thread) and raises <see cref="Prepared"/>; <see cref="Play"/> starts an ffmpeg decoder
/// from the current position. Frame i of a play is shown i ÷ frame rate seconds of runtime clock after
/// the play's first frame, at a frame boundary, and never before the decoder has it, so a fixed-step
/// run shows the same frames each time. Every notification comes on the main thread; failures come as
/// <see cref="ErrorReceived"/>, never as exceptions.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>The longest side of the decoded picture; larger videos are scaled down, keeping their shape.</summary>
    public const int DefaultMaxPictureSize = 1280;

    VideoSource? _source;
    VideoInfo? _info;
    VideoDecoder? _decoder;
    int _generation;
    bool _preparing;
    bool _playWhenPrepared;
    bool _atEnd;
    long _sessionStart;
    long _shownInSession = -1;
    double _clock;
    ILogger? _log;

    /// <summary>A file path, "file://" URL or http(s) URL. Changing it unprepares the player.</summary>
    public string Url
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            Unprepare();
        }
    } = "";

    public bool IsLooping { get; set; }
    /// <summary>Starts playing (preparing first) whenever the object becomes active.</summary>
    public bool PlayOnEnable { get; set; }
    public int MaxPictureSize { get; set; } = DefaultMaxPictureSize;
    /// <summary>The renderer whose material shows the picture; its main texture is set once prepared.</summary>
    public MeshRenderer? TargetRenderer { get; set; }

    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    /// <summary>The picture, updated in place each shown frame; null until prepared.</summary>
    public Texture? Texture { get; private set; }
    /// <summary>The video's own size in pixels, as shown upright.</summary>
    public int Width => _info?.Width ?? 0;
    public int Height => _info?.Height ?? 0;
    public double FrameRate => _info?.FrameRate ?? 0;
    /// <summary>Length in seconds; 0 when the file does not say.</summary>
    public double Length => _info?.Length ?? 0;
    /// <summary>Number of the frame shown, counted from the video's start; -1 before the first.</summary>
    public long Frame { get; private set; } = -1;
    /// <summary>Time of the frame shown, in seconds from the video's start.</summary>
    public double Time => Frame < 0 || FrameRate <= 0 ? 0 : Frame / FrameRate;
    public string? LastError { get; private set; }
    /// <summary>An ffmpeg decoder process is running for this player.</summary>
    internal bool DecoderRunning => _decoder is { Ended: false };
    /// <summary>Frames the decoder has ready and not yet shown.</summary>
    internal int FramesReady => _decoder?.Ready ?? 0;
    internal int? DecoderProcessId => _decoder?.ProcessId;

    public event Action<VideoPlayer>? Prepared;
    public event Action<VideoPlayer, string>? ErrorReceived;
    /// <summary>The last frame was shown; a looping player goes on from the start.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    ILogger Log => _log ??= Runtime.LoggerFactory.CreateLogger("Video");

    /// <summary>Reads the video's size and frame rate; <see cref="Prepared"/> follows (again, if already prepared).</summary>
    public void Prepare()
    {
        if (IsDestroyed || SceneObject is null) return;
        if (IsPrepared)
        {
            var generation = _generation;
            Runtime.MainThread.Post(() => { if (generation == _generation && !IsDestroyed) Prepared?.Invoke(this); });
            return;
        }
        if (_preparing) return;
        if (!VideoSource.TryParse(Url, out var source, out var error)) { Fail(error!); return; }
        var tools = VideoTools.For(Runtime);
        if (!tools.Available) { Fail(VideoTools.MissingMessage); return; }
        _preparing = true;
        var gen = _generation;
        var url = Url;
        _ = Task.Run(() =>
        {
            VideoInfo? info = null;
            string? problem;
            try { info = VideoInfo.Probe(tools, source!, out problem); }
            catch (VideoToolMissingException e) { problem = e.Message; }
            catch (Exception e) when (e is IOException or InvalidOperationException) { problem = e.Message; }
            Runtime.MainThread.Post(() => Probed(gen, url, source!, info, problem));
        });
    }

    void Probed(int generation, string url, VideoSource source, VideoInfo? info, string? problem)
    {
        if (generation != _generation || IsDestroyed) return;
        _preparing = false;
        if (info is null) { _playWhenPrepared = false; Fail(problem ?? $"cannot read the video {url}"); return; }
        _source = source;
        _info = info;
        var (w, h) = PictureSize(info.Width, info.Height, Math.Max(16, MaxPictureSize));
        // Clear until the first frame: a keyed video placed over the whole view shows nothing for those frames, not black.
        if (Texture is null) Texture = new Texture(w, h, new byte[w * h * 4]) { Name = "video" };
        else Texture.SetPixels(w, h, new byte[w * h * 4]);
        if (TargetRenderer?.Material is { } material) material.MainTexture = Texture;
        IsPrepared = true;
        Frame = -1;
        _atEnd = false;
        Log.LogInformation("Video {Name} prepared: {Width}x{Height} at {Rate:0.##} frames/s", source.DisplayName, info.Width, info.Height, info.FrameRate);
        Prepared?.Invoke(this);
        if (_playWhenPrepared && !IsDestroyed)
        {
            _playWhenPrepared = false;
            Play();
        }
    }

    /// <summary>Plays from the current position (from the start after the end); prepares first if needed.</summary>
    public void Play()
    {
        if (IsDestroyed || SceneObject is null || IsPlaying) return;
        if (!IsPrepared)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        if (!IsActiveAndEnabled) { _playWhenPrepared = true; return; }
        if (_atEnd) { Frame = -1; _atEnd = false; }
        IsPlaying = StartSession(Frame + 1);
    }

    /// <summary>Stops at the frame shown; the decoder process ends.</summary>
    public void Pause()
    {
        _playWhenPrepared = false;
        if (!IsPlaying) return;
        IsPlaying = false;
        StopDecoder();
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        Pause();
        Frame = -1;
        _atEnd = false;
    }

    bool StartSession(long firstFrame)
    {
        StopDecoder();
        if (_info is null || _source is null || Texture is null) return false;
        var tools = VideoTools.For(Runtime);
        if (!tools.Available) { Fail(VideoTools.MissingMessage); return false; }
        _sessionStart = Math.Max(0, firstFrame);
        _shownInSession = -1;
        _clock = 0;
        _decoder = new VideoDecoder(tools, _source, _info, _sessionStart / _info.FrameRate, Texture.Width, Texture.Height);
        return true;
    }

    void StopDecoder()
    {
        _decoder?.Dispose();
        _decoder = null;
    }

    /// <summary>Runs at each frame boundary, before the components' steps, so they all see one picture.</summary>
    void OnFrameStarted()
    {
        if (!IsPlaying || _decoder is not { } decoder || _info is null || Texture is null) return;
        if (_shownInSession >= 0) _clock += Runtime.Time.Delta;
        var due = (long)Math.Floor(_clock * _info.FrameRate + 1e-6);
        DecodedFrame? latest = null;
        while (decoder.TryPeek(out var next) && next.Index <= due && decoder.TryTake(out var taken))
        {
            if (latest is { } older) decoder.Recycle(older.Pixels);
            latest = taken;
        }
        if (latest is { } frame)
        {
            Buffer.BlockCopy(frame.Pixels, 0, Texture.Pixels, 0, Math.Min(frame.Pixels.Length, Texture.Pixels.Length));
            Texture.Touch();
            decoder.Recycle(frame.Pixels);
            _shownInSession = frame.Index;
            Frame = _sessionStart + frame.Index;
        }
        if (_shownInSession < 0) return;
        if (decoder.Ended && decoder.Ready == 0)
        {
            if (decoder.Error is { } error) { IsPlaying = false; StopDecoder(); Fail(error); return; }
            // The last frame keeps the screen for its own duration before the end is reached.
            if (_clock + 1e-6 < (_shownInSession + 1) / _info.FrameRate) return;
            ReachEnd();
            return;
        }
        // A slow decoder holds the clock back rather than letting frames be skipped.
        _clock = Math.Min(_clock, (_shownInSession + 1) / _info.FrameRate);
    }

    void ReachEnd()
    {
        StopDecoder();
        LoopPointReached?.Invoke(this);
        if (IsDestroyed || !IsPlaying) return;
        if (IsLooping && StartSession(0)) return;
        IsPlaying = false;
        _atEnd = true;
    }

    void Fail(string error)
    {
        LastError = error;
        Log.LogWarning("Video {Url}: {Error}", Url, error);
        var generation = _generation;
        Runtime.MainThread.Post(() => { if (generation == _generation && !IsDestroyed) ErrorReceived?.Invoke(this, error); });
    }

    void Unprepare()
    {
        _generation++;
        StopDecoder();
        IsPlaying = false;
        IsPrepared = false;
        _preparing = false;
        _playWhenPrepared = false;
        _info = null;
        _source = null;
        Frame = -1;
    }

    /// <summary>The decoded size: the video's own, or scaled down to fit the limit, at least 1 × 1.</summary>
    public static (int Width, int Height) PictureSize(int width, int height, int limit)
    {
        var longest = Math.Max(width, height);
        if (longest <= limit) return (width, height);
        var scale = limit / (double)longest;
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    protected internal override void OnEnable()
    {
        Runtime.FrameStarted += OnFrameStarted;
        if (PlayOnEnable || _playWhenPrepared) Play();
    }

    protected internal override void OnDisable()
    {
        Runtime.FrameStarted -= OnFrameStarted;
        var wasPlaying = IsPlaying;
        Pause();
        _playWhenPrepared = wasPlaying && !PlayOnEnable;
    }

    protected internal override void OnDestroy()
    {
        _generation++;
        StopDecoder();
        IsPlaying = false;
    }
}
