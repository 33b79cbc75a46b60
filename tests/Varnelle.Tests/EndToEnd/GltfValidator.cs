/*
 * Runs the validator script under node on one exported file and turns its JSON report into
 * assertions, so callers get a report only when it counts no errors and no warnings.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Varnelle.Tests.EndToEnd;

/// <summary>The Khronos glTF validator, installed by ./test.sh under tests/gltf-validator.</summary>
static class GltfValidator
{
    /// <summary>Validates the file, requires no errors and no warnings, and gives the validator's report.</summary>
    public static async Task<JsonNode> Check(string glb)
    {
        var validator = Path.Combine(ProgramRun.RepositoryRoot, "tests", "gltf-validator");
        Assert.True(Directory.Exists(Path.Combine(validator, "node_modules", "gltf-validator")), "the glTF validator is not installed: ./test.sh installs it (npm ci --prefix tests/gltf-validator)");
        var check = Process.Start(new ProcessStartInfo("node", [Path.Combine(validator, "validate.mjs"), glb]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        // Both streams are read while the process runs; a full pipe would otherwise block it and
        // the wait would run into its 60 s limit, which throws.
        var output = check.StandardOutput.ReadToEndAsync();
        var errors = check.StandardError.ReadToEndAsync();
        await check.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(60)).Token);
        var text = await output;
        Assert.True(check.ExitCode == 0, $"the validator found errors:\n{text}\n{await errors}");
        var report = JsonNode.Parse(text)!;
        // The counts are checked besides the exit code, so that warnings fail the test too.
        Assert.Equal(0, (int)report["issues"]!["numErrors"]!);
        Assert.Equal(0, (int)report["issues"]!["numWarnings"]!);
        return report;
    }
}
