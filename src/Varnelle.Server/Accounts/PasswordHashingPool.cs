using System.Collections.Concurrent;
using Varnelle.Server.Settings;

namespace Varnelle.Server.Accounts;

/// <summary>
/// Runs password hashing, slow on purpose, on a few threads of its own, one per core unless the settings
/// say otherwise. On the request threads a storm of logins would hold up every other endpoint; here
/// logins beyond the pool's size wait their turn while the rest of the server keeps answering.
/// </summary>
public sealed class PasswordHashingPool : IDisposable
{
    readonly BlockingCollection<Action> queue = new();
    readonly Thread[] threads;

    public PasswordHashingPool(ServerSettings settings)
    {
        var size = settings.Accounts.HashingThreads > 0 ? settings.Accounts.HashingThreads : Environment.ProcessorCount;
        threads = new Thread[size];
        for (var i = 0; i < size; i++)
        {
            threads[i] = new Thread(Work) { IsBackground = true, Name = $"password hashing {i + 1}" };
            threads[i].Start();
        }
    }

    public int Size => threads.Length;

    public Task<T> RunAsync<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        queue.Add(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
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
