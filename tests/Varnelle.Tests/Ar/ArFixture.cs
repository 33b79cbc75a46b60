using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.Desktop.Ar;
using Varnelle.Engine;
using Varnelle.Engine.Hosting;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.Tests.Ar;

/// <summary>
/// A headless runtime with a drawing scene (main camera and plane surfaces) and a menu scene, and a
/// simulated AR session attached for the drawing scenes. Fixed 60 Hz frames.
/// </summary>
sealed class ArFixture : IDisposable
{
    public const string DrawingScene = "VarnelleSinglePlayer";
    public const string MenuScene = "MainMenuScene";

    public ArFixture(SimulatedArOptions? options = null, string firstScene = DrawingScene)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "varnelle-ar-test-" + Guid.NewGuid().ToString("N"));
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = DataDir, ScreenWidth = 540, ScreenHeight = 960 });
        Runtime.Scenes.Add(new SceneDefinition(MenuScene, r => MakeCamera(r)));
        Runtime.Scenes.Add(new SceneDefinition(DrawingScene, r =>
        {
            MakeCamera(r);
            r.CreateObject("Plane surfaces").AddComponent<ARSurfaceManager>(m =>
                m.SurfaceMaterial = new Material(r.Shaders.Find(ShaderLibrary.UnlitColor)!) { Color = new Color(1, 1, 1, 0.3f) });
        }));
        Session = new SimulatedArSession(options ?? new SimulatedArOptions { Seed = 3 });
        Session.Attach(Runtime, SimulatedArSession.DrawingScenes.Contains);
        Runtime.Scenes.LoadNow(firstScene);
        Host = new HeadlessHost(Runtime);
    }

    public string DataDir { get; }
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public SimulatedArSession Session { get; }
    public Vector2 ScreenCentre => new(Runtime.Screen.Width / 2, Runtime.Screen.Height / 2);

    public ARSurface[] Surfaces => Runtime.Objects.FindComponents<ARSurface>().ToArray();
    public SimulatedPlane[] FloorPlanes => Session.Planes.Where(p => p.Surface.Name == "floor").ToArray();

    /// <summary>Runs until the session tracks (it starts in about a second).</summary>
    public void UntilTracking() =>
        Assert.True(Host.RunUntil(() => Session.Status == App.Platform.ArSessionStatus.Tracking, maxFrames: 180));

    /// <summary>Looks straight down (as far as the tilt allows) at a floor point from a height, heading along −X.</summary>
    public void LookDownAt(Vector3 floorPoint, float height) =>
        Session.SetPose(floorPoint + new Vector3(0, height, 0), yawDegrees: 90, pitchDegrees: -85);

    static void MakeCamera(Runtime r)
    {
        var cam = r.CreateObject("Main Camera").AddComponent<Camera>();
        cam.SceneObject.Tag = "MainCamera";
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
