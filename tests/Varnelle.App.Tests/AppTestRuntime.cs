/*
 * Gives a test a runtime whose single scene holds just a tagged main camera; the constructor loads
 * that scene before it makes the host, and Dispose ends the runtime before deleting its folder.
 */
using Varnelle.Engine;
using Varnelle.Engine.Hosting;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Tests;

/// <summary>A runtime in a temporary data folder with a headless host and a main camera, removed afterwards.</summary>
sealed class AppTestRuntime : IDisposable
{
    public AppTestRuntime(string sceneName = "VarnelleSinglePlayer", int width = 540, int height = 960)
    {
        // The random name keeps tests that run side by side out of each other's data.
        DataDir = Path.Combine(Path.GetTempPath(), "varnelle-app-test-" + Guid.NewGuid().ToString("N"));
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = DataDir, ScreenWidth = width, ScreenHeight = height });
        Runtime.Scenes.Add(new SceneDefinition(sceneName, r =>
        {
            var cam = r.CreateObject("Main Camera").AddComponent<Camera>();
            cam.SceneObject.Tag = "MainCamera";
        }));
        Runtime.Scenes.LoadNow(sceneName);
        Host = new HeadlessHost(Runtime);
    }

    public string DataDir { get; }
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }

    public void Dispose()
    {
        Runtime.Dispose();
        // A folder that is missing or still in use raises an IOException, which must not fail a
        // test that has already passed.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
