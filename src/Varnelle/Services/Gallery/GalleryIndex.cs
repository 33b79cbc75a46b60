using Varnelle.App.Platform;

namespace Varnelle.Desktop.Services.Gallery;

/// <summary>The in-app gallery's list of files added during the run; the gallery picker listens to <see cref="Changed"/>.</summary>
sealed class GalleryIndex : IGalleryIndex
{
    readonly List<string> _added = new();

    public IReadOnlyList<string> Added => _added;
    public event Action<string>? Changed;

    public void Add(string path)
    {
        var full = Path.GetFullPath(path);
        if (!_added.Contains(full)) _added.Add(full);
        Changed?.Invoke(full);
    }
}
