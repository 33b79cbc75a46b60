/*
 * Serves canned replies on a loopback port and records the paths requested. StartAsync returns a
 * running site; a test then fills Replies through Reply, points its client at Root and reads
 * Count. Paths without a reply get a 404.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Varnelle.App.Tests.Catalogue;

/// <summary>
/// A loopback web site that answers each path with fixed bytes, for answers the real back end never
/// gives (a catalogue that is not JSON, entries with unusable fields); it keeps every path asked for.
/// </summary>
sealed class FixedSite : IAsyncDisposable
{
    readonly WebApplication _app;

    FixedSite(WebApplication app, string root)
    {
        _app = app;
        Root = root;
    }

    public string Root { get; }
    /// <summary>
    /// Concurrent, like Asked, because request handlers use them while the test's thread fills or
    /// reads them.
    /// </summary>
    public ConcurrentDictionary<string, (int Status, string Type, byte[] Body)> Replies { get; } = new();
    public ConcurrentQueue<string> Asked { get; } = new();

    /// <summary>
    /// Matches the whole path exactly, case included; the query string is not part of it.
    /// </summary>
    public int Count(string path) => Asked.Count(p => p == path);

    public void Reply(string path, string body, int status = 200, string type = "application/json") =>
        Replies[path] = (status, type, System.Text.Encoding.UTF8.GetBytes(body));

    public void Reply(string path, byte[] body, string type) => Replies[path] = (200, type, body);

    public static async Task<FixedSite> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // The handler captures this variable, which is assigned only after the start; no caller
        // knows the address before then.
        FixedSite? site = null;
        app.Run(async context =>
        {
            var path = context.Request.Path.Value ?? "";
            // Recorded before the lookup, so paths answered with 404 count too.
            site!.Asked.Enqueue(path);
            if (!site.Replies.TryGetValue(path, out var reply))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            context.Response.StatusCode = reply.Status;
            context.Response.ContentType = reply.Type;
            await context.Response.Body.WriteAsync(reply.Body);
        });
        await app.StartAsync();
        // The port actually bound is known only once the app has started.
        var root = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        site = new FixedSite(app, root);
        return site;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
