/*
 * Builds the desktop implementations of the platform services and registers them in the runtime's
 * service registry. The registration steps run in a fixed order because later ones look up what
 * earlier ones registered: the host activity step requires the toasts, and the voice step requires
 * the room service and the window frame events. Some services that need closing are also put in
 * one CompositeDisposable, which Register hands to its caller. That collection closes them in
 * reverse order, so a service goes before the ones it was built on.
 */
using Microsoft.Extensions.Logging;
using Varnelle.App.Accounts;
using Varnelle.App.Media;
using Varnelle.App.Platform;
using Varnelle.App.Platform.Rooms;
using Varnelle.App.Platform.Voice;
using Varnelle.App.Shell;
using Varnelle.Desktop.Ar;
using Varnelle.Desktop.Hosting;
using Varnelle.Desktop.Services.Backend;
using Varnelle.Desktop.Services.CrashReporting;
using Varnelle.Desktop.Services.Gallery;
using Varnelle.Desktop.Services.Keyboard;
using Varnelle.Desktop.Services.Links;
using Varnelle.Desktop.Services.Permissions;
using Varnelle.Desktop.Services.Recording;
using Varnelle.Desktop.Services.Sharing;
using Varnelle.Desktop.Services.TextPictures;
using Varnelle.Desktop.Services.Toasts;
using Varnelle.Desktop.Services.Microphone;
using Varnelle.Desktop.Services.Voice;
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
        // Must come before RegisterVoice, which requires the RoomService registered here. Being
        // added first, the back end is also disposed last.
        RegisterBackend(runtime, settings, owned);
        RegisterArSession(runtime, settings);
        runtime.Services.Register<IOnScreenKeyboard>(new KeyboardOverlay(runtime));
        runtime.Services.Register<IToasts>(new ToastOverlay(runtime));
        var version = typeof(DesktopServices).Assembly.GetName().Version?.ToString() ?? "0";
        runtime.Services.Register<ICrashReporting>(new SentryCrashReporting(settings.CrashReportingDsn, "varnelle@" + version, runtime.LoggerFactory.CreateLogger("CrashReporting")));
        runtime.Services.Register<ILinkOpener>(new DesktopLinkOpener(runtime.LoggerFactory.CreateLogger("Links")));
        runtime.Services.Register(new StoreLinks(settings.StoreLink, settings.ReviewStoreUrl));
        var permissions = new PermissionPrompts(runtime);
        // RegisterHostActivity computes this folder again from the same arguments, so the picker
        // and the activity agree on it; change both calls together.
        var recordings = GalleryFolders.Recordings(settings.DataDirectory, DataDirectoryMoved(settings));
        runtime.Services.Register<IGalleryPicker>(new DesktopGalleryPicker(runtime, GalleryLocations.ForUser(runtime.Folders.Root, recordings), permissions));
        runtime.Services.Register(new UploadAccount(settings.UploadAccountId));
        var microphone = new MicrophoneCapture(VoiceInput.Sources(settings.VoiceInput), settings.Ffmpeg, runtime.LoggerFactory.CreateLogger("Microphone"));
        // The recorder and voice chat share this one capture. Adding it before them means it is
        // disposed only after both.
        owned.Add(microphone);
        RegisterHostActivity(runtime, settings, permissions, microphone, owned);
        RegisterVoice(runtime, settings, microphone, permissions, owned);
        return owned;
    }

    /// <summary>The share panel, the gallery index and the activity's recorder and permission dialogs.</summary>
    static void RegisterHostActivity(Runtime runtime, DesktopSettings settings, PermissionPrompts permissions, MicrophoneCapture microphone, CompositeDisposable owned)
    {
        // The recorder gets this instance directly and RegisterVoice looks it up, so both see the
        // same window state.
        var frames = new WindowFrameEvents();
        runtime.Services.Register(frames);
        var toasts = runtime.Services.Require<IToasts>();
        runtime.Services.Register<IShareSheet>(new SharePanel(runtime));
        runtime.Services.Register<ITextPictures>(new FontTextPictures(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf")));
        var gallery = new GalleryIndex();
        runtime.Services.Register<IGalleryIndex>(gallery);
        var recorder = new ScreenRecorder(runtime, frames, settings.Ffmpeg, toasts, microphone, new PromptedMicrophonePermission(permissions));
        owned.Add(recorder);
        runtime.Services.Register(recorder);
        var folder = GalleryFolders.Recordings(settings.DataDirectory, DataDirectoryMoved(settings));
        runtime.Services.Register<IHostActivity>(new DesktopActivity(runtime, recorder, permissions, gallery, folder));
    }

    /// <summary>
    /// Compares full paths, so a relative and an absolute spelling of the default folder both count
    /// as not moved.
    /// </summary>
    static bool DataDirectoryMoved(DesktopSettings settings) =>
        Path.GetFullPath(settings.DataDirectory) != Path.GetFullPath(new DesktopSettings().DataDirectory);

    /// <summary>Voice chat over the room service: the shared microphone in, the sound device (or the VoiceOutput file) out.</summary>
    static void RegisterVoice(Runtime runtime, DesktopSettings settings, MicrophoneCapture microphone, PermissionPrompts permissions, CompositeDisposable owned)
    {
        var frames = runtime.Services.Require<WindowFrameEvents>();
        var log = runtime.LoggerFactory.CreateLogger("Voice");
        // Passed to the voice service as a factory, so HasWindow is read when a player is opened,
        // not during registration. A VoiceOutput file wins even when there is a window.
        IVoicePlayer Open(VoiceMixer mixer) =>
            settings.VoiceOutput is { } file ? new WavFilePlayer(file, mixer, log)
            : frames.HasWindow ? new SoundDevicePlayer(mixer)
            : new NoVoicePlayer("a run without a window has no sound output (the setting VoiceOutput can name a WAV file to play into)");
        var voice = new DesktopVoiceService(runtime, runtime.Services.Require<RoomService>(), microphone, new PromptedMicrophonePermission(permissions), Open);
        runtime.Services.Register<IVoiceService>(voice);
        owned.Add(voice);
    }

    /// <summary>The simulated AR session runs in the drawing scenes.</summary>
    static void RegisterArSession(Runtime runtime, DesktopSettings settings)
    {
        var session = new SimulatedArSession(new SimulatedArOptions { InjectedStatus = settings.ArStatus, ShowControlsHint = settings.ShowControlsHint });
        session.Attach(runtime, SimulatedArSession.DrawingScenes.Contains);
    }

    static void RegisterBackend(Runtime runtime, DesktopSettings settings, CompositeDisposable owned)
    {
        BackendAddress address;
        // An explicit Rooms setting wins in every branch, since the later assignments only fill a
        // null.
        string? rooms = settings.Rooms;
        if (settings.Server is { } url)
        {
            address = BackendAddress.FromUrls(url, settings.UploadServer);
            // Only the host is taken: a server URL with host "box" and port 5080 gives "box".
            rooms ??= new Uri(url).Host;
        }
        else if (EmbeddedServer.Start(settings.DataDirectory, runtime.LoggerFactory) is { } embedded)
        {
            owned.Add(embedded);
            // Already final although the server may still be starting: its ports are chosen before
            // Start returns, and a restart keeps them.
            address = embedded.Address;
            // Holds requests until the server answers; for a reused server the task is already
            // complete.
            runtime.Web.SendGate = embedded.Ready;
            // Runs on a worker thread while EmbeddedServer holds its lock, which its Dispose also
            // takes, so keep this handler short and non-blocking.
            embedded.Restarting += ready => runtime.Web.SendGate = ready;
            rooms ??= embedded.Rooms;
        }
        else
        {
            // Reached when Start returns null, as when the server's DLL is missing. The program
            // carries on with the loopback address so the services below can still be built.
            runtime.Log.LogError("No back end: accounts, the catalogue and uploads will report server errors");
            address = BackendAddress.Loopback;
        }
        runtime.Services.Register(address);
        runtime.Services.Register(new VarnelleWebservices(address));
        // The fallback applies when there is no back end, or when a reused server's discovery file
        // names no room endpoint.
        var roomService = new RoomService(runtime, RoomServiceAddress.Parse(rooms ?? "127.0.0.1"));
        runtime.Services.Register(roomService);
        // Added after the embedded server, so the room service closes before the server process is
        // killed.
        owned.Add(roomService);
    }
}

/// <summary>Disposes what it holds, last added first.</summary>
sealed class CompositeDisposable : IDisposable
{
    /// <summary>
    /// With an embedded server, the order out is voice, recorder, microphone, room service, server.
    /// </summary>
    readonly Stack<IDisposable> _items = new();
    public void Add(IDisposable item) => _items.Push(item);
    /// <summary>
    /// Items are popped as they are disposed, so a second call finds the stack empty and does
    /// nothing.
    /// </summary>
    public void Dispose()
    {
        while (_items.TryPop(out var item)) item.Dispose();
    }
}
