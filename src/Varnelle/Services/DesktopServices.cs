using Varnelle.App.Platform;
using Varnelle.App.Platform.Overlays;
using Varnelle.Desktop.Ar;
using Varnelle.Desktop.Settings;
using Varnelle.Engine;

namespace Varnelle.Desktop.Services;

/// <summary>The composition root of the platform services: each desktop implementation is registered here.</summary>
static class DesktopServices
{
    public static void Register(Runtime runtime, DesktopSettings settings)
    {
        runtime.Services.Register<IOnScreenKeyboard>(new KeyboardOverlay(runtime));
        runtime.Services.Register<IToasts>(new ToastOverlay(runtime));

        // Last, so that it only stands in when no AR session was registered above.
        if (runtime.Services.Get<IArTracking>() is null) runtime.Services.Register<IArTracking>(new StaticArTracking());
    }
}
