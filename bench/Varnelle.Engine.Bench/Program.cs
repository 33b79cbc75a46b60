/*
 * Runs the two benchmark classes in turn, reduces each to a ratio of mean times, and exits 0 only
 * if both ratios meet their limits.
 */
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Varnelle.Engine.Bench;

// Each pair runs side by side in one process; the verdict is a ratio against its baseline.
var config = DefaultConfig.Instance.AddJob(Job.ShortRun).WithOptions(ConfigOptions.DisableOptimizationsValidator);
var lookup = BenchmarkRunner.Run<NameLookup>(config);
var frame = BenchmarkRunner.Run<FrameCost>(config);

// The baseline is on top here, so larger is better; the frame ratio below has it underneath, so
// smaller is better.
var speedup = Mean(lookup, nameof(NameLookup.LinearScan)) / Mean(lookup, nameof(NameLookup.IndexedLookup));
var idleCost = Mean(frame, nameof(FrameCost.HundredSteppedAmongTwentyThousandIdle)) / Mean(frame, nameof(FrameCost.HundredStepped));
Console.WriteLine($"name index vs linear scan at 20,000 objects: {speedup:0.0}x faster (needs >= 50)");
Console.WriteLine($"frame with 20,000 idle objects vs without: {idleCost:0.00}x the cost (needs <= 1.5)");
return speedup >= 50 && idleCost <= 1.5 ? 0 : 1;

// Single throws unless exactly one report carries the method's name, so adding parameters to a
// benchmark class would break this lookup.
static double Mean(Summary s, string method) =>
    s.Reports.Single(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method).ResultStatistics!.Mean;
