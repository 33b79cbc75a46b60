using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Varnelle.App.Accounts;
using Varnelle.Server.Accounts;
using Varnelle.Server.Bench;
using Varnelle.Server.Hosting;
using Varnelle.Server.Settings;
using Varnelle.Server.Storage;

// 1. Requests per second and p99 latency of the catalogue list, side by side with a minimal Kestrel
//    endpoint in the same run: the catalogue should reach at least half the minimal endpoint's rate.
// 2. A storm of 200 parallel logins at the default iteration count with a trickle of catalogue requests
//    beside it: the catalogue's p99 should stay under 50 ms, and the answered logins a second should be
//    within 1.1 times a bare PBKDF2 loop's hashes a second on as many threads, run before and after.
//    Then 1,000 parallel logins: the answered ones' p99 under 1.5 s, every other one refused with
//    Retry-After, and the catalogue's p99 still under 50 ms.
// 3. The median answer times of forgot-password, register, resend-otp and verify-otp for a known and an
//    unknown address, which should be alike (within 10 %).
var seconds = args.Length > 0 && double.TryParse(args[0], out var s) ? s : 3;
var concurrency = args.Length > 1 && int.TryParse(args[1], out var c) ? c : 32;
var length = TimeSpan.FromSeconds(seconds);
var load = new LoadGenerator(concurrency, TimeSpan.FromSeconds(2), length, maxRequests: 5_000_000);

