namespace Varnelle.App.Platform;

/// <summary>Whether the app may read the user's pictures and videos, as the gallery picker reports it.</summary>
public enum GalleryPermission
{
    Denied = 0,
    Granted = 1,
    /// <summary>Not asked yet: the picker asks the user before it opens.</summary>
    ShouldAsk = 2,
}

/// <summary>
/// The device gallery, from which the user picks one image or video. Each pick returns the permission
/// status at once; later, on the main thread, it calls the callback once with the picked file's path,
/// or with null when the user cancels or refuses access.
/// </summary>
public interface IGalleryPicker
{
    /// <param name="mime">Which files are offered, such as "image/png" or "image/*".</param>
    /// <param name="maxSize">Longest side in pixels of the image handed back; a larger picture comes back as a smaller copy.</param>
    GalleryPermission PickImage(Action<string?> callback, string title, string mime, int maxSize);

    /// <param name="mime">Which files are offered, such as "video/*".</param>
    GalleryPermission PickVideo(Action<string?> callback, string title, string mime);
}
