using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Varnelle.App.Accounts;
using Varnelle.Server.Bench;
using Varnelle.Server.Hosting;

// Requests per second and p99 latency of the catalogue list and of login, side by side with a minimal
// Kestrel endpoint in the same run. The catalogue should reach at least half the minimal endpoint's rate.
var seconds = args.Length > 0 && double.TryParse(args[0], out var s) ? s : 3;
var concurrency = args.Length > 1 && int.TryParse(args[1], out var c) ? c : 32;
var load = new LoadGenerator(concurrency, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(seconds), maxRequests: 5_000_000);

var dataDir = Directory.CreateTempSubdirectory("varnelle-bench-").FullName;
try
{
    await using var minimal = await StartMinimalAsync();
    var minimalUrl = minimal.Urls.First() + "/ping";

    var builder = VarnelleServerApp.CreateBuilder([
        "--data-dir", dataDir, "--urls", "http://127.0.0.1:0", "--Uploads:Port=0",
        "--RateLimits:Login:PerAddress=100000000", "--RateLimits:Login:PerAccount=100000000",
    ]);
    builder.Logging.ClearProviders();
    await using var server = VarnelleServerApp.Build(builder);
    var started = await VarnelleServerApp.StartAsync(server);
    var urls = new VarnelleWebservices(BackendAddress.FromUrls(started.ServerUrl, started.UploadsUrl));
    await CreateAccountAsync(server.Services, "benchuser", "bench password");
    var loginBody = BackendJson.Write(new LoginData { email = "benchuser", password = "bench password" });

    async Task<bool> Get(HttpClient http, string url)
    {
        using var response = await http.GetAsync(url);
        await response.Content.ReadAsByteArrayAsync();
        return response.IsSuccessStatusCode;
    }

    var results = new List<LoadResult>
    {
        await load.RunAsync("minimal endpoint", http => Get(http, minimalUrl)),
        await load.RunAsync("catalogue list", http => Get(http, urls.MODEL_LIST_API)),
        await load.RunAsync("minimal endpoint (again)", http => Get(http, minimalUrl)),
        await load.RunAsync("catalogue list (again)", http => Get(http, urls.MODEL_LIST_API)),
        await load.RunAsync("login", async http =>
        {
            using var response = await http.PostAsync(urls.LOGIN_API, new StringContent(loginBody, Encoding.UTF8, "application/json"));
            await response.Content.ReadAsByteArrayAsync();
            return response.IsSuccessStatusCode;
        }),
    };

    Console.WriteLine($"{concurrency} concurrent clients on loopback, {seconds:0.#} s per run, {Environment.ProcessorCount} cores");
    Console.WriteLine($"{"endpoint",-26} {"requests/s",12} {"p50 ms",9} {"p99 ms",9} {"failed",7}");
    foreach (var r in results)
        Console.WriteLine($"{r.Name,-26} {r.RequestsPerSecond,12:0} {r.P50Ms,9:0.00} {r.P99Ms,9:0.00} {r.Failures,7}");
    // Each side is taken at its better run, so a warm-up effect favours neither.
    var baseline = Math.Max(results[0].RequestsPerSecond, results[2].RequestsPerSecond);
    var ratio = Math.Max(results[1].RequestsPerSecond, results[3].RequestsPerSecond) / baseline;
    Console.WriteLine($"catalogue / minimal rate: {ratio:0.00} (goal: at least 0.50)");
    Console.WriteLine($"login / minimal rate: {results[4].RequestsPerSecond / baseline:0.0000} (password hashing at the default iteration count)");
    return ratio >= 0.5 ? 0 : 1;
}
finally
{
    Directory.Delete(dataDir, recursive: true);
}

static async Task<WebApplication> StartMinimalAsync()
{
    var builder = WebApplication.CreateBuilder();
    builder.Logging.ClearProviders();
    builder.WebHost.UseUrls("http://127.0.0.1:0");
    var app = builder.Build();
    app.MapGet("/ping", () => Results.Text("{\"success\":\"true\",\"msg\":\"\"}", "application/json"));
    await app.StartAsync();
    return app;
}

static async Task CreateAccountAsync(IServiceProvider services, string username, string password)
{
    var users = services.GetService(typeof(Varnelle.Server.Storage.UserStore)) as Varnelle.Server.Storage.UserStore;
    var hasher = services.GetService(typeof(Varnelle.Server.Accounts.PasswordService)) as Varnelle.Server.Accounts.PasswordService;
    await users!.CreateAsync(new Varnelle.Server.Storage.UserRow
    {
        Id = Guid.NewGuid().ToString("N"), Username = username, Name = username, Email = username + "@example.org",
        PasswordHash = await hasher!.HashAsync(password), Verified = 1, CreatedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
    });
}
