using System.Diagnostics;
using System.Globalization;
using Varnelle.Render.Bench;

// The program in its window (AppWindow) against a bare Raylib-cs loop drawing the same ribbons through the
// same cameras, with and without 4x multisampling, for a dense and a spread drawing: frames while a finger
// draws and while the camera turns, and the CPU of an idle window against the same window with an empty
// drawing. Every run is its own process (multisampling is fixed when a window opens); the rounds alternate
// the kinds and reverse their order, and the verdicts are ratios of medians. Figures on a shared machine are
// noisy: the load is printed before and after.
// --received-videos: ten videos received from another member of a room, in the window (ReceivedVideosWindow).
if (args is ["--received-videos"]) return ReceivedVideosWindow.Run();
// --replay: a 50,000-node drawing's replay at 16x against the finished drawing, in the window (ReplayWindow).
if (args is ["--replay"]) return ReplayWindow.Run();
// --recording: frames while recording a 20,000-node drawing against not recording, in the window (RecordingWindow).
if (args is ["--recording"]) return RecordingWindow.Run();
if (args is ["--run", "app", var drawingKind, var count, var pathFile])
{
    Console.WriteLine(AppWindow.Run(drawingKind, int.Parse(count, CultureInfo.InvariantCulture), pathFile).ToLine());
    return 0;
}
if (args is ["--run", var bare and ("bare" or "bare-msaa"), var barePath])
{
    Console.WriteLine(BareLoop.Run(barePath, multisample: bare == "bare-msaa").ToLine());
    return 0;
}

var rounds = 3;
// --memory: only the program's window at 200,000 nodes and with an empty drawing, judged on resident memory alone.
var memoryOnly = false;
var configs = new List<(string Drawing, int Nodes)> { ("dense", 20_000), ("dense", 50_000), ("spread", 50_000) };
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--memory") (memoryOnly, configs) = (true, [("dense", 200_000)]);
    else if (args[i] == "--only" && i + 1 < args.Length)
        configs = args[++i].Split(',').Select(c => c.Split(':')).Select(p => (p[0], int.Parse(p[1], CultureInfo.InvariantCulture))).ToList();
    else { Console.Error.WriteLine($"unknown argument {args[i]}; use --rounds N, --memory and --only dense:50000,spread:200000"); return 2; }
}

Console.WriteLine($"load before: {MachineLoad.Read()} on {Environment.ProcessorCount} cores");
var folder = Directory.CreateTempSubdirectory("varnelle-render-bench-").FullName;
var results = new Dictionary<(string Kind, string Drawing, int Nodes), List<RunResult>>();
string[] kinds = memoryOnly ? ["app"] : ["app", "bare", "bare-msaa"];
for (var round = 0; round < rounds; round++)
{
    foreach (var (drawing, nodes) in configs.Append(("dense", 0)))
    {
        var path = Path.Combine(folder, $"{drawing}-{nodes}.json");
        // The app's run writes what the bare loop draws: it goes first in the first round, and the order turns each round.
        var order = round == 0 ? kinds : round % 2 == 1 ? kinds.Reverse().ToArray() : kinds;
        foreach (var kind in nodes == 0 ? ["app"] : order)
        {
            string[] childArgs = kind == "app" ? ["app", drawing, nodes.ToString(CultureInfo.InvariantCulture), path] : [kind, path];
            var r = RunChild(childArgs);
            if (r is null) return 3;
            Console.WriteLine($"round {round + 1} {kind,-9} {drawing,-6} {nodes,7:N0}: drawing {r.DrawingMs,6:0.00} ms, orbiting {r.OrbitingMs,6:0.00} ms"
                + (kind == "app" ? $", idle {r.IdleCores:0.000} cores ({r.IdleDrawnShare:P0} of idle frames drawn), {r.RssMb:0} MB ({r.ManagedMb:0} MB managed)" : ""));
            (results.TryGetValue((kind, drawing, nodes), out var list) ? list : results[(kind, drawing, nodes)] = new()).Add(r);
        }
    }
}
Directory.Delete(folder, recursive: true);

