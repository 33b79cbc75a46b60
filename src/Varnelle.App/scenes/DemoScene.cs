/*
 * Fills a runtime with a fixed sample scene in one pass: camera and light, three shapes, a ring of
 * segments, a 3D label, and a canvas with a tap counter. Build does the work and leaves the
 * repeated set-up of a shape to Shape. After it returns, the only code here that still runs is the
 * button's callback.
 */
using System.Numerics;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Physics;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes;

/// <summary>A small scene that shows what the renderer draws: a button, a counter, shapes, segments and 3D text.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(Runtime r)
    {
        var cam = r.CreateObject("Main Camera").AddComponent<Camera>(c => c.Background = Color.FromHex("#1B1F3A"));
        cam.SceneObject.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 0.2f, 3.4f);
        r.CreateObject("Light").AddComponent<DirectionalLight>().Transform.LookAt(new Vector3(-0.5f, -1, -0.6f));

        Shape(r, "Cube", MeshShapes.Cube(), new Vector3(-0.6f, 0, 0), Theme.Accent, lit: true);
        Shape(r, "Sphere", MeshShapes.Sphere(), new Vector3(0.6f, 0, 0), Theme.Cyan, lit: true);
        Shape(r, "Star", MeshShapes.Star(), new Vector3(0, 0.7f, 0), Color.FromHex("#FFC83D"), lit: false);
        // Made once before the loop and given to all 24 segments, so they share one colour
        // setting.
        var segmentColor = new Material(r.Shaders.Find(ShaderLibrary.UnlitColor)!) { Color = Theme.Success };
        for (var i = 0; i < 24; i++)
        {
            // The float divisor matters: whole-number division would give 0 for each i. Angle b is
            // the next segment's a, so ends meet, and at i = 23 it is a full turn, which closes
            // the ring.
            var a = i / 24f * MathF.Tau;
            var b = (i + 1) / 24f * MathF.Tau;
            var seg = r.CreateObject("Segment" + i).AddComponent<SegmentRenderer>();
            // An ellipse 1.1 by 0.4 in radius, whose height waves three times per turn. At i = 2
            // the angle is 30 degrees, the sine of 90 is 1 and y is -0.55; at i = 6 it is -0.65.
            seg.From = new Vector3(MathF.Cos(a) * 1.1f, -0.6f + MathF.Sin(a * 3) * 0.05f, MathF.Sin(a) * 0.4f);
            seg.To = new Vector3(MathF.Cos(b) * 1.1f, -0.6f + MathF.Sin(b * 3) * 0.05f, MathF.Sin(b) * 0.4f);
            seg.StartWidth = seg.EndWidth = 0.03f;
            seg.Material = segmentColor;
        }
        var label = r.CreateObject("Label3D").AddComponent<TextMesh3D>(t => { t.Text = "Hello Zoë"; t.CharacterSize = 0.12f; t.Color = Color.White; });
        label.Transform.Position = new Vector3(0, -0.2f, 0.4f);
        // Must follow the line that sets the position, since the direction to the camera depends
        // on where the label stands.
        label.Transform.LookAt(cam.Transform.Position);

        var canvas = UiFactory.Canvas(r);
        var header = UiFactory.Text(canvas.Transform, "Title", "Varnelle", Theme.TitleSize, weight: FontWeight.Bold);
        header.Rect.Place(new Vector2(0.5f, 1), new Vector2(900, 120), new Vector2(0, -140));
        var counter = UiFactory.Text(canvas.Transform, "Counter", "Tapped 0 times", Theme.BodySize, Theme.TextMuted);
        counter.Rect.Place(new Vector2(0.5f, 0), new Vector2(900, 80), new Vector2(0, 400));
        // The callback captures this variable, so the count lives on after Build returns. It is
        // raised before the plural is chosen: the first tap gives "1 time", the second "2 times".
        var taps = 0;
        var button = UiFactory.TextButton(canvas.Transform, "TapButton", "Tap me", () => counter.Text = $"Tapped {++taps} time{(taps == 1 ? "" : "s")}", icon: Icons.Pencil);
        button.Image!.Rect.Place(new Vector2(0.5f, 0), new Vector2(620, Theme.ButtonHeight), new Vector2(0, 220));
    }

    /// <summary>
    /// Each call makes its own material, so shapes can differ in colour and shader. The collider is
    /// a box whatever the mesh, also for the sphere and the star.
    /// </summary>
    static void Shape(Runtime r, string name, Mesh mesh, Vector3 at, Color color, bool lit)
    {
        var o = r.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(0.6f);
        o.Transform.LocalEulerAngles = new Vector3(20, 35, 0);
        var shader = r.Shaders.Find(lit ? ShaderLibrary.Standard : ShaderLibrary.UnlitColor)!;
        o.AddComponent<MeshRenderer>(m => { m.Mesh = mesh; m.Material = new Material(shader) { Color = color }; });
        o.AddComponent<BoxCollider>();
    }
}
