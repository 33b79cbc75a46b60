using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Varnelle.Drawing.Bench;

// Both scene sizes run side by side in one process; the verdict is the ratio of their costs per node,
// each node drawn by a finger moving over the scene. Nothing is drawn here: the render bench measures
// drawing frames in the window.
// Each iteration rebuilds the scene, so every measured spawn sees exactly the stated number of nodes.
// Tiered compilation is off: the larger scene's longer set-up would otherwise warm the JIT more and flatter it.
if (args.Contains("--smoothing")) return SmoothingRun.Run();

var job = Job.Default.WithWarmupCount(2).WithIterationCount(12).WithInvocationCount(1).WithUnrollFactor(1)
    .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredCompilation", "0"));
var config = DefaultConfig.Instance.AddJob(job).WithOptions(ConfigOptions.DisableOptimizationsValidator);
var summary = BenchmarkRunner.Run<NodeSpawn>(config);

double Mean(int nodes) => summary.Reports
    .Single(r => (int)r.BenchmarkCase.Parameters[nameof(NodeSpawn.ExistingNodes)]! == nodes).ResultStatistics!.Median;

var ratio = Mean(20_000) / Mean(1_000);
Console.WriteLine($"node spawn with 20,000 nodes in the scene vs 1,000: {ratio:0.00}x the cost (needs <= 1.5)");
return ratio <= 1.5 ? 0 : 1;
