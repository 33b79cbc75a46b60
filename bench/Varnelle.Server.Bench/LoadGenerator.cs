using System.Diagnostics;

namespace Varnelle.Server.Bench;

/// <summary>
/// A run's figures: answered requests (whose latencies the percentiles are of), failures, and requests the
/// server refused as it may (told to come back later); <see cref="CpuSeconds"/> is the CPU time this whole
/// process used meanwhile.
/// </summary>
public sealed record LoadResult(string Name, long Requests, long Failures, long Refused, double Seconds, double P50Ms, double P99Ms, double CpuSeconds)
{
    public double RequestsPerSecond => Requests / Seconds;
}

/// <summary>
/// A closed-loop load generator: a fixed number of workers each send one request at a time, for a fixed
/// time and at most a fixed number of requests, to a loopback address; with a pause, each worker rests
/// that long between its requests (not counted in the latency).
/// </summary>
public sealed class LoadGenerator(int concurrency, TimeSpan warmup, TimeSpan duration, long maxRequests, TimeSpan pause = default)
{
    public Task<LoadResult> RunAsync(string name, Func<HttpClient, Task<bool>> send) =>
        RunAsync(name, async http => (bool?)await send(http));

    /// <summary>As above; a request whose <paramref name="send"/> answers null was refused as the server may, and counts apart.</summary>
    public async Task<LoadResult> RunAsync(string name, Func<HttpClient, Task<bool?>> send)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };

        await Phase(http, send, warmup, maxRequests, record: null);
        var latencies = new List<double>[concurrency];
        for (var i = 0; i < concurrency; i++)
            latencies[i] = new List<double>(4096);
        var clock = Stopwatch.StartNew();
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var (failures, refused) = await Phase(http, send, duration, maxRequests, latencies);
        var seconds = clock.Elapsed.TotalSeconds;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;

        var all = latencies.SelectMany(l => l).Order().ToArray();
        double Percentile(double p) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(p * all.Length))];
        return new LoadResult(name, all.Length, failures, refused, seconds, Percentile(0.50), Percentile(0.99), cpu);
    }

    async Task<(long Failures, long Refused)> Phase(HttpClient http, Func<HttpClient, Task<bool?>> send, TimeSpan length, long limit, List<double>[]? record)
    {
        var end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        long started = 0, failures = 0, refused = 0;
        var workers = Enumerable.Range(0, concurrency).Select(worker => Task.Run(async () =>
        {
            while (Stopwatch.GetTimestamp() < end && Interlocked.Increment(ref started) <= limit)
            {
                var before = Stopwatch.GetTimestamp();
                bool? ok;
                try
                {
                    ok = await send(http);
                }
                catch (HttpRequestException)
                {
                    ok = false;
                }
                var elapsedMs = (Stopwatch.GetTimestamp() - before) * 1000.0 / Stopwatch.Frequency;
                if (ok is null)
                    Interlocked.Increment(ref refused);
                else if (!ok.Value)
                    Interlocked.Increment(ref failures);
                else
                    record?[worker].Add(elapsedMs);
                if (pause > TimeSpan.Zero)
                    await Task.Delay(pause);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        return (failures, refused);
    }
}
