using System.Diagnostics;
using System.Globalization;
using Varnelle.Render.Bench;

// The drawing scene in the window against a bare Raylib-cs loop drawing the same ribbons with 4x
// multisampling, at 20,000 and 50,000 nodes, idle and while drawing; 1,000 nodes is the baseline
// for how the app's own work grows with the drawing. Each run is its own process
// (multisampling is fixed when a window opens); the runs alternate and repeat, so both see the same
// machine. Figures on a shared machine are noisy: read the ratios, not the milliseconds.
// --received-videos: ten videos received from another member of a room, in the window (ReceivedVideosWindow).
if (args is ["--received-videos"]) return ReceivedVideosWindow.Run();
if (args is ["--run", var kind, var count])
{
    var nodes = int.Parse(count, CultureInfo.InvariantCulture);
    var result = kind == "bare" ? BareLoop.Run(nodes) : AppLoop.Run(nodes);
    Console.WriteLine(result.ToLine());
    return 0;
}

const int Rounds = 2;
int[] sizes = [1_000, 20_000, 50_000];
var results = new Dictionary<(string Kind, int Nodes), List<RunResult>>();
for (var round = 0; round < Rounds; round++)
    foreach (var nodes in sizes)
        foreach (var which in new[] { "bare", "app" })
        {
            var r = RunChild(which, nodes);
            if (r is null) return 3;
            (results.TryGetValue((which, nodes), out var list) ? list : results[(which, nodes)] = new()).Add(r);
        }

RunResult Best(string kind, int nodes) => RunResult.Best(results[(kind, nodes)]);
var verdicts = new List<(string What, double Value, double Limit)>();
Console.WriteLine();
Console.WriteLine($"{"nodes",7} {"bare ms",9} {"idle ms",9} {"idle/bare",10} {"draw ms",9} {"draw/bare",10} {"app idle ms",12} {"app draw ms",12} {"scene B/frame",13} {"frame B",8} {"hover ms",9}");
foreach (var nodes in sizes)
{
    var bare = Best("bare", nodes);
    if (nodes < 20_000)
    {
        PrintRow(nodes, bare, Best("app", nodes));
        continue;
    }
    var app = Best("app", nodes);
    PrintRow(nodes, bare, app);
    var limit = nodes >= 50_000 ? 0.5 : 0.6;
    verdicts.Add(($"idle frame / bare loop at {nodes:N0}", app.IdleMs / bare.IdleMs, limit));
    verdicts.Add(($"drawing frame / bare loop at {nodes:N0}", app.DrawingMs / bare.IdleMs, limit));
}
var big = Best("app", 50_000);
var few = Best("app", 1_000);
verdicts.Add(("app main-thread work at 50,000 idle (ms)", big.IdleWorkMs, 1.0));
verdicts.Add(("app main-thread work 50,000 / 1,000 idle", big.IdleWorkMs / few.IdleWorkMs, 1.5));
verdicts.Add(("app main-thread work 50,000 / 1,000 drawing", big.DrawingWorkMs / few.DrawingWorkMs, 1.5));
verdicts.Add(("scene renderer bytes allocated per frame at 50,000", big.IdleBytes, 0));
verdicts.Add(("hover ray cast at 50,000 (ms)", big.HoverMs, 0.2));
Console.WriteLine();
var failed = 0;
foreach (var (what, value, limit) in verdicts)
{
    var ok = value <= limit;
    if (!ok) failed++;
    Console.WriteLine($"{(ok ? "ok  " : "MISS")} {what}: {value:0.000} (needs <= {limit})");
}
return failed == 0 ? 0 : 1;

static void PrintRow(int nodes, RunResult bare, RunResult app) =>
    Console.WriteLine($"{nodes,7} {bare.IdleMs,9:0.00} {app.IdleMs,9:0.00} {app.IdleMs / bare.IdleMs,10:0.00} {app.DrawingMs,9:0.00} {app.DrawingMs / bare.IdleMs,10:0.00} {app.IdleWorkMs,12:0.000} {app.DrawingWorkMs,12:0.000} {app.IdleBytes,13:0} {app.FrameBytes,8:0} {app.HoverMs,9:0.0000}");

static RunResult? RunChild(string kind, int nodes)
{
    var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") info.ArgumentList.Add(typeof(RunResult).Assembly.Location);
    foreach (var a in new[] { "--run", kind, nodes.ToString(CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
    using var child = Process.Start(info)!;
    var output = child.StandardOutput.ReadToEnd();
    child.WaitForExit();
    var line = output.Split('\n').LastOrDefault(l => l.StartsWith(RunResult.Mark, StringComparison.Ordinal));
    if (child.ExitCode != 0 || line is null)
    {
        Console.Error.WriteLine($"the {kind} run with {nodes} nodes failed (exit {child.ExitCode}): {output}");
        return null;
    }
    var r = RunResult.Parse(line);
    Console.WriteLine($"{kind,4} {nodes,7}: frame {r.IdleMs:0.00} ms idle, {r.DrawingMs:0.00} ms drawing");
    return r;
}
