using System.Buffers;
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Varnelle.Desktop.Rendering;
using Varnelle.Desktop.Services.Microphone;

namespace Varnelle.Desktop.Services.Recording;

/// <summary>What an encoding came to: the frames written, or why there is no video.</summary>
sealed record EncodeResult(bool Succeeded, long FramesWritten, string? Error);

/// <summary>
/// Streams raw frames to an ffmpeg child process that writes an mp4. Frames carry the number of
/// the output frame (at the video's frame rate) at which they were drawn; a frame stands until
/// the next one's number, so the video keeps the pace of the clock that numbered them however
/// irregularly frames arrive. Writing runs on its own thread. Frames come copied (<see cref="TryPush"/>,
/// refused when the queue is full) or lent in place (<see cref="Push"/>: the lender bounds how many are
/// out, and each is given back once written).
/// </summary>
sealed class FfmpegEncoder
{
    const int QueueLimit = 6;
    readonly record struct Item(long Slot, byte[]? Pixels, LentFrame? Lent, bool End)
    {
        public ReadOnlySpan<byte> Span(int bytes) => Lent is { } lent ? lent.Pixels[..bytes] : Pixels.AsSpan(0, bytes);

        public void Release()
        {
            if (Pixels is not null) ArrayPool<byte>.Shared.Return(Pixels);
            Lent?.GiveBack();
        }
    }

    readonly Process _process;
    readonly Stream _input;
    readonly BlockingCollection<Item> _queue = new(QueueLimit + 1);
    readonly ConcurrentQueue<string> _errors = new();
    readonly ILogger _log;
    readonly Task<EncodeResult> _writer;
    volatile string? _writeError;

    readonly RecordingSound? _sound;

    FfmpegEncoder(Process process, VideoFormat format, string output, ILogger log, RecordingSound? sound)
    {
        _process = process;
        _sound = sound;
        _input = process.StandardInput.BaseStream;
        Format = format;
        OutputPath = output;
        _log = log;
        process.ErrorDataReceived += (sender, e) =>
        {
            if (string.IsNullOrWhiteSpace(e.Data)) return;
            _errors.Enqueue(e.Data);
            while (_errors.Count > 20) _errors.TryDequeue(out _);
        };
        process.BeginErrorReadLine();
        _writer = Task.Factory.StartNew(Write, TaskCreationOptions.LongRunning);
    }

    public VideoFormat Format { get; }
    public string OutputPath { get; }
    public int FrameBytes => Format.InputWidth * Format.InputHeight * 4;
    /// <summary>Whether a frame pushed now would be taken.</summary>
    public bool HasRoom => _queue.Count < QueueLimit && _writeError is null;

    /// <summary>
    /// The arguments, one list entry each: no shell ever reads them. With <paramref name="soundPipe"/> the
    /// microphone's raw sound is a second input, coded as AAC and padded with silence to the picture's end.
    /// </summary>
    public static List<string> Arguments(FfmpegTool tool, VideoFormat f, string output, string? soundPipe = null)
    {
        var inv = CultureInfo.InvariantCulture;
        var filters = f.Width == f.InputWidth && f.Height == f.InputHeight
            ? "vflip" : string.Create(inv, $"vflip,scale={f.Width}:{f.Height}:flags=bicubic");
        var args = new List<string>
        {
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "bgra", "-video_size", string.Create(inv, $"{f.InputWidth}x{f.InputHeight}"),
            "-framerate", f.FrameRate.ToString(inv), "-thread_queue_size", "64", "-i", "pipe:0",
        };
        if (soundPipe is not null)
            args.AddRange(["-f", "s16le", "-ar", SoundFormat.SampleRate.ToString(inv), "-ac", "1", "-thread_queue_size", "1024", "-i", soundPipe]);
        args.AddRange(["-map", "0:v"]);
        args.AddRange(["-vf", filters, "-c:v", tool.VideoCodec]);
        if (tool.VideoCodec == "libx264") args.AddRange(["-preset", "veryfast"]);
        args.AddRange(["-b:v", f.BitRate.ToString(inv), "-pix_fmt", "yuv420p"]);
        if (soundPipe is not null) args.AddRange(["-map", "1:a", "-af", "apad", "-c:a", "aac", "-b:a", "96k", "-shortest"]);
        args.AddRange(["-movflags", "+faststart", "-f", "mp4", output]);
        return args;
    }

