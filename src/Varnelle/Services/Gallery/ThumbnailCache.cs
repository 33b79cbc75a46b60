using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Varnelle.Desktop.Services.Gallery;
using Varnelle.Engine;
using Varnelle.Engine.Media;
using Varnelle.Engine.Rendering;

namespace Varnelle.Desktop.Services.Gallery;

/// <summary>
/// Small pictures of gallery files, made off the main thread (a video's first frame through ffmpeg)
/// and kept as PNG files in a cache folder, named after the file's path, size and time of change.
/// Results come back on the main thread.
/// </summary>
sealed class ThumbnailCache(Runtime runtime, string folder, ILogger log)
{
    public const int Size = 256;
    readonly SemaphoreSlim _workers = new(2);

    /// <summary>Makes or reads the thumbnail, then calls <paramref name="ready"/> on the main thread with it, or null.</summary>
    public void Request(string path, Action<Texture?> ready)
    {
        _ = Task.Run(async () =>
        {
            await _workers.WaitAsync();
            Texture? thumbnail;
            try { thumbnail = Make(path); }
            finally { _workers.Release(); }
            runtime.MainThread.Post(() => ready(thumbnail));
        });
    }

    /// <summary>Reads a video's length (ffprobe, off the main thread), then calls <paramref name="ready"/> on the main thread with it, or null.</summary>
    public void RequestLength(string path, Action<double?> ready)
    {
        _ = Task.Run(async () =>
        {
            await _workers.WaitAsync();
            double? length = null;
            try
            {
                if (VideoSource.TryParse(path, out var source, out _) && VideoInfo.Probe(VideoTools.For(runtime), source!, out _) is { Length: > 0 } info)
                    length = info.Length;
            }
            catch (VideoToolMissingException) { }
            finally { _workers.Release(); }
            runtime.MainThread.Post(() => ready(length));
        });
    }

    /// <summary>The cache file of a gallery file as it is now; null when the file cannot be read.</summary>
    public string? CacheFileOf(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            // "upright": thumbnails made before photos were turned by their Exif orientation are not reused.
            var key = $"upright|{info.FullName}|{info.Length}|{info.LastWriteTimeUtc.Ticks}";
            return Path.Combine(folder, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..32] + ".png");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    Texture? Make(string path)
    {
        try
        {
            var cached = CacheFileOf(path);
            if (cached is null) return null;
            if (File.Exists(cached) && Texture.Decode(File.ReadAllBytes(cached), out _) is { } kept) return kept;
            string? error;
            var picture = MediaFileKinds.IsVideo(path)
                ? VideoStill.FirstFrame(VideoTools.For(runtime), path, Size, out error)
                : PictureOrientation.DecodeUpright(File.ReadAllBytes(path), out error) is { } full ? PictureScaler.Fit(full, Size) : null;
            if (picture is null)
            {
                log.LogInformation("No thumbnail for {File}: {Error}", Path.GetFileName(path), error);
                return null;
            }
            Directory.CreateDirectory(folder);
            var temp = cached + "." + Guid.NewGuid().ToString("N") + ".tmp";
            File.WriteAllBytes(temp, picture.EncodePng());
            File.Move(temp, cached, overwrite: true);
            return picture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OutOfMemoryException)
        {
            log.LogInformation("No thumbnail for {File}: {Error}", Path.GetFileName(path), e.Message);
            return null;
        }
    }
}
