/*
 * Gives each test a runtime of its own, driven frame by frame through a headless host; disposing
 * it ends the runtime and then deletes its folder.
 */
using Microsoft.Extensions.Logging;
using Varnelle.Engine.Hosting;
using Varnelle.Server.Tests;
using Varnelle.Testing;

namespace Varnelle.Engine.Tests;

/// <summary>A runtime in a temporary data folder with a headless host, removed afterwards.</summary>
sealed class TestRuntime : SceneSteps, IDisposable
{
    public TestRuntime(int width = 540, int height = 960)
    {
        // The GUID keeps tests that run at the same time out of each other's files.
        DataDir = Path.Combine(Path.GetTempPath(), "varnelle-test-" + Guid.NewGuid().ToString("N"));
        var loggers = LoggerFactory.Create(b => b.AddProvider(Logs).AddProvider(Errors).SetMinimumLevel(LogLevel.Trace));
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = DataDir, ScreenWidth = width, ScreenHeight = height, LoggerFactory = loggers });
        Host = new HeadlessHost(Runtime);
    }

    public string DataDir { get; }
    public override Runtime Runtime { get; }
    public override HeadlessHost Host { get; }
    public CapturedLogs Logs { get; } = new();

    public void Dispose()
    {
        Runtime.Dispose();
        // A file still in use must not fail a test that has otherwise passed.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
