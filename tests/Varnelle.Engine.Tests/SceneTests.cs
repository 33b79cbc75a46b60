/*
 * Exercises the scene graph on a live TestRuntime: loading scenes, finding objects by name,
 * instantiating templates and live objects, reparenting, and turning angles into rotations and
 * back. Load and Destroy take effect when Host.Frame runs, whereas renaming, activation and a new
 * parent must show in Find straight away. The shape tests at the end need no runtime and check the
 * winding of the built-in meshes.
 */
using System.Numerics;
using Varnelle.Engine.Scene;

namespace Varnelle.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Holds one field of each kind that copying must treat differently: a reference to redirect, a
    /// list to duplicate with its entries redirected, and a number to carry over.
    /// </summary>
    sealed class Holder : Component
    {
        public SceneObject? Target;
        public List<SceneObject> Items = new();
        public int Count;
    }

    [Fact]
    public void Loading_a_scene_replaces_everything_but_survivors_at_the_end_of_the_frame()
    {
        using var t = new TestRuntime();
        t.Runtime.Scenes.Add(new SceneDefinition("First", r => { r.CreateObject("first-only"); r.CreateObject("keeper").SurvivesSceneLoad = true; }));
        t.Runtime.Scenes.Add(new SceneDefinition("Second", r => r.CreateObject("second-only")));
        // LoadNow switches within the call, so the active name can be checked without running a
        // frame.
        t.Runtime.Scenes.LoadNow("First");
        Assert.Equal("First", t.Runtime.Scenes.ActiveSceneName);

        // The index follows the order of Add and starts at zero, so 1 means "Second".
        t.Runtime.Scenes.Load(1);
        Assert.NotNull(t.Runtime.Find("first-only")); // not before the frame ends
        t.Host.Frame();
        Assert.Equal("Second", t.Runtime.Scenes.ActiveSceneName);
        Assert.Null(t.Runtime.Find("first-only"));
        Assert.NotNull(t.Runtime.Find("keeper"));
        Assert.NotNull(t.Runtime.Find("second-only"));

        t.Runtime.Scenes.Load("Missing"); // logged, nothing changes
        t.Host.Frame();
        Assert.Equal("Second", t.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Lookup_by_name_follows_rename_activation_reparenting_and_destroy()
    {
        using var t = new TestRuntime();
        var o = t.Runtime.CreateObject("Node1");
        Assert.Same(o, t.Runtime.Find("Node1"));
        o.Name = "Node2";
        Assert.Null(t.Runtime.Find("Node1"));
        Assert.Same(o, t.Runtime.Find("Node2"));
        o.SetActive(false);
        Assert.Null(t.Runtime.Find("Node2"));
        o.SetActive(true);

        // Node2 stays active itself; an inactive ancestor alone must hide it from Find, and
        // leaving that ancestor must bring it back.
        var hidden = t.Runtime.CreateObject("Hidden");
        hidden.SetActive(false);
        o.Transform.SetParent(hidden.Transform);
        Assert.Null(t.Runtime.Find("Node2"));
        o.Transform.SetParent(null);
        Assert.Same(o, t.Runtime.Find("Node2"));

        t.Runtime.Destroy(o);
        t.Host.Frame();
        Assert.Null(t.Runtime.Find("Node2"));
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Template_instances_and_copies_of_live_objects_are_fresh_and_self_contained()
    {
        using var t = new TestRuntime();
        // The delegate builds a new label and holder for each Instantiate call, so two instances
        // share neither.
        var template = new Template("Button", root =>
        {
            var label = root.Runtime.CreateObject("Label", root.Transform);
            root.AddComponent<Holder>(h => { h.Target = label; h.Items.Add(label); });
        });
        var a = t.Runtime.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var b = t.Runtime.Instantiate(template);
        Assert.NotSame(a.GetComponent<Holder>(), b.GetComponent<Holder>());
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);

        // Set after the template was built, so a 7 in the copy proves that the live object was
        // copied and the template not run again.
        a.GetComponent<Holder>()!.Count = 7;
        var copy = t.Runtime.Instantiate(a);
        var holder = copy.GetComponent<Holder>()!;
        Assert.Equal(7, holder.Count);
        Assert.Same(copy.Transform.GetChild(0).SceneObject, holder.Target); // points into the copy
        // The copy needs a list of its own, or adding to one holder would alter the other; its
        // entry must be the same copied label that Target points to.
        Assert.NotSame(a.GetComponent<Holder>()!.Items, holder.Items);
        Assert.Same(holder.Target, holder.Items[0]);
    }

    [Fact]
    public void A_copied_button_has_its_own_listeners_and_keeps_the_originals()
    {
        using var t = new TestRuntime();
        var clicks = new List<string>();
        var original = t.Runtime.CreateObject("Template");
        var button = original.AddComponent<Varnelle.Engine.UI.Button>();
        button.OnClick.AddListener(() => clicks.Add("template"));

        // The copy starts with the listener registered so far and then gets one more. Pressing the
        // copy logs "template" and "copy", pressing the original only "template", which gives the
        // three expected entries.
        var copy = t.Runtime.Instantiate(original).GetComponent<Varnelle.Engine.UI.Button>()!;
        copy.OnClick.AddListener(() => clicks.Add("copy"));
        copy.Press();
        button.Press();

        Assert.Equal(["template", "copy", "template"], clicks);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_and_transforms_compose()
    {
        using var t = new TestRuntime();
        var parent = t.Runtime.CreateObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = t.Runtime.CreateObject("C");
        // The child is 4 units along -Z from the parent. With yaw 90 and scale 2 that is (2, 0, 0)
        // in the parent's space: doubled to 4 along X, then turned to -Z. SetParent has to work
        // out this local position, and a local scale of 0.5, for the world pose to stay.
        child.Transform.Position = new Vector3(10, 0, -4);
        child.Transform.SetParent(parent.Transform);
        AssertNear(new Vector3(10, 0, -4), child.Transform.Position);
        AssertNear(new Vector3(1, 1, 1), child.Transform.LossyScale);
        AssertNear(new Vector3(-1, 0, 0), parent.Transform.Forward); // yaw 90 turns -Z towards -X
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(300, 90, 15)]
    public void Euler_angles_read_back_as_the_same_rotation(float x, float y, float z)
    {
        var q = Rotations.FromEulerDegrees(new Vector3(x, y, z));
        // The angles themselves are not compared, since different triples can describe one
        // rotation.
        var back = Rotations.FromEulerDegrees(Rotations.ToEulerDegrees(q));
        // A quaternion and its negative are the same rotation, with a dot product of 1 or -1,
        // hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{Rotations.ToEulerDegrees(q)}");
    }

    [Fact]
    public void Look_at_points_the_forward_axis_at_the_target()
    {
        using var t = new TestRuntime();
        var o = t.Runtime.CreateObject("Looker");
        o.Transform.Position = new Vector3(1, 1, 1);
        // The target is offset by (3, 4, 0), length 5, so Forward should come out as (0.6, 0.8,
        // 0).
        o.Transform.LookAt(new Vector3(4, 5, 1));
        AssertNear(Vector3.Normalize(new Vector3(3, 4, 0)), o.Transform.Forward);
    }

    /// <summary>
    /// Compares by distance, because float rounding in rotations and scales rules out exact
    /// equality.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}

public class MeshShapeTests
{
    /// <summary>
    /// The switch in the test sends any name but Cube and Sphere to the star, so a shape added here
    /// needs an arm of its own there.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "Cube", "Sphere", "Star" };

    /// <summary>Culling keeps the faces wound counter-clockwise as seen: a shape wound inside out shows its far side.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_of_a_built_in_shape_faces_outward(string name)
    {
        var mesh = name switch { "Cube" => Rendering.MeshShapes.Cube(), "Sphere" => Rendering.MeshShapes.Sphere(), _ => Rendering.MeshShapes.Star() };
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[t[i]], b = mesh.Vertices[t[i + 1]], c = mesh.Vertices[t[i + 2]];
            // The cross product points to the side from which the corners run counter-clockwise,
            // and its length is twice the triangle's area.
            var facing = Vector3.Cross(b - a, c - a);
            // Below a length of about 1e-6 the direction is mostly rounding noise and says nothing
            // about the winding.
            if (facing.LengthSquared() < 1e-12f) continue; // a pole's sliver
            // The centre of the triangle serves as the outward direction, which needs a shape
            // built around the origin with each face turned away from it. Corners (0,0,1),
            // (1,0,1), (0,1,1) give a cross product of (0,0,1) and a dot product of 1: outward.
            Assert.True(Vector3.Dot(facing, (a + b + c) / 3) > 0, $"triangle {i / 3} of the {name} faces inward");
        }
    }
}
