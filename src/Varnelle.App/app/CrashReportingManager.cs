/*
 * Looks up an ICrashReporting service when the component starts and initializes its default
 * instance only if the check reports Available. Start launches the check and returns without
 * waiting; a continuation posts OnChecked to the main thread, which records the status, logs
 * failures and decides. The check is not repeated, so both properties keep what that one pass
 * left.
 */
using Microsoft.Extensions.Logging;
using Varnelle.App.Platform;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Shell;

/// <summary>
/// Starts crash reporting once its prerequisites check out. The check runs off the main thread; its result
/// comes back to the main thread before any field changes. Without the service the app simply runs on.
/// </summary>
public sealed class CrashReportingManager : Component
{
    /// <summary>
    /// Also the value before a check ends, so it does not tell "still checking" from "failed".
    /// </summary>
    public CrashReportingStatus PrerequisiteStatus { get; private set; } = CrashReportingStatus.UnavailableOther;
    /// <summary>
    /// Stays false beside an Available status when InitializeDefaultInstance throws.
    /// </summary>
    public bool Initialized { get; private set; }

    protected override void Awake() => SceneObject.SurvivesSceneLoad = true;

    protected override void Start()
    {
        var service = Runtime.Services.Get<ICrashReporting>();
        if (service is null)
        {
            Runtime.Log.LogError("Crash reporting is unavailable ({Status}): no crash-reporting service is registered", PrerequisiteStatus);
            return;
        }
        Task<CrashReportingStatus> check;
        // A synchronous throw becomes a faulted task, so OnChecked handles it like an asynchronous
        // failure.
        try { check = service.CheckAndFixPrerequisitesAsync(); }
        catch (Exception e) { check = Task.FromException<CrashReportingStatus>(e); }
        // Runs after failure or cancellation too, so OnChecked must test the outcome before
        // reading Result.
        check.ContinueWith(done => Runtime.MainThread.Post(() => OnChecked(service, done)), TaskScheduler.Default);
    }

    void OnChecked(ICrashReporting service, Task<CrashReportingStatus> done)
    {
        if (IsDestroyed) return;
        if (!done.IsCompletedSuccessfully)
        {
            // A cancelled task has a null Exception; for a faulted one, GetBaseException unwraps
            // the AggregateException.
            Runtime.Log.LogError(done.Exception?.GetBaseException(), "Crash reporting is unavailable ({Status}): the prerequisite check failed", CrashReportingStatus.UnavailableOther);
            PrerequisiteStatus = CrashReportingStatus.UnavailableOther;
            return;
        }
        PrerequisiteStatus = done.Result;
        if (PrerequisiteStatus == CrashReportingStatus.UnavailableDisabled)
        {
            // Off is a choice of the settings, not a fault.
            Runtime.Log.LogInformation("Crash reporting is off ({Status}): the setting CrashReportingDsn names no service", PrerequisiteStatus);
            return;
        }
        if (PrerequisiteStatus != CrashReportingStatus.Available)
        {
            Runtime.Log.LogError("Crash reporting is unavailable ({Status}); the app carries on without it", PrerequisiteStatus);
            return;
        }
        try
        {
            service.InitializeDefaultInstance();
            Initialized = true;
        }
        catch (Exception e)
        {
            Runtime.Log.LogError(e, "Crash reporting could not start; the app carries on without it");
        }
    }
}
