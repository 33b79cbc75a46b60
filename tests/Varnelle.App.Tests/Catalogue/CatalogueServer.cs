using Microsoft.Extensions.DependencyInjection;
using Varnelle.Server.Catalogue;
using Varnelle.Server.Storage;
using Varnelle.Server.Tests;

namespace Varnelle.App.Tests.Catalogue;

/// <summary>The real server on loopback with its request log, and access to the files behind its catalogue.</summary>
sealed class CatalogueServer : IAsyncDisposable
{
    CatalogueServer(LoopbackServer server, CapturedLogs logs)
    {
        Server = server;
        Logs = logs;
    }

    public LoopbackServer Server { get; }
    public CapturedLogs Logs { get; }

    public static async Task<CatalogueServer> StartAsync()
    {
        var logs = new CapturedLogs();
        return new CatalogueServer(await LoopbackServer.StartAsync(logs: logs), logs);
    }

    /// <summary>How many requests for a path (or a part of one) the server has started to answer.</summary>
    public int Requests(string path) => Logs.Lines.Count(l => l.Contains("Request starting") && l.Contains(path));

    public int PackageRequests(string model) => Requests($"/packages/{model}.plenk3d");

    public int ThumbnailRequests(string model = "") => Requests("/thumbnails/" + model);

    /// <summary>The file the server sends as the model's package.</summary>
    public string PackageFile(string model) => FileOf(model, row => row.PackageFile);

    public string ThumbnailFile(string model) => FileOf(model, row => row.ThumbnailFile);

    string FileOf(string model, Func<ModelRow, string> file)
    {
        var row = Server.Services.GetRequiredService<ModelStore>().FindAsync(model).GetAwaiter().GetResult()
            ?? throw new InvalidOperationException($"the server has no model {model}");
        return Server.Services.GetRequiredService<ModelCatalogue>().PathOf(file(row));
    }

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
