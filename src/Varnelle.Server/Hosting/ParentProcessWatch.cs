using System.Diagnostics;

namespace Varnelle.Server.Hosting;

/// <summary>
/// Stops the server when the process named by the setting "ExitWithProcess" ends, so a server
/// started for a desktop window never outlives it, even when the window is killed.
/// </summary>
sealed class ParentProcessWatch(IConfiguration config, IHostApplicationLifetime lifetime, ILogger<ParentProcessWatch> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (!int.TryParse(config["ExitWithProcess"], out var pid)) return;
        Process parent;
        try { parent = Process.GetProcessById(pid); }
        catch (ArgumentException) { lifetime.StopApplication(); return; }
        try { await parent.WaitForExitAsync(stop); }
        catch (OperationCanceledException) { return; }
        log.LogInformation("Process {Pid} that started this server has ended; stopping", pid);
        lifetime.StopApplication();
    }
}
