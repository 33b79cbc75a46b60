namespace Varnelle.App.Catalogue;

/// <summary>
/// The media controller of a drawing scene, as the catalogue sees it: it creates the container for a model
/// (its model template <paramref name="ModelIndex"/>, always 0 from the catalogue) and hands the container
/// back to <see cref="DownloadAndCacheManager.LoadSavedPackage"/>. The catalogue places through the one
/// that registered itself last with the runtime's services, while it lives.
/// </summary>
public interface IModelSpawner
{
    void SpawnSelectedModel(int ModelIndex);
}
