using Varnelle.Engine.Scene;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;

namespace Varnelle.App.Platform.Rooms;

/// <summary>
/// The network identity of a scene object: by default its current name, which the scene gives it alike on
/// every device, so renaming the object renames the view; network objects get the number the room service
/// gave them. Remote calls to it reach the methods of its object's components that are marked
/// <see cref="RemoteCallableAttribute"/>.
/// </summary>
public sealed class NetworkView : Component
{
    ViewId? _number;

    public ViewId Id => _number ?? ViewId.Named(SceneObject.Name);
    /// <summary>The actor that created this network object; 0 for a scene object's view.</summary>
    public int OwnerActor { get; private set; }
    /// <summary>Created by this device (always true for a scene object's view).</summary>
    public bool IsMine { get; private set; } = true;
    /// <summary>Who sent the call being delivered now.</summary>
    public RoomPlayer? LastSender { get; internal set; }

    RoomService? Service => RoomService.Of(Runtime);

    protected override void OnDestroy()
    {
        if (_number is not null) Service?.Unregister(this);
    }

    internal void Bind(ViewId id, int owner, bool mine)
    {
        if (_number is not null) Service?.Unregister(this);
        _number = id;
        OwnerActor = owner;
        IsMine = mine;
        Service?.Register(this);
    }

    /// <summary>
    /// Calls <paramref name="method"/> on this view's object on every member, or on every other member, by its bare
    /// name and unchecked: what a declaration (<see cref="DeclaredCall"/>) sends through, and what tests that play a
    /// hostile member send. App code sends only declared calls (<c>SharedSceneCalls</c>).
    /// </summary>
    internal bool SendUndeclared(string method, CallTarget target, params object[] args) => Service?.Send(this, method, target, args) ?? false;
}
