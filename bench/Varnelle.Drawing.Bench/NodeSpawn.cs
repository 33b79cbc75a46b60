using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varnelle.App.Drawing;
using Varnelle.App.Platform;
using Varnelle.App.Scenes;
using Varnelle.Engine;
using Varnelle.Engine.Hosting;

namespace Varnelle.Drawing.Bench;

/// <summary>
/// The cost of one stroke node (spawn, name, and its first frame, where it finds its predecessor)
/// in the real drawing scene that already holds some number of nodes.
/// </summary>
public class NodeSpawn
{
    public const int Batch = 4_000;

    sealed class OneFloor : IArTracking
    {
        sealed class Floor : IDetectedPlane
        {
            public int Id => 1;
            public PlaneTrackingState TrackingState => PlaneTrackingState.Tracking;
            public Vector3 Center => Vector3.Zero;
            public Vector3 Normal => Vector3.UnitY;
            public IDetectedPlane? AbsorbedBy => null;
            public void GetBoundary(List<Vector3> into) => into.Clear();
        }

        readonly Floor _floor = new();
        public ArSessionStatus Status => ArSessionStatus.Tracking;
        public Vector3 DevicePosition => Vector3.Zero;
        public Quaternion DeviceRotation => Quaternion.Identity;
        public void GetAllPlanes(List<IDetectedPlane> into) { into.Clear(); into.Add(_floor); }
        public void GetNewPlanes(List<IDetectedPlane> into) => into.Clear();
        public bool HitTest(Vector2 screenPoint, ArHitKinds kinds, out ArHit hit) { hit = default; return false; }
    }

    string _dataDir = "";
    Runtime? _runtime;
    HeadlessHost? _host;
    PaintObjectManager? _spawner;
    int _step;

    [Params(1_000, 20_000)]
    public int ExistingNodes { get; set; }

    /// <summary>Runs the spawn path long enough for the JIT to settle, whichever size is measured first.</summary>
    [GlobalSetup]
    public void WarmUp()
    {
        var size = ExistingNodes;
        ExistingNodes = 30_000;
        BuildScene();
        SpawnAndStartNodes();
        DropScene();
        ExistingNodes = size;
    }

    [IterationSetup]
    public void BuildScene()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "varnelle-bench-" + Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { DataDirectory = _dataDir });
        _runtime.Services.Register<IArTracking>(new OneFloor());
        SceneCatalog.Register(_runtime);
        _runtime.Scenes.LoadNow(VarnelleSinglePlayerScene.Name);
        _host = new HeadlessHost(_runtime);
        _host.Frames(2);
        _spawner = AR_Doodle_DrawingManager.Instance(_runtime)!.PaintObjectManagerInstance!;
        _step = 0;
        for (var i = 0; i < ExistingNodes; i++)
        {
            Spawn();
            if (i % 64 == 63) _host.Frame();
        }
        _host.Frame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public void SpawnAndStartNodes()
    {
        for (var i = 0; i < Batch; i++)
        {
            Spawn();
            _host!.Frame();
        }
    }

    /// <summary>A node where a finger sweeping the middle of the screen would put it.</summary>
    void Spawn()
    {
        var t = _step++ % 200 / 200f;
        _spawner!.MousePosition = new Vector3(150 + 240 * t, 300 + 360 * t, 0.5f);
        _spawner.SpawnNode();
    }

    [IterationCleanup]
    public void DropScene()
    {
        _runtime?.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
