using System.Collections.Concurrent;
using System.Text.Json;
using Varnelle.Server.Http;
using Varnelle.Server.Settings;
using Varnelle.Server.Storage;

namespace Varnelle.Server.Catalogue;

/// <summary>
/// The model list is asked for by every app start and changes rarely, so its answer is kept ready as
/// bytes per base URL. Models added in this process show at once; models added by the admin command in
/// another process, or by another server on the same database, show within the refresh interval.
/// </summary>
public sealed class CatalogueListCache(ModelStore store, ServerSettings settings)
{
    sealed record Snapshot(IReadOnlyList<ModelRow> Models, long LoadedAt)
    {
        public ConcurrentDictionary<string, byte[]> Bodies { get; } = new(StringComparer.Ordinal);
    }

    Snapshot? current;
    readonly SemaphoreSlim reload = new(1, 1);

    public const string PackagesPath = BackendPaths.ModelPackages;
    public const string ThumbnailsPath = BackendPaths.ModelThumbnails;

    public void Invalidate() => Volatile.Write(ref current, null);

    public async ValueTask<byte[]> GetBodyAsync(string baseUrl)
    {
        var snapshot = await SnapshotAsync();
        return snapshot.Bodies.GetOrAdd(baseUrl, static (root, models) => Serialize(root, models), snapshot.Models);
    }

    async ValueTask<Snapshot> SnapshotAsync()
    {
        var refresh = (long)(settings.Catalogue.ListRefreshSeconds * 1000);
        var snapshot = Volatile.Read(ref current);
        if (snapshot is not null && Environment.TickCount64 - snapshot.LoadedAt < refresh)
            return snapshot;
        await reload.WaitAsync();
        try
        {
            snapshot = Volatile.Read(ref current);
            if (snapshot is not null && Environment.TickCount64 - snapshot.LoadedAt < refresh)
                return snapshot;
            snapshot = new Snapshot(await store.ListAsync(), Environment.TickCount64);
            Volatile.Write(ref current, snapshot);
            return snapshot;
        }
        finally
        {
            reload.Release();
        }
    }

    static byte[] Serialize(string root, IReadOnlyList<ModelRow> models)
    {
        var entries = models.Select(m =>
        {
            var package = root + PackagesPath + Uri.EscapeDataString(m.PrefabName) + ModelPackage.Extension;
            var thumbnail = root + ThumbnailsPath + Uri.EscapeDataString(m.PrefabName) + Path.GetExtension(m.ThumbnailFile);
            return new ModelData { prefab_name = m.PrefabName, android_model = package, ios_model = package, model_logo = thumbnail };
        }).ToList();
        return JsonSerializer.SerializeToUtf8Bytes(new ModelListObject { success = Reply.True, data = entries }, WireJson.Default.ModelListObject);
    }
}
