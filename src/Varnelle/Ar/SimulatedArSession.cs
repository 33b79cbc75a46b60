using System.Numerics;
using Varnelle.App.Platform;
using Varnelle.App.Shell;
using Varnelle.Engine;
using Varnelle.Engine.Scene;

namespace Varnelle.Desktop.Ar;

/// <summary>
/// An AR session on the desktop: the camera looks into a simulated room, the device pose follows the
/// keys or a script, and planes are found on the floor, the table and the boxes as they come into
/// view. It steps at the start of every frame and then sets the main camera to the device pose.
/// Everything follows from the seed and the frame times, so runs repeat exactly.
/// </summary>
public sealed class SimulatedArSession : IArTracking, IDevicePoseControl
{
    /// <summary>The scenes in which the app expects a camera picture and tracking.</summary>
    public static readonly IReadOnlySet<string> DrawingScenes = new HashSet<string> { SceneNames.SinglePlayer, SceneNames.Multiplayer };

    /// <summary>Camera positions closer than this to a wall or inside a block see nothing: tracking is lost.</summary>
    const float CoveredDistance = 0.05f;

    readonly DevicePose _pose = new();
    readonly FeatureMap _features;
    readonly RoomBackdrop _backdrop;
    readonly List<SimulatedPlane> _newPlanes = new();
    readonly ValueNoise _noise;
    List<SurfaceScan> _scans = new();
    Runtime? _runtime;
    Predicate<string>? _runsInScene;
    SceneObject? _room, _hint;
    ArSessionStatus? _injected;
    float _elapsed;
    int _nextPlaneId = 1;
    bool _running;

    public SimulatedArSession(SimulatedArOptions? options = null, RoomLayout? room = null)
    {
        Options = options ?? new SimulatedArOptions();
        Room = room ?? RoomLayout.Default();
        _noise = new ValueNoise(Options.Seed);
        _features = new FeatureMap(Room, Options.Seed);
        _backdrop = new RoomBackdrop(Room, Options.Seed);
        _injected = Options.InjectedStatus;
        _pose.Set(Options.StartPosition, Options.StartYawDegrees, Options.StartPitchDegrees);
    }

    public SimulatedArOptions Options { get; }
    public RoomLayout Room { get; }
    public bool IsRunning => _running;
    public int KnownFeaturePoints => _features.KnownCount;

    public ArSessionStatus Status
    {
        get
        {
            if (!_running) return ArSessionStatus.None;
            if (_elapsed < Options.StartSeconds) return ArSessionStatus.Starting;
            if (_injected is { } injected) return injected;
            return Room.IsFree(_pose.Position, CoveredDistance) ? ArSessionStatus.Tracking : ArSessionStatus.TrackingLost;
        }
    }

    public Vector3 DevicePosition => _pose.Position;
    public Quaternion DeviceRotation => _pose.Rotation;

    /// <summary>
    /// Registers the session as the runtime's AR service and runs it in every scene whose name passes
    /// <paramref name="runsInScene"/> (every scene when null); each load of such a scene starts it
    /// afresh, with its room picture and key hint, and any other scene stops it.
    /// </summary>
    public void Attach(Runtime runtime, Predicate<string>? runsInScene = null)
    {
        if (_runtime is not null) throw new InvalidOperationException("The AR session is already attached to a runtime.");
        _runtime = runtime;
        _runsInScene = runsInScene;
        runtime.Services.Register<IArTracking>(this);
        runtime.Services.Register(this);
        runtime.Services.Register<IDevicePoseControl>(this);
        runtime.FrameStarted += Step;
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        OnSceneLoaded(runtime.Scenes.ActiveSceneName);
    }

    /// <summary>Stops the session and removes its objects; it stays registered and reports no status.</summary>
    public void Detach()
    {
        if (_runtime is not { } runtime) return;
        Stop();
        runtime.FrameStarted -= Step;
        runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        _runtime = null;
    }

