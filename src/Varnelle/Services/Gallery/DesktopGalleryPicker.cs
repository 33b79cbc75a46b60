using Microsoft.Extensions.Logging;
using Varnelle.App.Platform;
using Varnelle.App.Recording;
using Varnelle.Desktop.Services.Gallery;
using Varnelle.Desktop.Services.Permissions;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;

namespace Varnelle.Desktop.Services.Gallery;

/// <summary>One pick: what was asked for, and whether it has been answered.</summary>
sealed class GalleryRequest(Action<string?> callback, string title, string mime, int? maxSize)
{
    public Action<string?> Callback { get; } = callback;
    public string Title { get; } = title;
    public string Mime { get; } = mime;
    public int? MaxSize { get; } = maxSize;
    public bool Answered { get; set; }
    public GalleryPanel? Panel { get; set; }
}

/// <summary>
/// The desktop's gallery: on first use it asks for permission in the app's permission dialog, then opens
/// the gallery panel. A refusal answers the pick with no file, so the caller's loading state ends.
/// </summary>
sealed class DesktopGalleryPicker : IGalleryPicker
{
    readonly Runtime _runtime;
    readonly GalleryLocations _locations;
    readonly PermissionPrompts _permissions;
    readonly ThumbnailCache _thumbnails;
    readonly ILogger _log;
    GalleryRequest? _open;
    string? _chosenFolder;

    public DesktopGalleryPicker(Runtime runtime, GalleryLocations locations, PermissionPrompts permissions)
    {
        _runtime = runtime;
        _locations = locations;
        _log = runtime.LoggerFactory.CreateLogger("Gallery");
        _permissions = permissions;
        // A pick still waiting for the permission's answer goes with the scene that made it.
        runtime.Scenes.SceneLoaded += _ => { if (_open is { Answered: false, Panel: null } orphan) Abandon(orphan); };
        _thumbnails = new ThumbnailCache(runtime, Path.Combine(runtime.Folders.Persistent, "thumbnails"), _log);
        try { Directory.CreateDirectory(locations.AppGallery); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.LogWarning("Cannot make the gallery folder {Folder}: {Error}", locations.AppGallery, e.Message); }
    }

    public GalleryPanel? OpenPanel => _open?.Panel;

    public GalleryPermission PickImage(Action<string?> callback, string title, string mime, int maxSize) =>
        Begin(new GalleryRequest(callback, title, mime, maxSize > 0 ? maxSize : null));

    public GalleryPermission PickVideo(Action<string?> callback, string title, string mime) =>
        Begin(new GalleryRequest(callback, title, mime, null));

    GalleryPermission Begin(GalleryRequest request)
    {
        if (_open is { } earlier) Finish(earlier, null); // one gallery at a time: a new pick replaces the open one
        _open = request;
        var read = PermissionPrompts.ReadGallery;
        if (_permissions.HasPermission(read))
        {
            Show(request);
            return GalleryPermission.Granted;
        }
        var status = _permissions.IsRefused(read) ? GalleryPermission.Denied : GalleryPermission.ShouldAsk;
        // A refusal answers without a dialog: say so, or the button seems to do nothing.
        if (status == GalleryPermission.Denied) _runtime.Services.Get<IToasts>()?.Show(RefusedText(_permissions.IsRefusedForGood(read)), ToastLength.Long);
        _permissions.RequestPermission(read, answer =>
        {
            var allow = answer == nameof(AndroidUtils.OnAllow);
            _log.LogInformation("Gallery access {Answer}", allow ? "allowed" : "denied");
            if (_open != request || request.Answered) return;
            if (allow) Show(request);
            else Finish(request, null);
        });
        return status;
    }

    public const string DeniedForRunText = "Access to your photos and videos was denied. Varnelle asks again the next time it starts.";

    static string RefusedText(bool forGood) => forGood
        ? $"Access to your photos and videos was denied with \"don't ask again\". Remove {PermissionPrompts.KeyPrefix}{PermissionPrompts.ReadGallery} from the store to be asked again."
        : DeniedForRunText;

    void Show(GalleryRequest request) =>
        request.Panel = GalleryPanel.Open(_runtime, request, _locations, _thumbnails, () => _chosenFolder, f => _chosenFolder = f,
            path => Finish(request, path), () => Abandon(request));

    void Abandon(GalleryRequest request)
    {
        request.Answered = true;
        if (_open == request) _open = null;
    }

    void Finish(GalleryRequest request, string? path)
    {
        if (request.Answered) return;
        request.Answered = true;
        if (_open == request) _open = null;
        if (request.Panel is { IsDestroyed: false } panel)
        {
            var canvas = panel.Transform.Parent?.SceneObject ?? panel.SceneObject;
            canvas.SetActive(false);
            _runtime.Destroy(canvas);
        }
        if (path is null || request.MaxSize is not { } max || MediaFileKinds.IsVideo(path) || IsPng(path) && FitsWithin(path, max))
        {
            Answer(request, path);
            return;
        }
        // Turning or shrinking a photo would stall a frame; the answer follows at a later frame boundary.
        var temp = _runtime.Folders.Temporary;
        _ = Task.Run(() =>
        {
            var answer = Prepared(path, max, temp);
            _runtime.MainThread.Post(() => Answer(request, answer));
        });
    }

    static bool IsPng(string path) => MediaFileKinds.MimeOf(path) == "image/png";

    void Answer(GalleryRequest request, string? path)
    {
        _log.LogInformation("Gallery pick: {File}", path is null ? "none" : Path.GetFileName(path));
        try { request.Callback(path); }
        catch (Exception e) { _log.LogError(e, "The gallery pick's receiver failed"); }
    }

    /// <summary>Whether the picture's header says it is no larger than the limit (an unreadable file counts as fitting).</summary>
    static bool FitsWithin(string path, int max)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return StbImageSharp.ImageInfo.FromStream(stream) is not { } info || Math.Max(info.Width, info.Height) <= max;
        }
        catch (Exception)
        {
            return true; // not a picture it can read: the caller's own load reports that
        }
    }

    /// <summary>
    /// The picked file when it is an upright PNG within the limit; otherwise a PNG copy the right way up (as its
    /// Exif data says) and no larger than the limit. A file that is no picture is handed on as it is.
    /// </summary>
    string Prepared(string path, int max, string tempFolder)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var orientation = PictureOrientation.Read(bytes);
            if (Texture.Decode(bytes, out _) is not { } picture) return path;
            if (IsPng(path) && orientation == PictureOrientation.Upright && Math.Max(picture.Width, picture.Height) <= max) return path;
            var folder = Path.Combine(tempFolder, "picked");
            Directory.CreateDirectory(folder);
            var copy = Path.Combine(folder, $"{Path.GetFileNameWithoutExtension(path)}-{max}-{Guid.NewGuid():N}.png");
            File.WriteAllBytes(copy, PictureScaler.Fit(PictureOrientation.Apply(picture, orientation), max).EncodePng());
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OutOfMemoryException)
        {
            _log.LogWarning("Cannot read the picked file {File}: {Error}", Path.GetFileName(path), e.Message);
            return path;
        }
    }
}