    /// <summary>
    /// Starts ffmpeg writing <paramref name="output"/>, with the microphone's sound when there is one (the
    /// encoder then ends it with the picture); throws when it cannot run.
    /// </summary>
    public static FfmpegEncoder Start(FfmpegTool tool, VideoFormat format, string output, ILogger log, RecordingSound? sound = null)
    {
        var soundPipe = sound?.PipePath;
        var info = new ProcessStartInfo(tool.Executable, Arguments(tool, format, output, soundPipe))
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        Process process;
        try { process = Process.Start(info) ?? throw new IOException("ffmpeg did not start"); }
        catch (Win32Exception e)
        {
            sound?.Abort();
            throw new IOException($"ffmpeg could not be started: {e.Message}", e);
        }
        log.LogInformation("Encoding {Width}x{Height} at {Rate} fps with {Codec}{Sound} into {Path}", format.Width, format.Height, format.FrameRate, tool.VideoCodec,
            soundPipe is null ? ", without sound," : " and the microphone as AAC", output);
        return new FfmpegEncoder(process, format, output, log, sound);
    }

    /// <summary>Queues a frame (BGRA rows, bottom row first) drawn at output frame <paramref name="slot"/>.</summary>
    public bool TryPush(long slot, ReadOnlySpan<byte> bottomUpBgra)
    {
        if (!HasRoom || _queue.IsAddingCompleted || bottomUpBgra.Length < FrameBytes) return false;
        var buffer = ArrayPool<byte>.Shared.Rent(FrameBytes);
        bottomUpBgra[..FrameBytes].CopyTo(buffer);
        if (_queue.TryAdd(new Item(slot, buffer, null, false))) return true;
        ArrayPool<byte>.Shared.Return(buffer);
        return false;
    }

    /// <summary>
    /// Queues a frame lent in place (BGRA rows, bottom row first) drawn at output frame <paramref name="slot"/>;
    /// it is given back once written, or at once when the encoder has stopped taking frames.
    /// </summary>
    public void Push(long slot, LentFrame frame)
    {
        if (frame.Pixels.Length < FrameBytes || _writeError is not null) { frame.GiveBack(); return; }
        try { _queue.Add(new Item(slot, null, frame, false)); }
        catch (InvalidOperationException) { frame.GiveBack(); } // adding was completed
    }

    /// <summary>Ends the video at output frame <paramref name="endSlot"/> and waits for ffmpeg to close the file.</summary>
    public Task<EncodeResult> Finish(long endSlot)
    {
        if (!_queue.IsAddingCompleted)
        {
            _queue.Add(new Item(endSlot, null, null, true));
            _queue.CompleteAdding();
        }
        return _writer;
    }

    /// <summary>Stops at once and removes whatever was written.</summary>
    public void Abort()
    {
        _writeError ??= "the recording was abandoned";
        if (!_queue.IsAddingCompleted) _queue.CompleteAdding();
        _sound?.Abort();
        try { if (!_process.HasExited) _process.Kill(); } catch (InvalidOperationException) { }
    }

    EncodeResult Write()
    {
        Item? held = null;
        long written = 0;
        var ended = false;
        foreach (var item in _queue.GetConsumingEnumerable())
        {
            if (item.End)
            {
                if (held is { } last)
                {
                    var end = Math.Max(item.Slot, written + 1);
                    while (written < end && Put(last)) written++;
                }
                ended = true;
                break;
            }
            if (held is { } before)
            {
                while (written < item.Slot && Put(before)) written++;
                before.Release();
            }
            held = item;
        }
        held?.Release();
        foreach (var rest in _queue.GetConsumingEnumerable()) rest.Release();
        return Close(ended, written);
    }

    bool Put(Item frame)
    {
        if (_writeError is not null) return false;
        try
        {
            _input.Write(frame.Span(FrameBytes));
            return true;
        }
        catch (IOException e)
        {
            _writeError = $"ffmpeg stopped taking frames ({e.Message})";
            return false;
        }
    }

    EncodeResult Close(bool ended, long written)
    {
        if (written == 0) Abort();
        _sound?.Finish();
        try { _input.Close(); } catch (IOException) { }
        if (!_process.WaitForExit(120_000))
        {
            _process.Kill();
            _writeError ??= "ffmpeg did not finish within two minutes";
        }
        _process.WaitForExit(); // lets the error reader drain
        var exit = _process.ExitCode;
        _process.Dispose();
        string? error = null;
        if (written == 0) error = ended ? "no frame was drawn while recording" : _writeError;
        else if (exit != 0 || _writeError is not null) error = Explain(exit);
        else if (!File.Exists(OutputPath) || new FileInfo(OutputPath).Length == 0) error = "ffmpeg wrote no file";
        if (error is not null)
        {
            _log.LogError("The recording failed: {Error}; ffmpeg said: {Output}", error, string.Join(" | ", _errors));
            TryDelete(OutputPath);
            return new EncodeResult(false, written, error);
        }
        return new EncodeResult(true, written, null);
    }

    string Explain(int exit)
    {
        var said = _errors.ToArray();
        if (said.Any(l => l.Contains("No space left on device", StringComparison.OrdinalIgnoreCase))) return "the disk is full";
        if (said.Length > 0) return $"ffmpeg failed: {said[^1]}";
        return _writeError ?? $"ffmpeg failed with exit code {exit}";
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
