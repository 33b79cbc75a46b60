using Varnelle.Engine.Scene;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;

namespace Varnelle.App.Platform.Rooms;

/// <summary>
/// The network identity of a scene object: by default its name, which is the same on every device;
/// network objects get the number the room service gave them. Remote calls to it reach the methods of
/// its object's components that are marked <see cref="RemoteCallableAttribute"/>.
/// </summary>
public sealed class NetworkView : Component
{
    bool _bound;

    public ViewId Id { get; private set; }
    /// <summary>The actor that created this network object; 0 for a scene object's view.</summary>
    public int OwnerActor { get; private set; }
    /// <summary>Created by this device (always true for a scene object's view).</summary>
    public bool IsMine { get; private set; } = true;
    /// <summary>Who sent the call being delivered now.</summary>
    public RoomPlayer? LastSender { get; internal set; }

    RoomService? Service => RoomService.Of(Runtime);

    protected override void Awake()
    {
        if (!_bound) Id = ViewId.Named(SceneObject.Name);
        Service?.Register(this);
    }

    protected override void OnDestroy() => Service?.Unregister(this);

    internal void Bind(ViewId id, int owner, bool mine)
    {
        Service?.Unregister(this);
        Id = id;
        OwnerActor = owner;
        IsMine = mine;
        _bound = true;
        Service?.Register(this);
    }

    /// <summary>Calls <paramref name="method"/> on this view's object on every member, or on every other member.</summary>
    public bool RPC(string method, CallTarget target, params object[] args) => Service?.Send(this, method, target, args) ?? false;
}
