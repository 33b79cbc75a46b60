using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Platform.Rooms;
using Varnelle.App.Recording;
using Varnelle.App.Shell;
using Varnelle.Engine;
using Varnelle.Engine.Scene;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;

namespace Varnelle.App.Multiplayer;

/// <summary>
/// Where the others are: sends this device's pose to the room at most ten times a second (and once a second while it
/// stands still, so the others know it is there), and keeps one <see cref="MemberMarker"/> per other member that
/// has sent one. The markers live under this object, never under the drawing root, so no drawing or export holds
/// them; they are hidden when <see cref="Shown"/> is off, and while the screen is recorded unless
/// <see cref="InRecordings"/> is on.
/// </summary>
public sealed class PresenceMarkers : Component
{
    public const string ObjectName = "PresenceMarkers";
    public const double PosesPerSecond = 10;
    /// <summary>A device that stands still still says so this often, so that its marker does not fade.</summary>
    const double StillEvery = 1;
    /// <summary>Movement below these is no new pose: a tenth of a millimetre, about a tenth of a degree.</summary>
    const float StillDistance = 1e-4f, StillTurn = 0.999998f;

    readonly Dictionary<int, MemberMarker> _markers = new();
    readonly LatestValuePacer _pacer = new(PosesPerSecond);
    MemberPose? _sent;
    double _sentAt = double.NegativeInfinity;
    RoomClient? _client;

    public static PresenceMarkers? Instance(Runtime runtime) => runtime.Services.Get<PresenceMarkers>();

    /// <summary>Whether the others' markers show (the toggle in the member list); kept across rooms.</summary>
    public bool Shown
    {
        get => Runtime.Store.GetInt(PersistedKeys.PresenceHidden) == 0;
        set => Runtime.Store.SetInt(PersistedKeys.PresenceHidden, value ? 0 : 1);
    }

    /// <summary>Whether the markers show in screen recordings too; off unless the member turns it on.</summary>
    public bool InRecordings
    {
        get => Runtime.Store.GetInt(PersistedKeys.PresenceInRecordings) == 1;
        set => Runtime.Store.SetInt(PersistedKeys.PresenceInRecordings, value ? 1 : 0);
    }

    /// <summary>The markers by member number.</summary>
    public IReadOnlyDictionary<int, MemberMarker> Markers => _markers;

    /// <summary>The marker of the member called <paramref name="nickname"/>, if it has sent a pose.</summary>
    public MemberMarker? MarkerOf(string nickname) => _markers.Values.FirstOrDefault(m => m.Player.Nickname == nickname);

    protected override void Awake()
    {
        Runtime.Services.Register(this);
        _client = RoomService.Of(Runtime)?.Client;
        if (_client is null) return;
        _client.PoseArrived += OnPose;
        _client.PlayerLeft += OnLeft;
        _client.LeftRoom += Clear;
    }

    protected override void OnDestroy()
    {
        if (_client is null) return;
        _client.PoseArrived -= OnPose;
        _client.PlayerLeft -= OnLeft;
        _client.LeftRoom -= Clear;
    }

    void OnPose(RoomPlayer player, MemberPose pose)
    {
        var now = Runtime.Time.SinceStart;
        if (_markers.TryGetValue(player.ActorNumber, out var marker)) marker.Heard(pose, now);
        else _markers[player.ActorNumber] = new MemberMarker(Runtime, Transform, player, pose, now);
    }

    void OnLeft(RoomPlayer player)
    {
        if (_markers.Remove(player.ActorNumber, out var marker)) Runtime.Destroy(marker.Root);
    }

    void Clear()
    {
        foreach (var marker in _markers.Values) Runtime.Destroy(marker.Root);
        _markers.Clear();
    }

    protected override void Update()
    {
        var cam = Runtime.MainCamera;
        if (cam is null) return;
        SendOwnPose(cam.Transform);
        var now = Runtime.Time.SinceStart;
        var recording = VideoRecordManager.Instance(Runtime) is { IsRecording: true };
        var shown = Shown && (!recording || InRecordings);
        foreach (var marker in _markers.Values) marker.Step(now, Runtime.Time.Delta, cam.Transform.Position, shown);
    }

    void SendOwnPose(Transform camera)
    {
        if (_client is not { InRoom: true } client) return;
        var now = Runtime.Time.SinceStart;
        var tip = AR_Doodle_DrawingManager.Instance(Runtime)?.PaintObjectManagerInstance is { IsDestroyed: false } spawner ? spawner.StrokeTip : null;
        var pose = new MemberPose(camera.Position, camera.Rotation, tip is not null, tip ?? Vector3.Zero, 0);
        if (_sent is not { } last || Moved(last, pose) || now - _sentAt >= StillEvery) _pacer.Changed();
        if (!_pacer.Take(now) || pose.Problem() is not null) return;
        client.SendPose(pose);
        _sent = pose;
        _sentAt = now;
    }

    static bool Moved(MemberPose a, MemberPose b) =>
        a.Drawing != b.Drawing || Vector3.DistanceSquared(a.Position, b.Position) > StillDistance * StillDistance
        || Vector3.DistanceSquared(a.Tip, b.Tip) > StillDistance * StillDistance
        || MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) < StillTurn;
}
