using System.Collections.Concurrent;
using Varnelle.Server.Settings;
using Varnelle.Server.Storage;

namespace Varnelle.Server.Media;

/// <summary>What an upload may take: per account, files per hour and bytes per day, one upload at a time; and a free-disk floor.</summary>
public sealed class UploadQuota(ServerSettings settings, DataFolder dataFolder, MediaStore media, TimeProvider clock)
{
    static readonly TimeSpan Hour = TimeSpan.FromHours(1), Day = TimeSpan.FromDays(1);
    readonly ConcurrentDictionary<string, byte> uploading = new(StringComparer.Ordinal);

    UploadSettings Limits => settings.Uploads;

    /// <summary>Marks the account as uploading; false when one of its uploads is already under way.</summary>
    public bool TryBegin(string uploader) => uploading.TryAdd(uploader, 0);

    public void End(string uploader) => uploading.TryRemove(uploader, out _);

    /// <summary>Null when <paramref name="bytes"/> more fit the account's quota; else when to try again.</summary>
    public async Task<TimeSpan?> RefusalAsync(string uploader, long bytes)
    {
        var now = clock.GetUtcNow();
        var hour = await media.UsageSinceAsync(uploader, (now - Hour).ToUnixTimeMilliseconds());
        if (hour.Files >= Limits.FilesPerHour)
            return Until(hour.FirstAt, Hour, now);
        var day = await media.UsageSinceAsync(uploader, (now - Day).ToUnixTimeMilliseconds());
        if (day.Bytes + bytes > Limits.BytesPerDay)
            return Until(day.FirstAt, Day, now);
        return null;
    }

    /// <summary>Whether the disk keeps its floor after <paramref name="bytes"/> more.</summary>
    public bool DiskHasRoomFor(long bytes)
    {
        Directory.CreateDirectory(dataFolder.Media);
        return new DriveInfo(Path.GetFullPath(dataFolder.Media)).AvailableFreeSpace - bytes >= Limits.MinFreeBytes;
    }

    /// <summary>When the oldest upload counted leaves the window (at least a second from now).</summary>
    static TimeSpan Until(long firstAt, TimeSpan window, DateTimeOffset now) =>
        TimeSpan.FromMilliseconds(Math.Max(1000, firstAt + (long)window.TotalMilliseconds - now.ToUnixTimeMilliseconds()));
}
