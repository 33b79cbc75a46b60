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
    Random _random = new(3);
    Vector2 _at = new(270, 480);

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
        _random = new Random(3);
        _at = new Vector2(270, 480);
        for (var i = 0; i < ExistingNodes; i++)
        {
            Spawn();
            if (i % 64 == 63) _host.Frame();
        }
        _host.Frame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>A finger held down and moving as a user draws: every frame routes it, ray casts under it and spawns one node.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public void SpawnAndStartNodes()
    {
        var input = _host!.Input;
        for (var i = 0; i < Batch; i++)
        {
            var t = i % 200 / 200f;
            var p = new Vector2(150 + 240 * t, 300 + 360 * t);
            if (i == 0) input.Down(p); else input.Move(p);
            input.Pointer = p;
            _host.Frame();
        }
        input.Up();
        _host.Frame();
    }

    /// <summary>
    /// A node of a drawing made earlier, where a wandering stroke over the drawing band puts it (not
    /// the same few points over and over, which no drawing does).
    /// </summary>
    void Spawn()
    {
        _at += new Vector2((float)_random.NextDouble() - 0.5f, (float)_random.NextDouble() - 0.5f) * 12;
        _at = Vector2.Clamp(_at, new Vector2(100, 180), new Vector2(460, 820));
        _spawner!.MousePosition = new Vector3(_at, 0.5f + _step++ % 1000 / 1000f);
        _spawner.SpawnNode();
    }

    [IterationCleanup]
    public void DropScene()
    {
        _runtime?.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
