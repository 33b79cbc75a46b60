using Microsoft.Extensions.Logging;
using Varnelle.App.Accounts;
using Varnelle.Desktop.Services.Backend;
using Varnelle.Desktop.Settings;
using Varnelle.Engine;

namespace Varnelle.Desktop.Services;

/// <summary>The composition root of the platform services: each desktop implementation is registered here.</summary>
static class DesktopServices
{
    /// <summary>Registers every service; what it returns must be disposed when the program ends.</summary>
    public static IDisposable Register(Runtime runtime, DesktopSettings settings)
    {
        var owned = new CompositeDisposable();
        RegisterBackend(runtime, settings, owned);
        return owned;
    }

    static void RegisterBackend(Runtime runtime, DesktopSettings settings, CompositeDisposable owned)
    {
        BackendAddress address;
        if (settings.Server is { } url) address = BackendAddress.FromUrls(url, settings.UploadServer);
        else if (EmbeddedServer.Start(settings.DataDirectory, runtime.LoggerFactory) is { } embedded)
        {
            owned.Add(embedded);
            address = embedded.Address;
        }
        else
        {
            runtime.Log.LogError("No back end: accounts, the catalogue and uploads will report server errors");
            address = BackendAddress.Loopback;
        }
        runtime.Services.Register(address);
        runtime.Services.Register(new VarnelleWebservices(address));
    }
}

/// <summary>Disposes what it holds, last added first.</summary>
sealed class CompositeDisposable : IDisposable
{
    readonly Stack<IDisposable> _items = new();
    public void Add(IDisposable item) => _items.Push(item);
    public void Dispose()
    {
        while (_items.TryPop(out var item)) item.Dispose();
    }
}
