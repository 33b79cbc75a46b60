using Varnelle.App.Platform;
using Varnelle.Desktop.Settings;
using Varnelle.Engine;

namespace Varnelle.Desktop.Services;

/// <summary>The composition root of the platform services: each desktop implementation is registered here.</summary>
static class DesktopServices
{
    public static void Register(Runtime runtime, DesktopSettings settings)
    {
        runtime.Services.Register<IGalleryPicker>(new DesktopGalleryPicker(runtime, GalleryLocations.ForUser(runtime.Folders.Root)));
    }
}
