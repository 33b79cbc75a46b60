using Varnelle.App.Catalogue;
using Varnelle.Engine;

namespace Varnelle.App.Scenes.Catalogue;

/// <summary>The first scene's share of the catalogue: the manager that lives for the whole run.</summary>
public static class CatalogueContent
{
    public const string ObjectName = "DownloadAndCacheManager";

    /// <summary>
    /// Adds the catalogue manager, unless one lives already. It asks for the catalogue 0.1 s after the
    /// scene starts and, when <paramref name="loadsNextScene"/>, loads build index 1 after 0.5 s.
    /// </summary>
    public static DownloadAndCacheManager AddTo(Runtime runtime, bool loadsNextScene = true) =>
        DownloadAndCacheManager.Live(runtime)
            ?? runtime.CreateObject(ObjectName).AddComponent<DownloadAndCacheManager>(m => m.LoadsNextScene = loadsNextScene);
}