var dataDir = Directory.CreateTempSubdirectory("varnelle-bench-").FullName;
try
{
    await using var minimal = await StartMinimalAsync();
    var minimalUrl = minimal.Urls.First() + "/ping";

    var builder = VarnelleServerApp.CreateBuilder([
        "--data-dir", dataDir, "--urls", "http://127.0.0.1:0", "--Uploads:Port=0",
        "--RateLimits:Login:PerAddress=100000000", "--RateLimits:Login:PerAccount=100000000",
        "--RateLimits:Reset:PerAddress=100000000", "--RateLimits:Reset:PerAccount=100000000",
        "--RateLimits:Register:PerAddress=100000000", "--RateLimits:Register:PerAccount=100000000",
        "--RateLimits:Otp:PerAddress=100000000", "--RateLimits:Otp:PerAccount=100000000",
        // 1,000 parallel clients on one machine need more connections than the default cap.
        "--Http:MaxConnections=4000",
    ]);
    builder.Logging.ClearProviders();
    await using var server = VarnelleServerApp.Build(builder);
    var started = await VarnelleServerApp.StartAsync(server);
    var urls = new VarnelleWebservices(BackendAddress.FromUrls(started.ServerUrl, started.UploadsUrl));
    await CreateAccountAsync(server.Services, "benchuser", "bench password");
    var loginBody = BackendJson.Write(new LoginData { email = "benchuser", password = "bench password" });
    var iterations = server.Services.GetRequiredService<ServerSettings>().Accounts.PasswordIterations;
    var poolSize = server.Services.GetRequiredService<PasswordHashingPool>().Size;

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
    };
    var bareBefore = LoginStorm.BareHashes(poolSize, iterations, length);
    var storm = await LoginStorm.RunAsync(urls, loginBody, 200, length);
    var bareAfter = LoginStorm.BareHashes(poolSize, iterations, length);
    var flood = await LoginStorm.RunAsync(urls, loginBody, 1000, length);
    results.AddRange([storm.Logins, storm.Catalogue, flood.Logins, flood.Catalogue]);
    const string knownAddress = "benchuser@example.org";
    static string Unknown(int round) => $"nobody{round + 100}@example.org";
    var timings = new List<(string Endpoint, double KnownMs, double UnknownMs)>();
    foreach (var (endpoint, url, rounds, body) in new (string, string, int, Func<int, string, string>)[]
    {
        ("forgot-password", urls.FORGOT_PASSWORD, 400, (_, email) => BackendJson.Write(new ForgotPasswordRequest { email = email })),
        ("resend-otp", urls.RESEND_OTP, 400, (_, email) => BackendJson.Write(new ResendOTP_Request { email = email })),
        ("verify-otp", urls.VERIFY_OTP, 400, (_, email) => BackendJson.Write(new VerifyOTPRequest { email = email, otp = "123456" })),
        // Each registration takes a fresh name; the unknown addresses are fresh too, so each is new to the server.
        ("register", urls.REGISTER_API, 60, (round, email) => BackendJson.Write(new RegistrationRequest
        {
            username = $"probe{round + 100}{(email == knownAddress ? "k" : "u")}", name = "Probe", email = email, password = "probe password",
        })),
    })
    {
        var (known, unknown) = await AnswerTiming.MeasureAsync(url, body, knownAddress, Unknown, rounds);
        timings.Add((endpoint, known, unknown));
    }

    Console.WriteLine($"{concurrency} concurrent clients on loopback, {seconds:0.#} s per run, {Environment.ProcessorCount} cores, {poolSize} hashing threads, {iterations} iterations");
    Console.WriteLine($"{"endpoint",-28} {"answered/s",12} {"p50 ms",9} {"p99 ms",9} {"failed",7} {"refused",8}");
    foreach (var r in results)
        Console.WriteLine($"{r.Name,-28} {r.RequestsPerSecond,12:0.0} {r.P50Ms,9:0.00} {r.P99Ms,9:0.00} {r.Failures,7} {r.Refused,8}");

    // Each side is taken at its better run, so a warm-up effect favours neither.
    var baseline = Math.Max(results[0].RequestsPerSecond, results[2].RequestsPerSecond);
    var catalogueRatio = Math.Max(results[1].RequestsPerSecond, results[3].RequestsPerSecond) / baseline;
    // The bare loop ran just before and just after the storm; their mean makes up for drift in the machine's load.
    // On a machine that other work keeps busy, the figures per CPU-second compare the two without that noise.
    var bare = (bareBefore.PerSecond + bareAfter.PerSecond) / 2;
    var loginRatio = storm.Logins.RequestsPerSecond / bare;
    var cpuRatio = storm.Logins.Requests / storm.Logins.CpuSeconds / ((bareBefore.PerCpuSecond + bareAfter.PerCpuSecond) / 2);

    Console.WriteLine($"catalogue / minimal rate: {catalogueRatio:0.00} (goal: at least 0.50)");
    Console.WriteLine($"catalogue p99 during the storms: {storm.Catalogue.P99Ms:0.0} and {flood.Catalogue.P99Ms:0.0} ms (goal: under 50)");
    Console.WriteLine($"logins/s per hashing thread: {storm.Logins.RequestsPerSecond / poolSize:0.00}, bare PBKDF2 hashes/s per thread: {bare / poolSize:0.00}, ratio {loginRatio:0.00} (goal: at least 1/1.1 = 0.91)");
    Console.WriteLine($"200 logins: {storm.Logins.Refused} refused with Retry-After, {storm.Logins.Failures} failed otherwise");
    Console.WriteLine($"1,000 logins: answered p99 {flood.Logins.P99Ms:0} ms (goal: under 1500), {flood.Logins.Refused} refused with Retry-After, {flood.Logins.Failures} failed otherwise (goal: none)");
    Console.WriteLine($"logins per CPU-second against bare hashes per CPU-second: {cpuRatio:0.00}, load average {LoadAverage()}");
    foreach (var (endpoint, knownMs, unknownMs) in timings)
        Console.WriteLine($"{endpoint} answer median: known address {knownMs:0.000} ms, unknown {unknownMs:0.000} ms, ratio {knownMs / unknownMs:0.00} (goal: between 0.90 and 1.10)");
    var met = catalogueRatio >= 0.5 && storm.Catalogue.P99Ms < 50 && flood.Catalogue.P99Ms < 50 && loginRatio >= 1 / 1.1
        && storm.Logins.Failures == 0 && flood.Logins.Failures == 0 && flood.Logins.P99Ms < 1500
        && timings.All(t => t.KnownMs / t.UnknownMs is >= 0.9 and <= 1.1);
    Console.WriteLine(met ? "all goals met" : "a goal was missed");
    return met ? 0 : 1;
}
finally
{
    Directory.Delete(dataDir, recursive: true);
}

static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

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
    await services.GetRequiredService<UserStore>().CreateAsync(new UserRow
    {
        Id = Guid.NewGuid().ToString("N"), Username = username, Name = username, Email = username + "@example.org",
        PasswordHash = await services.GetRequiredService<PasswordService>().HashAsync(password), Verified = 1,
        CreatedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
    });
}
