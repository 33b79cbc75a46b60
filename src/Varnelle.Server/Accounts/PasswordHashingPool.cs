using System.Collections.Concurrent;
using System.Diagnostics;
using Varnelle.Server.Settings;

namespace Varnelle.Server.Accounts;

/// <summary>
/// Runs password hashing, slow on purpose, on a few threads of its own, one per core unless the settings
/// say otherwise. On the request threads a storm of logins would hold up every other endpoint; here
/// logins beyond the pool's size wait their turn while the rest of the server keeps answering, and a
/// login that would wait longer than <c>Accounts:MaxHashingWait</c> is not queued at all.
/// </summary>
public sealed class PasswordHashingPool : IDisposable
{
    readonly BlockingCollection<Action> queue = new();
    readonly Thread[] threads;
    readonly TimeSpan maxWait;
    int pending;
    /// <summary>Recent time of one piece of work, in stopwatch ticks (a moving average).</summary>
    long averageTicks;

    public PasswordHashingPool(ServerSettings settings)
    {
        maxWait = settings.Accounts.MaxHashingWait;
        var size = settings.Accounts.HashingThreads > 0 ? settings.Accounts.HashingThreads : Environment.ProcessorCount;
        threads = new Thread[size];
        for (var i = 0; i < size; i++)
        {
            threads[i] = new Thread(Work) { IsBackground = true, Name = $"password hashing {i + 1}" };
            threads[i].Start();
        }
    }

    public int Size => threads.Length;

    /// <summary>
    /// How long work queued now would wait before a thread takes it, judged from the queue's length and the
    /// recent time of one hash (its wall time, so a machine that other work keeps busy counts too). Judging
    /// by how long recent work actually waited instead turned logins away while the queue was short, and
    /// the threads ran dry between them.
    /// </summary>
    public TimeSpan ExpectedWait => Stopwatch.GetElapsedTime(0, Volatile.Read(ref averageTicks) * Volatile.Read(ref pending) / Size);

    /// <summary>Runs the work unless it would wait longer than the pool's limit; null then.</summary>
    public Task<T>? TryRunAsync<T>(Func<T> work) => ExpectedWait > maxWait ? null : RunAsync(work);

    public Task<T> RunAsync<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.Increment(ref pending);
        queue.Add(() =>
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
            finally
            {
                Interlocked.Decrement(ref pending);
                Average(ref averageTicks, Stopwatch.GetTimestamp() - started);
            }
        });
        return done.Task;
    }

    /// <summary>A moving average over about the last eight values; races between threads only blur it a little.</summary>
    static void Average(ref long average, long value)
    {
        var current = Volatile.Read(ref average);
        Volatile.Write(ref average, current == 0 ? value : current + (value - current) / 8);
    }

    void Work()
    {
        foreach (var work in queue.GetConsumingEnumerable())
            work();
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        foreach (var thread in threads)
            thread.Join();
        queue.Dispose();
    }
}
