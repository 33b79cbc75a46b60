namespace Varnelle.App.Platform;

/// <summary>What the crash-reporting service found when it checked what it needs on this device.</summary>
public enum CrashReportingStatus
{
    Available,
    /// <summary>Switched off on purpose (for example no address to report to is configured).</summary>
    UnavailableDisabled,
    /// <summary>Configured, but the configuration cannot be used.</summary>
    UnavailableInvalid,
    /// <summary>Something the service needs is not there.</summary>
    UnavailableMissing,
    UnavailableOther,
}

/// <summary>The crash-reporting service: an asynchronous prerequisite check, then starting the service.</summary>
public interface ICrashReporting
{
    /// <summary>Checks, and where it can fixes, what the service needs. Runs off the main thread.</summary>
    Task<CrashReportingStatus> CheckAndFixPrerequisitesAsync();

    /// <summary>Obtains the service's default application instance, which starts reporting. Call only after an available check.</summary>
    void InitializeDefaultInstance();
}
