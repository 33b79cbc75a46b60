using Varnelle.App.Platform;

namespace Varnelle.App.Tests.Media;

/// <summary>A gallery the test answers: it records each pick and hands back the path the test chooses.</summary>
sealed class ScriptedGalleryPicker : IGalleryPicker
{
    public sealed record Pick(string Kind, string Title, string Mime, int MaxSize, Action<string?> Callback);

    public GalleryPermission Permission { get; set; } = GalleryPermission.Granted;
    public List<Pick> Picks { get; } = new();

    public GalleryPermission PickImage(Action<string?> callback, string title, string mime, int maxSize)
    {
        Picks.Add(new Pick("image", title, mime, maxSize, callback));
        return Permission;
    }

    public GalleryPermission PickVideo(Action<string?> callback, string title, string mime)
    {
        Picks.Add(new Pick("video", title, mime, 0, callback));
        return Permission;
    }

    /// <summary>The user chooses a file (or cancels with null) in the last pick.</summary>
    public void Answer(string? path) => Picks[^1].Callback(path);
}
