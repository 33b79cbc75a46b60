using Varnelle.App.Accounts;
using Varnelle.Desktop.Settings;
using Varnelle.Engine;

namespace Varnelle.Desktop.Services;

/// <summary>The composition root of the platform services: each desktop implementation is registered here.</summary>
static class DesktopServices
{
    public static void Register(Runtime runtime, DesktopSettings settings)
    {
        runtime.Services.Register(new VarnelleWebservices(settings.Server is { } server ? BackendAddress.FromUrls(server) : BackendAddress.Loopback));
    }
}
