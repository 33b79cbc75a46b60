using System.Diagnostics;
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Export;
using Varnelle.App.History;
using Varnelle.App.Platform;
using Varnelle.App.Saving;
using Varnelle.App.Scenes;
using Varnelle.Drawing.Bench;
using Varnelle.Engine;
using Varnelle.Engine.Hosting;

// Undo, save, open (which reads the whole drawing once for saving) and export of a large drawing in the real drawing scene, each against its budget:
// one frame of 60 Hz for the work the main thread does, a second to open, two to export. Each is the
// median of several runs after a warm-up run; the program exits 1 if a budget is missed.
const int Nodes = 50_000, StrokeNodes = 2_000, Runs = 5;
const double Frame = 1000.0 / 60;

var document = Synthetic(Nodes / StrokeNodes, StrokeNodes);
var dir = Directory.CreateTempSubdirectory("varnelle-keeping-bench-").FullName;
var file = Path.Combine(dir, "big" + DrawingFile.Extension);
DrawingFile.Write(file, document);
Console.WriteLine($"drawing: {document.NodeCount:N0} nodes in strokes of {StrokeNodes:N0}, file {new FileInfo(file).Length / 1024.0 / 1024:0.0} MB");

var rows = new List<(string What, double Ms, double Budget)>
{
    ("open (read the file, place every node, first frame)", Median(() => { using var s = new Scene(dir); return s.Time(() => s.Open(file)); }), 1000),
    ("undo of a 2,000-node stroke (main thread)", Median(() => { using var s = new Scene(dir); s.Open(file); s.RecordLastStroke(StrokeNodes); return s.Time(s.History.OnClickUndoButton); }), Frame),
    ("redo of a 2,000-node stroke (main thread)", Median(() => { using var s = new Scene(dir); s.Open(file); s.RecordLastStroke(StrokeNodes); s.History.OnClickUndoButton(); return s.Time(s.History.OnClickRedoButton); }), Frame),
    ("save after a node is erased: reading the scene (main thread)", Median(() => { using var s = new Scene(dir); s.Open(file); s.EraseOne(); return s.Time(() => s.Keeper.Snapshot()); }), Frame),
    ("save: writing the file and its picture (background)", Median(() => Time(() => { DrawingFile.Write(file + ".copy", document); ThumbnailSketch.Png(document, Matrix4x4.Identity); })), 1000),
    ("export to glTF binary", Median(() => Time(() => GlbExport.Write(document, new ExportParts(_ => null, _ => null, 0.04f, _ => null)))), 2000),
};
Directory.Delete(dir, recursive: true);

Console.WriteLine($"{"what",-56} {"median ms",10} {"budget ms",10} {"of budget",10}");
var missed = false;
foreach (var (what, ms, budget) in rows)
{
    missed |= ms > budget;
    Console.WriteLine($"{what,-56} {ms,10:0.0} {budget,10:0.0} {ms / budget,10:P0}{(ms > budget ? "  MISSED" : "")}");
}
return missed ? 1 : 0;

static double Median(Func<double> run)
{
    run(); // warm-up
    var times = Enumerable.Range(0, Runs).Select(_ => run()).Order().ToArray();
    return times[Runs / 2];
}

static double Time(Action work)
{
    var clock = Stopwatch.StartNew();
    work();
    return clock.Elapsed.TotalMilliseconds;
}

/// <summary>Strokes of the line brush in a few colours, spread in front of the camera.</summary>
static DrawingDocument Synthetic(int strokes, int nodes)
{
    var random = new Random(7);
    return new DrawingDocument
    {
        Name = "Bench",
        Strokes = Enumerable.Range(0, strokes).Select(s => new StrokeRecord
        {
            Brush = 0, Color = [s % 3 == 0 ? 1 : 0.2f, s % 3 == 1 ? 1 : 0.2f, s % 3 == 2 ? 1 : 0.2f, 1], Shader = "Unlit/Color", Size = 0.008f,
            Points = Enumerable.Range(0, nodes).SelectMany(i => new[] { -0.5f + i / (float)nodes, 1.2f + 0.02f * s + 0.01f * MathF.Sin(i * 0.1f), -0.6f - (float)random.NextDouble() * 0.01f }).ToArray(),
        }).ToArray(),
    };
}

/// <summary>The single-player drawing scene on a headless host with a tracked floor, so the drawing root is there at once.</summary>
sealed class Scene : IDisposable
{
    readonly string _data;
    readonly Runtime _runtime;
    readonly HeadlessHost _host;

    public Scene(string root)
    {
        _data = Path.Combine(root, Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { DataDirectory = _data });
        _runtime.Services.Register<IArTracking>(new OneFloor());
        SceneCatalog.Register(_runtime);
        _runtime.Scenes.LoadNow(VarnelleSinglePlayerScene.Name);
        _host = new HeadlessHost(_runtime);
        _host.Frames(2);
    }

    public DrawingHistory History => DrawingHistory.Instance(_runtime)!;
    public DrawingKeeper Keeper => DrawingKeeper.Instance(_runtime)!;
    PaintObjectManager Spawner => AR_Doodle_DrawingManager.Instance(_runtime)!.PaintObjectManagerInstance!;

    /// <summary>Opens the file as "My drawings" does and runs the frame that places it and the one that starts its nodes.</summary>
    public void Open(string file)
    {
        DrawingLibrary.Of(_runtime).OpenNext = file;
        _runtime.Scenes.LoadNow(VarnelleSinglePlayerScene.Name);
        _host.Frames(2);
        if (Spawner.Nodes.Count == 0) throw new InvalidOperationException("the drawing did not open");
    }

    /// <summary>The last nodes become one stroke step, as if just drawn.</summary>
    public void RecordLastStroke(int nodes) => History.Record(new VisibilityStep(Spawner.Nodes.Skip(Spawner.Nodes.Count - nodes), shown: true));

    /// <summary>A moment after opening (every node has started), a node in the middle of the drawing is erased, as a sweeping finger does.</summary>
    public void EraseOne()
    {
        _host.Frames(3);
        Spawner.Nodes[Spawner.Nodes.Count / 2].SetActive(false);
    }

    public double Time(Action work)
    {
        var clock = Stopwatch.StartNew();
        work();
        return clock.Elapsed.TotalMilliseconds;
    }

    public void Dispose()
    {
        _runtime.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
