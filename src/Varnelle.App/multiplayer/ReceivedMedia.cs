using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Varnelle.App.Accounts;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Web;

namespace Varnelle.App.Multiplayer;

/// <summary>
/// Media another member uploaded, fetched into this device's copy of the object: only from the room's back end
/// (<see cref="RoomMediaUrl"/>), with the download's progress on the object's label each frame. A video is kept
/// in a file of the data folder and played from there, so it is fetched once however often it loops.
/// </summary>
public static partial class ReceivedMedia
{
    public const string DownloadingFormat = "Downloading  {0:P1}";
    public const string PreparingText = "Preparing video";
    public const string UnavailableText = "Media not available";
    public const string FolderName = "ReceivedMedia";

    static readonly NumberFormatInfo Percent = new() { PercentDecimalDigits = 1, PercentPositivePattern = 1, PercentNegativePattern = 1 };

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}\\.[A-Za-z0-9]{1,5}$")]
    private static partial Regex SafeFileName();

    public static string DownloadingText(float fraction) => string.Format(Percent, DownloadingFormat, fraction);

    /// <summary>Whether this device fetches <paramref name="url"/>; a refusal is logged with why.</summary>
    public static bool MayFetch(Runtime runtime, string url, string call, object? sender)
    {
        if (RoomMediaUrl.IsAllowed(url, runtime.Services.Get<BackendAddress>(), out var reason)) return true;
        runtime.Log.LogWarning("{Call} from {Sender} refused, not fetched: {Reason} ({Url})", call, sender, reason, Shorten(url));
        return false;
    }

    /// <summary>Downloads <paramref name="url"/>, showing the progress on <paramref name="label"/>; the finished request goes to <paramref name="done"/>.</summary>
    public static IEnumerator Download(Runtime runtime, string url, bool picture, TextMesh3D? label, Action<WebRequest> done)
    {
        var request = runtime.Web.Send(picture ? WebRequest.GetTexture(url) : WebRequest.Get(url));
        while (!request.IsDone)
        {
            if (label is { IsDestroyed: false }) label.Text = DownloadingText(request.DownloadProgress);
            yield return null;
        }
        if (!request.Succeeded)
        {
            runtime.Log.LogWarning("Received media {Url} could not be downloaded: {Error}", url, request.Error);
            if (label is { IsDestroyed: false }) label.Text = UnavailableText;
        }
        done(request);
    }

    /// <summary>Keeps downloaded media in the data folder, under the name the back end gave it; null when it cannot.</summary>
    public static string? Keep(Runtime runtime, string url, byte[] bytes)
    {
        var name = RoomMediaUrl.FileName(url);
        if (!SafeFileName().IsMatch(name))
        {
            runtime.Log.LogWarning("Received media {Url} has no usable file name", Shorten(url));
            return null;
        }
        try
        {
            var folder = Path.Combine(runtime.Folders.Persistent, FolderName);
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, name);
            File.WriteAllBytes(path, bytes);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.LogWarning("Received media {Url} could not be kept: {Error}", Shorten(url), e.Message);
            return null;
        }
    }

    public static string Shorten(string s) => s.Length <= 120 ? s : s[..120] + "...";
}
