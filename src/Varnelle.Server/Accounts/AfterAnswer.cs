using System.Diagnostics;
using System.Threading.Channels;

namespace Varnelle.Server.Accounts;

/// <summary>
/// Work that must not shape an answer: lookups and mails whose cost or outcome would tell whether an address
/// has an account. It starts once the answer has gone out, and a moment later still, since work started at
/// once would compete with sending that very answer. Work that fails is logged and dropped; the user can
/// simply ask again.
/// </summary>
public sealed class AfterAnswer(ILogger<AfterAnswer> logger) : BackgroundService
{
    static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(250);
    const int Workers = 4;

    sealed record Work(string What, Func<CancellationToken, Task> Run, long QueuedAt);

    readonly Channel<Work> queue = Channel.CreateBounded<Work>(new BoundedChannelOptions(1000) { FullMode = BoundedChannelFullMode.DropWrite });

    /// <summary>Runs the work after the request's answer has been sent.</summary>
    public void Run(HttpContext context, string what, Func<CancellationToken, Task> run) =>
        context.Response.OnCompleted(() =>
        {
            if (!queue.Writer.TryWrite(new Work(what, run, Stopwatch.GetTimestamp())))
                logger.LogWarning("The queue of work after answers is full; {What} was dropped", what);
            return Task.CompletedTask;
        });

    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Task.WhenAll(Enumerable.Range(0, Workers).Select(_ => WorkAsync(stoppingToken)));

    async Task WorkAsync(CancellationToken stoppingToken)
    {
        await foreach (var work in queue.Reader.ReadAllAsync(stoppingToken))
        {
            var wait = Pause - Stopwatch.GetElapsedTime(work.QueuedAt);
            if (wait > TimeSpan.Zero)
                await Task.Delay(wait, stoppingToken);
            try
            {
                await work.Run(stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogError("{What} failed: {Error}", work.What, e.Message);
            }
        }
    }
}
