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
