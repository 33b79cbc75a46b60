/*
 * Gives a test the steps to set up, operate and inspect the app on one device. Setup comes first
 * and leaves the runtime in an empty scene; Start then adds the room and voice services and opens
 * the main menu; Stop disposes what Start created. The class keeps no state of its own: each step
 * finds what it needs in the device's runtime, and the queries answer with plain strings, numbers
 * and booleans.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.App.Multiplayer;
using Varnelle.App.Platform;
using Varnelle.Desktop.Services.Keyboard;
using Varnelle.Desktop.Services.Toasts;
using Varnelle.App.Platform.Rooms;
using Varnelle.App.Platform.Voice;
using Varnelle.App.Scenes;
using Varnelle.App.Shell;
using Varnelle.Desktop.Ar;
using Varnelle.Desktop.Services.Microphone;
using Varnelle.Desktop.Services.Permissions;
using Varnelle.Desktop.Services.Voice;
using Varnelle.Engine;
using Varnelle.Engine.Hosting;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;
using Varnelle.Testing;

namespace Varnelle.Tests.Voice;

/// <summary>
/// Runs inside one isolated device: the real scene chain from the main menu with a logged-in user, the
/// simulated AR session, the room service on the test's server, and the desktop voice service with an
/// ffmpeg input as its microphone (already allowed) and a WAV file as its speaker.
/// </summary>
public static class VoiceSceneAgent
{
    public static void Setup(Runtime runtime)
    {
        new SimulatedArSession(new SimulatedArOptions { ShowControlsHint = false }).Attach(runtime, SimulatedArSession.DrawingScenes.Contains);
        runtime.Services.Register<IOnScreenKeyboard>(new KeyboardOverlay(runtime));
        runtime.Services.Register<IToasts>(new ToastLog());
        SceneCatalog.Register(runtime);
        // The empty scene gives the runtime something to run until Start has registered its
        // services and stored the login.
        runtime.Scenes.Add(new SceneDefinition("Boot", _ => { }));
        runtime.Scenes.LoadNow("Boot");
    }

    /// <summary>
    /// The ticketKey is Base64 and must decode to the key the server was started with, since the
    /// tickets are issued here. Each request for credentials gets a new ticket, valid for five
    /// minutes.
    /// </summary>
    public static void Start(DeviceDriver d, int port, string user, string ticketKey, string voiceInput, string output)
    {
        var r = d.Runtime;
        var tickets = new Varnelle.Rooms.Server.RoomTickets(Convert.FromBase64String(ticketKey));
        var rooms = new RoomService(r, new RoomServiceAddress("127.0.0.1", port),
            credentials: () => Task.FromResult(tickets.Issue(user, DateTimeOffset.UtcNow.AddMinutes(5))));
        r.Services.Register(rooms);
        // These values are stored before the main menu loads, so that it finds the intro marked,
        // the user logged in and the microphone already allowed.
        r.Store.SetString(PersistedKeys.Intro, PersistedKeys.Intro);
        r.Store.SetString(PersistedKeys.Login, user);
        r.Store.SetString(PermissionPrompts.KeyPrefix + PromptedMicrophonePermission.Permission, PermissionPrompts.Granted);
        var microphone = new MicrophoneCapture(VoiceInput.Sources(voiceInput), "ffmpeg", NullLogger.Instance);
        var voice = new DesktopVoiceService(r, rooms, microphone, new PromptedMicrophonePermission(new PermissionPrompts(r)),
            mixer => new WavFilePlayer(output, mixer, NullLogger.Instance));
        // The voice service is registered twice: under its interface for the app, and under its
        // own type so that Stop can find it. The microphone is registered for Stop as well.
        r.Services.Register<IVoiceService>(voice);
        r.Services.Register(microphone);
        r.Services.Register(voice);
        r.Scenes.LoadNow(SceneNames.MainMenu);
    }

    /// <summary>
    /// The voice service goes first because it uses the microphone and the rooms. A service that
    /// was not registered is skipped.
    /// </summary>
    public static void Stop(DeviceDriver d)
    {
        d.Runtime.Services.Get<DesktopVoiceService>()?.Dispose();
        d.Runtime.Services.Get<MicrophoneCapture>()?.Dispose();
        RoomService.Of(d.Runtime)?.Dispose();
    }

    public static void Tap(DeviceDriver d, string name) => new HostSteps(d.Host).Tap(name);

    /// <summary>
    /// The text goes to the host's input and names no field, so the tap has to choose it first. The
    /// closing frame lets the app take in the typed text.
    /// </summary>
    public static void TypeInto(DeviceDriver d, string field, string text)
    {
        Tap(d, field);
        d.Host.Input.Type(text);
        d.Host.Frame();
    }

    /// <summary>
    /// A missing object and an empty text both give an empty string; Shows tells them apart.
    /// </summary>
    public static string TextOf(DeviceDriver d, string name) => d.Runtime.Find(name)?.GetComponent<UiText>()?.Text ?? "";
    public static bool Shows(DeviceDriver d, string name) => d.Runtime.Find(name) is not null;
    /// <summary>
    /// Comparing with true turns a missing toggle into false.
    /// </summary>
    public static bool IsOn(DeviceDriver d, string toggle) => d.Runtime.Find(toggle)?.GetComponent<Toggle>()?.IsOn == true;
    /// <summary>
    /// Without a room service this gives 0, so a test can poll it at any time.
    /// </summary>
    public static int Members(DeviceDriver d) => RoomService.Of(d.Runtime)?.Client.Players.Count ?? 0;
    public static bool InRoom(DeviceDriver d) => RoomService.Of(d.Runtime)?.Client.InRoom == true;
    public static int RoomsListed(DeviceDriver d) => RoomService.Of(d.Runtime)?.Client.RoomList.Count ?? 0;
    public static void LeaveRoom(DeviceDriver d) => RoomService.Of(d.Runtime)?.Client.LeaveRoom();
    /// <summary>
    /// The cast relies on Setup having registered a ToastLog. The count covers all toasts since
    /// then, not just those still visible.
    /// </summary>
    public static int Toasts(DeviceDriver d) => ((ToastLog)d.Runtime.Services.Get<IToasts>()!).Shown.Count;

    /// <summary>The voice objects here, one line each: owner, whether it is this device's, whether it sends, whether speech comes through it now.</summary>
    public static string[] VoiceObjects(DeviceDriver d) => d.Runtime.Objects.AllActive()
        .Where(o => o.Tag == Test.PlayerTag)
        .Select(o => o.GetComponent<Test>()!)
        .Select(t => $"{t.OwnerActor} {(t.IsMine ? "mine" : "theirs")} {(t.IsTransmitter ? "speaks" : "silent")} {(t.IsTalking ? "talking" : "quiet")}")
        .Order().ToArray();
}
