using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Varnelle.Engine.Media;

/// <summary>One decoded picture: its number since the decoder's start and its RGBA pixels, top row first.</summary>
readonly record struct DecodedFrame(long Index, byte[] Pixels);

/// <summary>
/// Decodes a video from a start time in an ffmpeg child process that writes raw RGBA frames of a fixed
/// size at a constant frame rate to its stdout. A reader thread keeps a few frames ready; the main
/// thread takes them. Disposing ends the process at once.
/// </summary>
sealed class VideoDecoder : IDisposable
{
    const int Ahead = 3;
    static readonly ConcurrentDictionary<VideoDecoder, byte> Running = new();

    static VideoDecoder()
    {
        // A run that ends without destroying its players leaves no decoder behind.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            foreach (var d in Running.Keys) d.Dispose();
        };
    }

    readonly BlockingCollection<DecodedFrame> _frames = new(Ahead);
    readonly ConcurrentBag<byte[]> _spare = new();
    readonly CancellationTokenSource _stop = new();
    readonly ErrorTail _stderr = new();
    readonly object _gate = new();
    readonly int _frameBytes;
    Process? _process;
    volatile bool _ended;
    volatile string? _error;
    bool _disposed;

    public VideoDecoder(VideoTools tools, VideoSource source, VideoInfo info, double startSeconds, int width, int height)
    {
        Width = width;
        Height = height;
        _frameBytes = width * height * 4;
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error" };
        if (startSeconds > 0) args.AddRange(["-ss", startSeconds.ToString("0.######", CultureInfo.InvariantCulture)]);
        args.AddRange(source.InputArguments());
        args.AddRange([
            "-map", "0:v:0", "-an", "-sn", "-dn",
            "-vf", $"fps={info.FrameRateText},scale={width}:{height}:flags=bilinear",
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
        ]);
        Running[this] = 0;
        var thread = new Thread(() => Run(tools, args)) { IsBackground = true, Name = "video decoder" };
        thread.Start();
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>No more frames will come: the video ended, failed or the decoder was stopped.</summary>
    public bool Ended => _ended;
    /// <summary>Why the decoding failed, once <see cref="Ended"/>; null when it ended well.</summary>
    public string? Error => _error;
    public int Ready => _frames.Count;
    /// <summary>The ffmpeg process's id once started.</summary>
    public int? ProcessId { get; private set; }

    public bool TryPeek(out DecodedFrame frame)
    {
        // BlockingCollection has no peek; the reader only appends, so the oldest is stable until taken.
        foreach (var f in _frames) { frame = f; return true; }
        frame = default;
        return false;
    }

    public bool TryTake(out DecodedFrame frame) => _frames.TryTake(out frame);

    /// <summary>Hands a frame's buffer back for the reader to fill again.</summary>
    public void Recycle(byte[] pixels)
    {
        if (pixels.Length == _frameBytes && _spare.Count < Ahead + 2) _spare.Add(pixels);
    }

    void Run(VideoTools tools, List<string> args)
    {
        try
        {
            Process p;
            lock (_gate)
            {
                if (_disposed) return;
                p = VideoTools.Start(tools.Ffmpeg, args);
                _process = p;
                ProcessId = p.Id;
            }
            p.ErrorDataReceived += (_, e) => _stderr.Add(e.Data);
            p.BeginErrorReadLine();
            var stdout = p.StandardOutput.BaseStream;
            for (long index = 0; ; index++)
            {
                var buffer = _spare.TryTake(out var b) ? b : new byte[_frameBytes];
                if (!ReadFull(stdout, buffer)) break;
                _frames.Add(new DecodedFrame(index, buffer), _stop.Token);
            }
            p.WaitForExit();
            if (!_stop.IsCancellationRequested && p.ExitCode != 0)
                _error = _stderr.LastLine($"ffmpeg stopped with code {p.ExitCode}");
        }
        catch (VideoToolMissingException e) { _error = e.Message; }
        catch (OperationCanceledException) { }
        catch (IOException e) { if (!_stop.IsCancellationRequested) _error = e.Message; }
        catch (ObjectDisposedException) { }
        catch (InvalidOperationException e) { if (!_stop.IsCancellationRequested) _error = e.Message; }
        finally
        {
            _ended = true;
            lock (_gate)
            {
                _process?.Dispose();
                _process = null;
            }
            Running.TryRemove(this, out _);
        }
    }

    static bool ReadFull(Stream s, byte[] buffer)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var n = s.Read(buffer, got, buffer.Length - got);
            if (n <= 0) return false; // the end, or a partial last frame, which is dropped
            got += n;
        }
        return true;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _stop.Cancel();
            if (_process is { } p) VideoTools.Kill(p);
        }
        Running.TryRemove(this, out _);
    }
}
