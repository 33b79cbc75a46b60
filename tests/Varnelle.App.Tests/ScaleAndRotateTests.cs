/*
 * Checks that two-finger gestures scale and turn the object touched last, and that Rotate spins an
 * object at a steady rate. Fixture builds a scene with the gesture manager and two placed objects;
 * a tap on one makes it report itself to the manager, and later gestures anywhere on the screen
 * act on it. Tests then compare transforms, and count the calls by which the manager asks an
 * object to replicate a change. Those calls are expected in the multiplayer scene and not in the
 * single-player one.
 */
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.Engine.Physics;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Tests;

public class ScaleAndRotateTests
{
    /// <summary>Stands in for a placed photo: it announces itself when a finger goes down on it.</summary>
    sealed class PlacedObject : Component, IReplicatesTransform
    {
        public ObjectScaleAndRotateManager Manager = null!;
        /// <summary>
        /// Count the manager's calls, so a test can tell a change that was handed over from one
        /// that was only applied locally.
        /// </summary>
        public int ScaleCalls, RotationCalls;
        protected override void OnPointerDown() => Manager.SetTouchedObject(SceneObject);
        public void OnScaleChanged() => ScaleCalls++;
        public void OnRotationChanged() => RotationCalls++;
    }

    sealed class Fixture : IDisposable
    {
        public readonly AppTestRuntime T;
        public readonly ObjectScaleAndRotateManager Manager;
        public readonly PlacedObject A, B;

        public Fixture(string scene = "VarnelleSinglePlayer")
        {
            T = new AppTestRuntime(scene);
            // The manager has to exist before Place runs, because Place hands it to each object.
            Manager = T.Runtime.CreateObject("Gestures").AddComponent<ObjectScaleAndRotateManager>();
            A = Place("ImageA", new Vector3(-0.5f, 0.8f, -3));
            B = Place("ImageB", new Vector3(0.5f, 0.8f, -3));
            // Gives the new components a frame to start before a test touches them.
            T.Host.Frame();
        }

