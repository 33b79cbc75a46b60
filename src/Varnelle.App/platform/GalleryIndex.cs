namespace Varnelle.App.Platform;

/// <summary>
/// The device's index of pictures and videos the gallery picker lists. The hosting activity adds
/// each recording copied into the gallery folder.
/// </summary>
public interface IGalleryIndex
{
    /// <summary>Files added since the run started, oldest first.</summary>
    IReadOnlyList<string> Added { get; }
    /// <summary>Raised on the main thread with the path of each file added.</summary>
    event Action<string>? Changed;
    void Add(string path);
}
