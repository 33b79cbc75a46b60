using Microsoft.Extensions.Logging;
using Sentry;
using Varnelle.App.Platform;

namespace Varnelle.Desktop.Services.CrashReporting;

/// <summary>
/// Crash reporting through Sentry's SDK. The check only looks at the configured DSN: without one the service
/// is disabled, and a DSN that is not an http(s) address with a public key and a project id is invalid. The
/// DSN is never logged.
/// </summary>
sealed class SentryCrashReporting(string? dsn, string release, ILogger log) : ICrashReporting, IDisposable
{
    readonly object _gate = new();
    IDisposable? _sdk;

    public bool IsRunning { get { lock (_gate) return _sdk is not null; } }

    public Task<CrashReportingStatus> CheckAndFixPrerequisitesAsync() => Task.Run(() => Check(dsn));

    public static CrashReportingStatus Check(string? dsn)
    {
        if (string.IsNullOrWhiteSpace(dsn)) return CrashReportingStatus.UnavailableDisabled;
        if (!Uri.TryCreate(dsn, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return CrashReportingStatus.UnavailableInvalid;
        var publicKey = uri.UserInfo.Split(':')[0];
        var projectId = uri.AbsolutePath.TrimEnd('/').Split('/')[^1];
        return publicKey.Length > 0 && projectId.Length > 0 && projectId.All(char.IsAsciiDigit)
            ? CrashReportingStatus.Available
            : CrashReportingStatus.UnavailableInvalid;
    }

    public void InitializeDefaultInstance()
    {
        lock (_gate)
        {
            if (_sdk is not null) return;
            if (Check(dsn) != CrashReportingStatus.Available) throw new InvalidOperationException("Crash reporting has no usable DSN.");
            _sdk = SentrySdk.Init(options =>
            {
                options.Dsn = dsn;
                options.Release = release;
                options.IsGlobalModeEnabled = true;
                // Reports carry the fault, not who the user is.
                options.SendDefaultPii = false;
                options.AutoSessionTracking = false;
            });
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
        }
        log.LogInformation("Crash reporting started");
    }

    public void Dispose()
    {
        IDisposable? sdk;
        lock (_gate)
        {
            sdk = _sdk;
            _sdk = null;
        }
        sdk?.Dispose();
    }
}