    /// <summary>Reports <paramref name="status"/> once started (null: back to tracking as the pose allows).</summary>
    public void InjectStatus(ArSessionStatus? status) => _injected = status;

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        _pose.Set(position, rotation);
        ApplyPoseToCamera();
    }

    /// <summary>Yaw in degrees to the left of looking along −Z, pitch in degrees up from the horizon.</summary>
    public void SetPose(Vector3 position, float yawDegrees, float pitchDegrees)
    {
        _pose.Set(position, yawDegrees, pitchDegrees);
        ApplyPoseToCamera();
    }

    public void LookAt(Vector3 position, Vector3 target)
    {
        var direction = target - position;
        if (direction.LengthSquared() < 1e-12f) { SetPose(position, _pose.Rotation); return; }
        SetPose(position, Rotations.LookRotation(Vector3.Normalize(direction), Vector3.UnitY));
    }

    /// <summary>The planes that stand on their own.</summary>
    public IReadOnlyList<SimulatedPlane> Planes => _scans.SelectMany(s => s.Planes).ToArray();

    public void GetAllPlanes(List<IDetectedPlane> into)
    {
        into.Clear();
        foreach (var scan in _scans) into.AddRange(scan.Planes);
    }

    public void GetNewPlanes(List<IDetectedPlane> into)
    {
        into.Clear();
        into.AddRange(_newPlanes);
    }

    /// <summary>
    /// The nearest hit of the ray through the pixel: on a plane inside its outline where nothing of the
    /// room stands in front, or on a face of the room near a learnt feature point. Only while tracking.
    /// </summary>
    public bool HitTest(Vector2 screenPoint, ArHitKinds kinds, out ArHit hit)
    {
        hit = default;
        if (_runtime is null || Status != ArSessionStatus.Tracking || kinds == ArHitKinds.None) return false;
        if (!float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return false;
        var view = View();
        var (origin, direction) = view.RayThrough(screenPoint, _runtime.Screen.Size);
        var roomHit = Room.Raycast(origin, direction);
        var found = false;
        if (kinds.HasFlag(ArHitKinds.PlaneWithinBoundary) && MathF.Abs(direction.Y) > 1e-6f)
        {
            foreach (var plane in Planes)
            {
                var t = (plane.Surface.Center.Y - origin.Y) / direction.Y;
                if (t <= view.Near || (found && t >= hit.Distance)) continue;
                var point = origin + direction * t;
                if (!PlaneGeometry.Contains(plane.Boundary, point.X, point.Z)) continue;
                if (roomHit is { } r && r.Distance < t - 0.005f) continue; // something of the room is in front
                hit = new ArHit(point, Quaternion.Identity, t, plane);
                found = true;
            }
        }
        if (kinds.HasFlag(ArHitKinds.FeaturePointWithNormal) && roomHit is { } onRoom && (!found || onRoom.Distance < hit.Distance - 0.005f)
            && onRoom.Distance > view.Near && _features.Supports(onRoom))
        {
            hit = new ArHit(onRoom.Point, UpTo(onRoom.Normal), onRoom.Distance, null);
            found = true;
        }
        return found;
    }

    void OnSceneLoaded(string scene)
    {
        if (_runsInScene is null || _runsInScene(scene)) Start();
        else Stop();
    }

    void Start()
    {
        Stop();
        var runtime = _runtime!;
        _running = true;
        _elapsed = 0;
        _scans = Room.Surfaces.Select(s => new SurfaceScan(s, Room, _noise)).ToList();
        _features.Forget();
        _pose.Set(Options.StartPosition, Options.StartYawDegrees, Options.StartPitchDegrees);
        if (Options.ShowRoom) _room = _backdrop.Build(runtime);
        if (Options.ShowControlsHint) _hint = ControlsHint.Build(runtime);
        ApplyPoseToCamera();
    }

    void Stop()
    {
        _running = false;
        _newPlanes.Clear();
        foreach (var scan in _scans) scan.StopAll();
        _scans = new List<SurfaceScan>();
        foreach (var o in new[] { _room, _hint })
            if (o is { IsDestroyed: false }) _runtime?.Destroy(o);
        _room = _hint = null;
    }

    void Step()
    {
        if (!_running || _runtime is not { } runtime) return;
        _newPlanes.Clear();
        var dt = runtime.Time.Delta;
        _elapsed += dt;
        if (runtime.Ui.Focused is null) _pose.Drive(runtime.Input, dt, Options.MoveSpeed, Options.TurnSpeed, Room);
        ApplyPoseToCamera();
        var tracking = Status == ArSessionStatus.Tracking;
        if (tracking)
        {
            var view = View();
            foreach (var scan in _scans) scan.Observe(view, _elapsed, dt, NewPlane, _newPlanes);
            _features.Observe(view, dt);
        }
        foreach (var scan in _scans)
            foreach (var plane in scan.Planes)
                plane.TrackingState = tracking ? PlaneTrackingState.Tracking : PlaneTrackingState.Paused;
    }

    SimulatedPlane NewPlane(PlaneSurface surface) => new(_nextPlaneId++, surface);

    DeviceView View()
    {
        var runtime = _runtime!;
        var fov = runtime.MainCamera?.FieldOfView ?? 60f;
        var aspect = MathF.Max(1, runtime.Screen.Width) / (float)MathF.Max(1, runtime.Screen.Height);
        return new DeviceView(_pose.Position, _pose.Rotation, fov, aspect);
    }

    void ApplyPoseToCamera()
    {
        if (!_running || _runtime?.MainCamera is not { } camera) return;
        camera.Transform.Position = _pose.Position;
        camera.Transform.Rotation = _pose.Rotation;
    }

    /// <summary>The rotation that turns +Y onto the normal.</summary>
    static Quaternion UpTo(Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        var dot = Vector3.Dot(Vector3.UnitY, n);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
