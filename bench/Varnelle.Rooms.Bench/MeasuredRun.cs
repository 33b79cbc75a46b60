/*
 * Runs one load measurement spread over several processes and returns its combined result. The
 * service is launched first, then client workers that each take a consecutive slice of the rooms;
 * the parent talks to them in lines over their standard streams. Once each worker has answered
 * READY, all get the same start timestamp, and a background thread may kill a silo partway
 * through. The workers' results are then summed part by part, and the service is stopped so that
 * its own figures can be read.
 */
using System.Diagnostics;
using System.Globalization;

namespace Varnelle.Rooms.Bench;

/// <summary>One measured load run: the service starts, the client workers set up their rooms, all start at once.</summary>
internal static class MeasuredRun
{
    /// <summary>
    /// Adds both into a fresh recorder, so neither argument changes.
    /// </summary>
    private static LatencyRecorder Merged(LatencyRecorder a, LatencyRecorder b)
    {
        var merged = new LatencyRecorder();
        merged.Add(a);
        merged.Add(b);
        return merged;
    }

    public static LoadResult Run(string kind, string name, BenchSettings settings, Func<IServiceUnderTest> launch)
    {
        // Disposed after the finally block below, so the workers are gone before the service is.
        using var server = launch();

        var workers = new List<Process>();
        try
        {
            int first = 0;
            for (int w = 0; w < settings.ClientProcesses; w++)
            {
                // The remainder goes one room each to the first workers: 10 rooms over 4 processes
                // give 3, 3, 2, 2, starting at rooms 0, 3, 6 and 8.
                int count = settings.Rooms / settings.ClientProcesses + (w < settings.Rooms % settings.ClientProcesses ? 1 : 0);
                workers.Add(ClientWorker.Launch(kind, server.Ports, first, count, settings));
                first += count;
            }
            foreach (var worker in workers)
            {
                if (worker.StandardOutput.ReadLine() != "READY")
                    throw new InvalidOperationException("A client worker failed to set up its rooms.");
            }
            Console.WriteLine($"{name}: all {settings.Clients} clients ready");
            // Half a second ahead, which leaves time for the GO line to reach the workers before
            // sending starts.
            long start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2;
            foreach (var worker in workers)
            {
                worker.StandardInput.WriteLine($"GO {start}");
                worker.StandardInput.Flush();
            }

            if (settings.KillSiloAt > 0)
            {
                // One silo dies that far into the measured time, as a crashed machine's would: no goodbye.
                var killer = server as ClusterDeployment ?? throw new InvalidOperationException("--kill-silo-at needs a cluster.");
                long due = start + (long)((settings.WarmupSeconds + settings.KillSiloAt) * Stopwatch.Frequency);
                // On its own thread, because this one goes on to block reading the workers'
                // results.
                new Thread(() =>
                {
                    while (Stopwatch.GetTimestamp() < due)
                        Thread.Sleep(1);
                    Console.WriteLine($"{name}: killed silo process {killer.KillSilo()} at {settings.KillSiloAt} s");
                }) { IsBackground = true }.Start();
            }
            // The whole run, then (with a kill) the part sent before it and the part sent after it.
            var parts = new LoadResult[settings.KillSiloAt > 0 ? 3 : 1];
            foreach (var worker in workers)
            {
                // Each worker's parts must arrive in the order whole, before, after, as a RESULT
                // line followed by a HIST line.
                for (int p = 0; p < parts.Length; p++)
                {
                    var result = worker.StandardOutput.ReadLine()?.Split(' ');
                    var histogram = worker.StandardOutput.ReadLine();
                    if (result is not ["RESULT", ..] || histogram is null || !histogram.StartsWith("HIST "))
                        throw new InvalidOperationException("A client worker did not report its results.");
                    var part = new LoadResult(name, long.Parse(result[1]), long.Parse(result[2]), long.Parse(result[3]), 0,
                        LatencyRecorder.Parse(histogram[5..]), 0, int.Parse(result[5]), double.Parse(result[6], CultureInfo.InvariantCulture),
                        double.Parse(result[7], CultureInfo.InvariantCulture)) { Failed = long.Parse(result[8]) };
                    // The first worker's part is taken as it is and later ones are added. Pauses
                    // take the maximum instead, so the figure is that of the worst-paused worker.
                    parts[p] = parts[p] is not { } sum ? part : sum with
                    {
                        Sent = sum.Sent + part.Sent, Expected = sum.Expected + part.Expected, Delivered = sum.Delivered + part.Delivered,
                        Gen0 = sum.Gen0 + part.Gen0, PausedMs = Math.Max(sum.PausedMs, part.PausedMs),
                        ClientCpuSeconds = sum.ClientCpuSeconds + part.ClientCpuSeconds, Failed = sum.Failed + part.Failed,
                        Latency = Merged(sum.Latency, part.Latency),
                    };
                }
            }
            // Must precede the reads below: the service's processor time is only known once it
            // stops.
            server.Stop();
            Console.WriteLine($"{name}: server process {server.Gen0} gen0 collections, {server.PausedMs:F0} ms paused in all");
            // Indexed like the parts; without a kill only the first entry is used and Phases stays
            // empty.
            double[] seconds = [settings.Seconds, settings.KillSiloAt, settings.Seconds - settings.KillSiloAt];
            string[] names = [name, "before the kill", "after the kill"];
            var all = parts.Select((p, i) => p with { Name = names[i], Seconds = seconds[i], ServerCpuSeconds = server.CpuSeconds }).ToArray();
            return all[0] with { Phases = all[1..] };
        }
        finally
        {
            // Also reached when a worker failed, so no child outlives the run: each gets 15 s to
            // exit before it is killed.
            foreach (var worker in workers)
            {
                if (!worker.WaitForExit(15_000))
                    worker.Kill();
                worker.Dispose();
            }
        }
    }
}
