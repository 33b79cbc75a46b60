using Microsoft.Extensions.Logging;
using Varnelle.App.Accounts;
using Varnelle.App.Platform;
using Varnelle.App.Shell;
using Varnelle.Desktop.Settings;
using Varnelle.Engine;

namespace Varnelle.Desktop.Services;

/// <summary>The composition root of the platform services: each desktop implementation is registered here.</summary>
static class DesktopServices
{
    public static void Register(Runtime runtime, DesktopSettings settings)
    {
        if (settings.Server is { } server) runtime.Services.Register(new VarnelleWebservices(BackendAddress.FromUrls(server)));
        var version = typeof(DesktopServices).Assembly.GetName().Version?.ToString() ?? "0";
        runtime.Services.Register<ICrashReporting>(new SentryCrashReporting(settings.CrashReportingDsn, "varnelle@" + version, runtime.LoggerFactory.CreateLogger("CrashReporting")));
        runtime.Services.Register<ILinkOpener>(new DesktopLinkOpener(runtime.LoggerFactory.CreateLogger("Links")));
        runtime.Services.Register(new StoreLinks(settings.StoreLink, settings.ReviewStoreUrl));
    }
}
