using System.Numerics;
using Microsoft.Extensions.Logging;
using Varnelle.App.Multiplayer;
using Varnelle.Engine;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;

namespace Varnelle.App.Platform.Rooms;

/// <summary>
/// The room service as the app's components see it: one connection per device, stepped at the start of
/// every frame so that every callback runs on the main thread; arriving calls go to the network view
/// they name, network objects are built from the runtime's templates, and scenes loaded by the master
/// are loaded here too.
/// </summary>
public sealed class RoomService : IDisposable
{
    public const string GameVersion = "0.9";

    readonly Runtime _runtime;
    readonly ILogger _log;
    readonly RemoteCallDispatcher _dispatcher;
    /// <summary>Views of network objects by number; a scene object's view is found by its object's name.</summary>
    readonly Dictionary<ViewId, NetworkView> _views = new();
    readonly Func<Task<RoomCredentials>> _credentials;
    bool _toldNotInRoom;

    /// <param name="credentials">Where tickets come from; by default the back end, with the login's room token.</param>
    public RoomService(Runtime runtime, RoomServiceAddress address, RoomClientOptions? options = null, Func<Task<RoomCredentials>>? credentials = null)
    {
        _runtime = runtime;
        _credentials = credentials ?? new RoomTicketSource(runtime).Fetch;
        Address = address;
        _log = runtime.LoggerFactory.CreateLogger("Rooms");
        _dispatcher = new RemoteCallDispatcher(_log);
        // The transport keeps its own threads, so a frame loop that stalls (a long load, a debugger) keeps the room.
        options ??= new RoomClientOptions { UseBackgroundThreads = true };
        if (address.Others.Count > 0)
            options.OtherServers = address.Others.Select(o => new System.Net.DnsEndPoint(o.Host, o.Port)).ToArray();
        Client = new RoomClient(options, _log);
        Client.RemoteCallArrived += Deliver;
        Client.ObjectInstantiated += Build;
        Client.ObjectDestroyed += Remove;
        Client.SceneLoadRequested += scene => _runtime.Scenes.Load(scene);
        Client.ConnectionFailed += cause => RefusedForLogin = cause.Failure == RoomFailure.NotAuthenticated;
        Client.ConnectedToServer += () => RefusedForLogin = false;
        // Kept across a restart of the app: the main menu then offers "Rejoin ROOM".
        Client.CredentialChanged += credential => RoomRejoinStore.Save(_runtime, credential);
        Client.LeftRoom += () => RoomRejoinStore.Forget(_runtime);
        runtime.FrameStarted += Step;
        runtime.Scenes.SceneLoaded += RebuildNetworkObjects;
    }

    /// <summary>
    /// The room's network objects outlive a scene: those a load destroyed (a latecomer receives them in the main menu,
    /// just before the shared scene loads) are made again in the new one.
    /// </summary>
    void RebuildNetworkObjects(string scene)
    {
        if (!Client.InRoom) return;
        foreach (var item in Client.NetworkObjects)
            if (!_views.TryGetValue(item.View, out var view) || view.IsDestroyed) Build(item);
    }

    /// <summary>Calls held for a scene that is loading, or beyond a frame's share while catching up, in arrival order.</summary>
    readonly Queue<RemoteCall> _held = new();

    /// <summary>Calls applied in one frame at most while catching up, so the progress line moves and the frame stays short.</summary>
    public const int CallsPerFrame = 2000;

    /// <summary>Calls that arrived and wait to be applied (see <see cref="CatchUpProgress"/>).</summary>
    public int HeldCalls => _held.Count;

    /// <summary>How much of the room's drawing this member has caught up with since it (re)joined, 0 to 1.</summary>
    public double CatchUpProgress
    {
        get
        {
            var arrived = Client.CatchUpProgress;
            var total = Client.CatchUpTotal;
            return total <= 0 ? 1 : Math.Clamp(arrived - (double)_held.Count / total, 0, 1);
        }
    }

    /// <summary>At the start of each frame: what arrived is taken in, then held calls are applied while no scene loads.</summary>
    void Step()
    {
        Client.Poll();
        for (var applied = 0; applied < CallsPerFrame && _held.Count > 0 && !_runtime.Scenes.LoadPending; applied++)
            Apply(_held.Dequeue());
    }

    public RoomServiceAddress Address { get; }
    /// <summary>Operations, state and callbacks of the connection; callbacks fire during the frame.</summary>
    public RoomClient Client { get; }