double M(string kind, string drawing, int nodes, Func<RunResult, double> figure) => RunResult.Median(results[(kind, drawing, nodes)].Select(figure));
var verdicts = new List<(string What, double Value, double Limit)>();
Console.WriteLine();
Console.WriteLine($"{"drawing",-7} {"nodes",7} {"app draw",9} {"bare",7} {"msaa",7} {"app orbit",10} {"bare",7} {"msaa",7} {"idle cores",11} {"RSS MB",7} {"managed",8}   (medians of {rounds} rounds, ms a frame)");
foreach (var (drawing, nodes) in memoryOnly ? [] : configs)
{
    double App(Func<RunResult, double> f) => M("app", drawing, nodes, f);
    double Bare(Func<RunResult, double> f) => M("bare", drawing, nodes, f);
    double Msaa(Func<RunResult, double> f) => M("bare-msaa", drawing, nodes, f);
    Console.WriteLine($"{drawing,-7} {nodes,7} {App(r => r.DrawingMs),9:0.00} {Bare(r => r.DrawingMs),7:0.00} {Msaa(r => r.DrawingMs),7:0.00} {App(r => r.OrbitingMs),10:0.00} {Bare(r => r.OrbitingMs),7:0.00} {Msaa(r => r.OrbitingMs),7:0.00} {App(r => r.IdleCores),11:0.000} {App(r => r.RssMb),7:0} {App(r => r.ManagedMb),8:0}");
    var (plain, multisampled) = nodes switch { <= 20_000 => (0.7, 0.6), <= 50_000 => (0.6, 0.5), _ => (0.5, double.NaN) };
    if (nodes < 200_000)
    {
        verdicts.Add(($"{drawing} {nodes:N0} drawing: app / bare", App(r => r.DrawingMs) / Bare(r => r.DrawingMs), plain));
        verdicts.Add(($"{drawing} {nodes:N0} drawing: app / bare with 4x MSAA", App(r => r.DrawingMs) / Msaa(r => r.DrawingMs), multisampled));
        verdicts.Add(($"{drawing} {nodes:N0} orbiting: app / bare with 4x MSAA", App(r => r.OrbitingMs) / Msaa(r => r.OrbitingMs), multisampled));
    }
    verdicts.Add(($"{drawing} {nodes:N0} orbiting: app / bare", App(r => r.OrbitingMs) / Bare(r => r.OrbitingMs), plain));
}
var empty = M("app", "dense", 0, r => r.IdleCores);
Console.WriteLine($"{"empty",-7} {0,7} {"",9} {"",7} {"",7} {"",10} {"",7} {"",7} {empty,11:0.000} {M("app", "dense", 0, r => r.RssMb),7:0} {M("app", "dense", 0, r => r.ManagedMb),8:0}");
foreach (var (drawing, nodes) in memoryOnly ? configs : [])
    Console.WriteLine($"{drawing,-7} {nodes,7} {"",9} {"",7} {"",7} {"",10} {"",7} {"",7} {M("app", drawing, nodes, r => r.IdleCores),11:0.000} {M("app", drawing, nodes, r => r.RssMb),7:0} {M("app", drawing, nodes, r => r.ManagedMb),8:0}");
// Memory: within twice the empty window's plus what the GPU copy of the strokes needs (four vertices of 36 bytes a segment).
foreach (var (drawing, nodes) in configs.Where(c => c.Nodes >= 200_000))
{
    var allowed = 2 * (M("app", "dense", 0, r => r.RssMb) + nodes * 4 * 36 / 1e6);
    verdicts.Add(($"{drawing} {nodes:N0} resident MB / allowed {allowed:0}", M("app", drawing, nodes, r => r.RssMb) / allowed, 1));
}
foreach (var (drawing, nodes) in configs.Where(c => c.Nodes == 50_000))
{
    var idle = M("app", drawing, nodes, r => r.IdleCores);
    verdicts.Add(($"{drawing} {nodes:N0} idle CPU / empty drawing's", idle / empty, 1.5));
    verdicts.Add(($"{drawing} {nodes:N0} idle CPU (cores)", idle, 0.15));
}
Console.WriteLine();
var failed = 0;
foreach (var (what, value, limit) in verdicts)
{
    var ok = value <= limit;
    if (!ok) failed++;
    Console.WriteLine($"{(ok ? "ok  " : "MISS")} {what}: {value:0.000} (needs <= {limit})");
}
Console.WriteLine($"load after: {MachineLoad.Read()} on {Environment.ProcessorCount} cores");
return failed == 0 ? 0 : 1;

static RunResult? RunChild(string[] childArgs)
{
    var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") info.ArgumentList.Add(typeof(RunResult).Assembly.Location);
    info.ArgumentList.Add("--run");
    foreach (var a in childArgs) info.ArgumentList.Add(a);
    using var child = Process.Start(info)!;
    var output = child.StandardOutput.ReadToEnd();
    child.WaitForExit();
    var line = output.Split('\n').LastOrDefault(l => l.StartsWith(RunResult.Mark, StringComparison.Ordinal));
    if (child.ExitCode != 0 || line is null)
    {
        Console.Error.WriteLine($"the run {string.Join(' ', childArgs)} failed (exit {child.ExitCode}): {output}");
        return null;
    }
    return RunResult.Parse(line);
}
