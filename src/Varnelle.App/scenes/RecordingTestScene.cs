/*
 * Builds its stage in one pass: camera and light, two moving shapes, the clock, then the canvas
 * with its tool bar and the recording content. Shape assembles each moving object, and the Spin
 * component it adds holds the motion settings. Order matters where one part is handed to another:
 * the clock takes the camera, and the recording content takes the tool bar's object.
 */
using System.Numerics;
using Varnelle.App.Scenes.SinglePlayer;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Physics;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes;

/// <summary>
/// A small stage for the recording controls: moving shapes to record, a tool bar that leaves the
/// screen while recording, a frame clock in the corner (<see cref="FrameClock"/>), and the recording
/// content exactly as a drawing scene builds it.
/// </summary>
public static class RecordingTestScene
{
    /// <summary>
    /// SceneCatalog.RegisterDevelopmentFor compares this with the run's first scene to decide
    /// whether the development scenes join the build list.
    /// </summary>
    public const string Name = "RecordingTest";

    public static void Build(Runtime r)
    {
        var cam = r.CreateObject("Main Camera").AddComponent<Camera>(c => c.Background = Theme.Backdrop);
        cam.SceneObject.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 0, 3);
        r.CreateObject("Light").AddComponent<DirectionalLight>().Transform.LookAt(new Vector3(-0.5f, -1, -0.6f));
        Shape(r, "SpinningCube", MeshShapes.Cube(), new Vector3(0, 0.5f, 0), Theme.Cyan, new Vector3(40, 120, 0), 0);
        Shape(r, "SwayingSphere", MeshShapes.Sphere(), new Vector3(0, -0.6f, 0), Theme.Success, Vector3.Zero, 0.6f);
        var clock = r.CreateObject("FrameClock");
        clock.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.01f);
        // One material instance goes to both the renderer and FrameClock, so a colour the clock
        // sets on it shows on the cube.
        var clockColour = new Material(r.Shaders.Find(ShaderLibrary.UnlitColor)!);
        clock.AddComponent<MeshRenderer>(m => { m.Mesh = MeshShapes.Cube(); m.Material = clockColour; });
        clock.AddComponent<FrameClock>(c => { c.Camera = cam; c.Material = clockColour; });

        var canvas = UiFactory.Canvas(r);
        var tools = UiFactory.Panel(canvas.Transform, "ToolBar", Theme.Accent);
        tools.Rect.Place(new Vector2(0.5f, 0), new Vector2(900, 180), new Vector2(0, 120));
        var label = UiFactory.Text(tools.Transform, "ToolBarLabel", "Drawing tools", Theme.BodySize, weight: FontWeight.Bold);
        label.Rect.Stretch();

        RecordingContent.Build(r, [tools.SceneObject]);
    }

    /// <summary>
    /// A zero spin or sway leaves that motion out: the cube passes sway 0, the sphere passes
    /// Vector3.Zero as its spin.
    /// </summary>
    static void Shape(Runtime r, string name, Mesh mesh, Vector3 at, Color color, Vector3 spin, float sway)
    {
        var o = r.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(0.7f);
        // Each call makes its own material, so one shape's colour does not affect the other's.
        o.AddComponent<MeshRenderer>(m => { m.Mesh = mesh; m.Material = new Material(r.Shaders.Find(ShaderLibrary.UnlitColor)!) { Color = color }; });
        o.AddComponent<BoxCollider>();
        o.AddComponent<Spin>(s => { s.DegreesPerSecond = spin; s.SwayMetres = sway; });
    }
}
