using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Varnelle.App.Accounts;

namespace Varnelle.Server.Bench;


/// <summary>
/// A storm of parallel logins with the catalogue list asked for beside it (a refused login's client waits
/// the Retry-After it was told before it tries again), and, side by side, a bare
/// PBKDF2-HMAC-SHA512 loop on as many threads as the server's hashing pool.
/// </summary>
public static class LoginStorm
{
    /// <summary>
    /// The logins' and the catalogue's results, measured over the same time; logins turned away with 429 and
    /// Retry-After count as refused, and their clients wait as told.
    /// </summary>
    public static async Task<(LoadResult Logins, LoadResult Catalogue)> RunAsync(VarnelleWebservices urls, string loginBody, int logins, TimeSpan length)
    {
        var storm = new LoadGenerator(logins, TimeSpan.FromSeconds(2), length, long.MaxValue);
        // The rest of the app's traffic: a steady trickle of catalogue requests, not a second storm.
        var beside = new LoadGenerator(8, TimeSpan.FromSeconds(2), length, long.MaxValue, pause: TimeSpan.FromMilliseconds(10));
        var loginRun = storm.RunAsync($"{logins} parallel logins", async http =>
        {
            using var response = await http.PostAsync(urls.LOGIN_API, new StringContent(loginBody, Encoding.UTF8, "application/json"));
            await response.Content.ReadAsByteArrayAsync();
            if (response.StatusCode == System.Net.HttpStatusCode.TooManyRequests && response.Headers.RetryAfter?.Delta is { } wait)
            {
                await Task.Delay(wait);
                return (bool?)null;
            }
            return response.IsSuccessStatusCode;
        });
        var catalogueRun = beside.RunAsync("catalogue during the storm", async http =>
        {
            using var response = await http.GetAsync(urls.MODEL_LIST_API);
            await response.Content.ReadAsByteArrayAsync();
            return response.IsSuccessStatusCode;
        });
        return (await loginRun, await catalogueRun);
    }

    /// <summary>Hashes a second of the bare loop, and hashes per CPU-second of this process meanwhile.</summary>
    public static (double PerSecond, double PerCpuSecond) BareHashes(int threads, int iterations, TimeSpan length)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var password = Encoding.UTF8.GetBytes("bench password");
        long hashes = 0;
        var end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        var clock = Stopwatch.StartNew();
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            while (Stopwatch.GetTimestamp() < end)
            {
                Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA512, 32);
                Interlocked.Increment(ref hashes);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
        return (hashes / clock.Elapsed.TotalSeconds, hashes / cpu);
    }
}