    public static RoomService? Of(Runtime runtime) => runtime.Services.Get<RoomService>();

    /// <summary>The last connection attempt failed for want of a login: a new login may connect again.</summary>
    public bool RefusedForLogin { get; private set; }

    /// <summary>
    /// Connects with the app's game version and a fresh ticket of the logged-in user, whose user name is the
    /// nickname; a missing login or ticket ends in the client's connection-failed callback.
    /// </summary>
    public bool Connect() => Client.Connect(Address.Host, Address.Port, GameVersion, _credentials);

    /// <summary>Creates a network object of a template on every member, owned by this device.</summary>
    public ViewId? Instantiate(string template, Vector3 position, Quaternion rotation) => Client.Instantiate(template, position, rotation);

    internal void Register(NetworkView view)
    {
        if (_views.TryGetValue(view.Id, out var other) && other != view && !other.IsDestroyed)
            _log.LogWarning("Two network views claim {View}; the newer one receives its calls", view.Id);
        _views[view.Id] = view;
    }

    internal void Unregister(NetworkView view)
    {
        if (_views.TryGetValue(view.Id, out var current) && current == view) _views.Remove(view.Id);
    }

    internal bool Send(NetworkView view, string method, CallTarget target, object[] args)
    {
        // On the way back into the room after a drop the client keeps the call and sends it on return.
        if (!Client.CanSendCalls)
        {
            // A scene drawn on after the room is gone would otherwise log every node it makes.
            if (!_toldNotInRoom) _log.LogWarning("{Method} to {View} not sent: not in a room (later calls are not sent either until a room is joined)", method, view.Id);
            else _log.LogDebug("{Method} to {View} not sent: not in a room", method, view.Id);
            _toldNotInRoom = true;
            return false;
        }
        _toldNotInRoom = false;
        return Client.SendCall(view.Id, method, target, args);
    }

    /// <summary>The active view a call is addressed to: a numbered one, or the active object of that name.</summary>
    NetworkView? ViewFor(ViewId id) =>
        id.IsNamed ? _runtime.Find(id.Name!)?.GetComponent<NetworkView>()
        : _views.TryGetValue(id, out var view) && !view.IsDestroyed && view.SceneObject.ActiveInHierarchy ? view : null;

    /// <summary>
    /// A call applies now, unless a scene is about to load (the shared scene a latecomer's catch-up starts, whose
    /// objects the next calls are for) or earlier calls still wait: then it waits its turn.
    /// </summary>
    void Deliver(RemoteCall call)
    {
        if (_held.Count > 0 || _runtime.Scenes.LoadPending)
        {
            _held.Enqueue(call);
            return;
        }
        Apply(call);
    }

    void Apply(RemoteCall call)
    {
        if (ViewFor(call.View) is not { } view)
        {
            _log.LogInformation("{Method} for {View} dropped: no such view here", call.Method, call.View);
            return;
        }
        // The checks every receiver would repeat (a member sent it, the declared types, each argument's rule) happen here once.
        if (SharedSceneCalls.All.TryGetValue(call.Method, out var declared) && declared.Problem(call.Arguments, call.Sender) is { } problem)
        {
            _log.LogWarning("{Method} from {Sender} for {View} dropped: {Problem}", call.Method, call.Sender?.ToString() ?? $"actor {call.SenderActor}", call.View, problem);
            return;
        }
        view.LastSender = call.Sender;
        _dispatcher.Dispatch(view.SceneObject.Components, call);
    }

    void Build(NetworkObject item)
    {
        var template = _runtime.Templates.Get(item.Template);
        if (template is null)
        {
            _log.LogWarning("No template {Template} for network object {View}", item.Template, item.View);
            return;
        }
        var o = _runtime.Instantiate(template, item.Position, item.Rotation);
        var view = o.GetComponent<NetworkView>() ?? o.AddComponent<NetworkView>();
        view.Bind(item.View, item.OwnerActor, item.IsMine);
    }

    void Remove(NetworkObject item)
    {
        if (_views.TryGetValue(item.View, out var view) && !view.IsDestroyed) _runtime.Destroy(view.SceneObject);
    }

    public void Dispose()
    {
        _runtime.FrameStarted -= Step;
        _runtime.Scenes.SceneLoaded -= RebuildNetworkObjects;
        // Ending the app says goodbye to the room: there is no way back into it afterwards.
        if (Client.InRoom) RoomRejoinStore.Forget(_runtime);
        Client.Dispose();
    }
}
