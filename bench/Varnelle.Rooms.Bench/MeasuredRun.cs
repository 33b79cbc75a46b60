/*
 * Splits the rooms over client worker processes and merges what they measure into one LoadResult.
 * Control runs over the workers' standard streams in a fixed order: each prints READY, gets a GO
 * line with the common start, then answers with a RESULT line and a HIST line. The server is
 * stopped only after the last report, and its own figures are read after that.
 */
using System.Diagnostics;
using System.Globalization;

namespace Varnelle.Rooms.Bench;

/// <summary>One measured load run: the service starts, the client workers set up their rooms, all start at once.</summary>
internal static class MeasuredRun
{
    public static LoadResult Run(string kind, string name, BenchSettings settings, Func<IServiceUnderTest> launch)
    {
        using var server = launch();

        var workers = new List<Process>();
        try
        {
            int first = 0;
            for (int w = 0; w < settings.ClientProcesses; w++)
            {
                // The first workers take the remainder: 10 rooms over 4 processes give 3, 3, 2, 2,
                // starting at rooms 0, 3, 6 and 8.
                int count = settings.Rooms / settings.ClientProcesses + (w < settings.Rooms % settings.ClientProcesses ? 1 : 0);
                workers.Add(ClientWorker.Launch(kind, server.Ports, first, count, settings));
                first += count;
            }
            foreach (var worker in workers)
            {
                // ReadLine gives null when a worker exits early, so that ends the run here as
                // well.
                if (worker.StandardOutput.ReadLine() != "READY")
                    throw new InvalidOperationException("A client worker failed to set up its rooms.");
            }
            Console.WriteLine($"{name}: all {settings.Clients} clients ready");
            // Half a second ahead, so the GO lines can reach the workers before the start they
            // name.
            long start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2;
            foreach (var worker in workers)
            {
                worker.StandardInput.WriteLine($"GO {start}");
                worker.StandardInput.Flush();
            }

            long sent = 0, expected = 0, delivered = 0;
            int gen0 = 0;
            double paused = 0, clientCpu = 0;
            var latency = new LatencyRecorder();
            foreach (var worker in workers)
            {
                var result = worker.StandardOutput.ReadLine()?.Split(' ');
                var histogram = worker.StandardOutput.ReadLine();
                if (result is not ["RESULT", ..] || histogram is null || !histogram.StartsWith("HIST "))
                    throw new InvalidOperationException("A client worker did not report its results.");
                sent += long.Parse(result[1]);
                expected += long.Parse(result[2]);
                delivered += long.Parse(result[3]);
                gen0 += int.Parse(result[5]);
                // Workers run side by side, so the longest pause total stands for the run, while
                // collections and processor time add up.
                paused = Math.Max(paused, double.Parse(result[6], CultureInfo.InvariantCulture));
                clientCpu += double.Parse(result[7], CultureInfo.InvariantCulture);
                // Merging buckets gives percentiles over the calls of all workers, which can't be
                // had from per-worker percentiles.
                latency.Add(LatencyRecorder.Parse(histogram[5..]));
            }
            server.Stop();
            Console.WriteLine($"{name}: server process {server.Gen0} gen0 collections, {server.PausedMs:F0} ms paused in all");
            return new LoadResult(name, sent, expected, delivered, settings.Seconds, latency, 0, gen0, paused, clientCpu, server.CpuSeconds);
        }
        finally
        {
            foreach (var worker in workers)
            {
                // Reached after failures too: a worker gets 15 s to leave by itself before it is
                // killed.
                if (!worker.WaitForExit(15_000))
                    worker.Kill();
                worker.Dispose();
            }
        }
    }
}
