/*
 * Checks the way from a screen point to what lies under it: camera conversions, ray casts against
 * colliders, and pointer events sent to the UI or the scene. Each test builds its own TestRuntime,
 * whose screen is taken as 540 by 960 with the origin at the bottom left. The pointer test joins
 * the parts, with a button and a cube both under the screen centre and a log of what each
 * receives.
 */
using System.Numerics;
using Varnelle.Engine.Physics;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.Engine.Tests;

public class CameraAndPointerTests
{
    /// <summary>
    /// Logs the pointer calls in the order they arrive, so a test can compare the whole sequence
    /// and not just the counts.
    /// </summary>
    sealed class Clicks : Component
    {
        public readonly List<string> Log = new();
        protected internal override void OnPointerDown() => Log.Add("down");
        protected internal override void OnPointerUp() => Log.Add("up");
        protected internal override void OnPointerClick() => Log.Add("click");
    }

    static Camera MakeCamera(Runtime r)
    {
        var cam = r.CreateObject("Main Camera").AddComponent<Camera>();
        cam.SceneObject.Tag = "MainCamera";
        return cam;
    }

    [Theory]
    [InlineData(270, 480, 0.5f)]   // centre
    [InlineData(0, 0, 1f)]         // bottom left
    [InlineData(540, 960, 2f)]     // top right
    [InlineData(100, 800, 0.25f)]
    public void Screen_points_and_world_points_convert_both_ways(float x, float y, float depth)
    {
        using var t = new TestRuntime();
        var cam = MakeCamera(t.Runtime);
        cam.Transform.Position = new Vector3(0.3f, 1.5f, 2f);
        cam.Transform.LocalEulerAngles = new Vector3(-20, 30, 0);
        // Z is the depth from the camera in world units, and the way back must return it with x
        // and y. The moved and turned camera makes sure its pose is undone too.
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, depth));
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(depth, back.Z, 3);
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        // The cross product of parallel vectors is zero, so a tiny length means the world point
        // lies on the line of the ray through the same pixel.
        Assert.True(Vector3.Cross(ray.Direction, Vector3.Normalize(world - ray.Origin)).Length() < 1e-3f);
    }

    [Fact]
    public void The_bottom_left_origin_puts_low_y_below_the_view_axis()
    {
        using var t = new TestRuntime();
        var cam = MakeCamera(t.Runtime);
        // The camera stands unturned at the origin and looks along -Z, so the screen centre at
        // depth 0.5 is (0, 0, -0.5).
        SceneTests.AssertNear(new Vector3(0, 0, -0.5f), cam.ScreenToWorldPoint(new Vector3(270, 480, 0.5f)));
        Assert.True(cam.ScreenToWorldPoint(new Vector3(270, 10, 0.5f)).Y < 0);
        Assert.True(cam.ScreenToWorldPoint(new Vector3(10, 480, 0.5f)).X < 0);
    }

    [Fact]
    public void Ray_casts_hit_the_nearest_box_sphere_or_mesh()
    {
        using var t = new TestRuntime();
        var box = t.Runtime.CreateObject("box");
        box.Transform.Position = new Vector3(0, 0, -5);
        box.AddComponent<BoxCollider>();
        var sphere = t.Runtime.CreateObject("sphere");
        sphere.Transform.Position = new Vector3(0, 0, -3);
        sphere.Transform.LocalScale = new Vector3(0.5f);
        sphere.AddComponent<SphereCollider>();
        var quad = t.Runtime.CreateObject("quad");
        quad.Transform.Position = new Vector3(3, 0, -2);
        // Two triangles form a square that spans x from 2 to 4 once the object is moved to x = 3.
        var mesh = new Mesh { Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)], Triangles = [0, 1, 2, 0, 2, 3] };
        quad.AddComponent<MeshCollider>(c => c.Mesh = mesh);

        var hit = t.Runtime.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ));
        Assert.Equal("sphere", hit?.Collider.Name);
        // The scale of 0.5 shrinks the sphere's radius from 0.5 to 0.25, so its near side is at 3
        // - 0.25.
        Assert.Equal(2.75f, hit!.Value.Distance, 3);
        sphere.SetActive(false);
        // With the sphere inactive the ray goes on to the unit box, whose near face is at 5 - 0.5.
        Assert.Equal(4.5f, t.Runtime.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ))!.Value.Distance, 3);
        // This ray meets the quad at its local point (0.5, 0.5), on the diagonal edge that both
        // triangles share.
        Assert.Equal("quad", t.Runtime.Raycast(new Ray(new Vector3(3.5f, 0.5f, 0), -Vector3.UnitZ))?.Collider.Name);
        Assert.Null(t.Runtime.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ)));
        // The box is the first thing left on this line, and its 4.5 is beyond the limit of 3.
        Assert.Null(t.Runtime.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), maxDistance: 3));
    }

    [Fact]
    public void The_pointer_goes_to_the_ui_before_the_scene_and_clicks_need_down_and_up_on_the_same_thing()
    {
        using var t = new TestRuntime();
        MakeCamera(t.Runtime);
        var target = t.Runtime.CreateObject("cube");
        target.Transform.Position = new Vector3(0, 0, -3);
        target.AddComponent<BoxCollider>();
        var clicks = target.AddComponent<Clicks>();

        var canvas = t.Runtime.CreateObject("Canvas").AddComponent<Canvas>();
        var buttonObject = t.Runtime.CreateObject("Button", canvas.Transform);
        buttonObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        buttonObject.AddComponent<Image>();
        var button = buttonObject.AddComponent<Button>();
        var pressed = 0;
        button.OnClick.AddListener(() => pressed++);

        var centre = new Vector2(270, 480);
        // The cube is under this point as well, so its empty log shows that the button kept the
        // whole tap from it.
        t.Host.Tap(centre);
        Assert.Equal(1, pressed);
        Assert.Empty(clicks.Log);

        buttonObject.SetActive(false);
        t.Host.Tap(centre);
        Assert.Equal(["down", "up", "click"], clicks.Log);

        t.Host.Drag(centre, new Vector2(10, 10)); // lifted away from the cube: no click
        Assert.Equal(["down", "up", "click", "down", "up"], clicks.Log);
    }
}