        PlacedObject Place(string name, Vector3 at)
        {
            var o = T.Runtime.CreateObject(name);
            o.Transform.Position = at;
            o.Transform.LocalScale = new Vector3(0.4f, 0.3f, 1);
            // The touch needs a collider to hit. Its size is local, so with the object's scale the
            // box is 0.4 by 0.3 by 0.1.
            o.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 1, 0.1f));
            return o.AddComponent<PlacedObject>(p => p.Manager = Manager);
        }

        public void Touch(PlacedObject o)
        {
            // Projects the object's position through the camera, so the tap lands on it wherever
            // it was placed. The scene must have a main camera.
            var p = T.Runtime.MainCamera!.WorldToScreenPoint(o.Transform.Position);
            T.Host.Tap(new Vector2(p.X, p.Y));
        }

        /// <summary>A pinch that doubles the finger span, low on the screen where no object is.</summary>
        public void Pinch() => GestureTests.TwoFingers(T.Host, (new(170, 200), new(370, 200)), (new(70, 200), new(470, 200)));

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void A_pinch_anywhere_scales_only_the_object_touched_last()
    {
        using var f = new Fixture();
        f.Pinch();
        Assert.Equal(new Vector3(0.4f, 0.3f, 1), f.A.Transform.LocalScale); // nothing touched yet

        f.Touch(f.A);
        Assert.Same(f.A.SceneObject, f.Manager.SelectedObject);
        f.Pinch();
        // The span goes from 200 to 400, a factor of 2 on all three axes: 0.4, 0.3 and 1 become
        // 0.8, 0.6 and 2.
        AssertNear(new Vector3(0.8f, 0.6f, 2), f.A.Transform.LocalScale);

        f.Touch(f.B);
        f.Pinch();
        // A keeps the size from its own pinch; had the second one reached it too, it would be at
        // 1.6.
        AssertNear(new Vector3(0.8f, 0.6f, 2), f.A.Transform.LocalScale);
        AssertNear(new Vector3(0.8f, 0.6f, 2), f.B.Transform.LocalScale);
        Assert.Equal(0, f.B.ScaleCalls); // nothing is replicated in the single-player scene
        Assert.Empty(f.T.Runtime.Faults);
    }

    [Fact]
    public void One_motion_scales_and_turns_about_the_objects_own_up_axis()
    {
        using var f = new Fixture();
        f.A.Transform.LocalRotation = Rotations.FromEulerDegrees(new Vector3(20, 0, 0));
        f.Touch(f.A);
        GestureTests.TurnAndSpread(f.T.Host, new Vector2(270, 200), MathF.PI / 2, 200, 300);

        // The span grows from 200 to 300, a factor of 1.5, so 0.4, 0.3 and 1 become 0.6, 0.45 and
        // 1.5.
        AssertNear(new Vector3(0.6f, 0.45f, 1.5f), f.A.Transform.LocalScale);
        // The quarter turn is the right-hand factor, so it is applied in the object's own tilted
        // frame; on the left it would turn about the world's vertical.
        var expected = Rotations.FromEulerDegrees(new Vector3(20, 0, 0)) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, f.A.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void In_the_shared_scene_every_step_is_handed_to_the_object_to_replicate()
    {
        using var f = new Fixture(Shell.SceneNames.Multiplayer);
        var scaleSteps = 0;
        var turnSteps = 0;
        f.T.Host.Frame();
        f.Touch(f.B);
        Assert.Same(f.B, f.Manager.MediaInstanceMultiplayerInstance);
        var dispatcher = f.T.Runtime.Services.Get<Varnelle.App.Platform.GestureDispatcher>()!;
        // Counts only updates in the Executing state, which are the ones expected to be handed
        // over. Whatever is not a pinch counts as a turn step.
        foreach (var g in dispatcher.Gestures)
            g.Updated += x =>
            {
                if (x.State != Varnelle.App.Platform.GestureState.Executing) return;
                if (x is Varnelle.App.Platform.PinchGesture) scaleSteps++; else turnSteps++;
            };

        GestureTests.TurnAndSpread(f.T.Host, new Vector2(270, 200), MathF.PI / 3, 200, 320);

        // Without this, a gesture that was never recognised would pass the comparisons below as 0
        // equals 0.
        Assert.True(scaleSteps > 0 && turnSteps > 0);
        Assert.Equal(scaleSteps, f.B.ScaleCalls);
        Assert.Equal(turnSteps, f.B.RotationCalls);
        Assert.Equal(0, f.A.ScaleCalls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // deleted, so only hidden while undo can bring it back
    public void After_the_selected_object_is_destroyed_or_hidden_gestures_change_nothing(bool destroyed)
    {
        using var f = new Fixture(Shell.SceneNames.Multiplayer);
        f.Touch(f.A);
        // Both ways leave the manager with a selection made earlier, by the touch above, that it
        // must no longer act on.
        if (destroyed) f.T.Runtime.Destroy(f.A.SceneObject);
        else f.A.SceneObject.SetActive(false);
        f.T.Host.Frame();
        f.Pinch();
        Assert.Equal(0, f.A.ScaleCalls);
        Assert.Equal(new Vector3(0.4f, 0.3f, 1), f.A.Transform.LocalScale);
        Assert.Empty(f.T.Runtime.Faults);
    }

    [Fact]
    public void Rotate_spins_about_the_vertical_at_a_hundred_degrees_a_second_keeping_its_tilt()
    {
        using var t = new AppTestRuntime();
        var o = t.Runtime.CreateObject("Spinner");
        o.Transform.Rotation = Rotations.FromEulerDegrees(new Vector3(30, 10, 0));
        o.AddComponent<Rotate>();
        t.Host.Frames(31); // it starts and steps in the first frame: 31 steps of 1/60 s

        var euler = Rotations.ToEulerDegrees(o.Transform.Rotation);
        Assert.Equal(30, euler.X, 2);
        // The 31 steps turn it by 50 degrees for the first 30 and 100/60 for the last, so the yaw
        // goes from 10 to about 61.67 while the tilt stays at 30.
        Assert.Equal(10 + 50 + 100f / 60, euler.Y, 1);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
