/*
 * Runs the scale and turn gestures on a model that stands on a detected floor plane, from hit test
 * to mouse wheel. The hit gives the model its place and rotation, a tap makes it announce itself
 * to the manager, and from then on wheel input acts on it. The tap has to come before the
 * scrolling, since it is what selects the model.
 */
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Platform;
using Varnelle.Engine.Input;
using Varnelle.Engine.Physics;
using Varnelle.Engine.Scene;

namespace Varnelle.Tests.Ar;

public class PlacedObjectGestureTests
{
    /// <summary>Stands in for a placed model: it announces itself when a finger goes down on it.</summary>
    sealed class Announcer : Component
    {
        /// <summary>
        /// Must be set before the first touch; the test does so in the AddComponent callback.
        /// </summary>
        public ObjectScaleAndRotateManager Manager = null!;
        protected override void OnPointerDown() => Manager.SetTouchedObject(SceneObject);
    }

    [Fact]
    public void A_model_placed_on_the_floor_scales_with_the_wheel_and_turns_with_shift_and_the_wheel()
    {
        using var f = new ArFixture();
        var manager = f.Runtime.CreateObject("Gestures").AddComponent<ObjectScaleAndRotateManager>();
        f.UntilTracking();
        Assert.True(f.Host.RunUntil(() => f.Session.HitTest(f.ScreenCentre, ArHitKinds.PlaneWithinBoundary, out _), maxFrames: 300));
        f.Session.HitTest(f.ScreenCentre, ArHitKinds.PlaneWithinBoundary, out var hit);

        var model = f.Runtime.CreateObject("Model");
        // Raised by half the collider's 0.2 m so that the box stands on the floor, still under the
        // screen centre where the tap goes.
        model.Transform.Position = hit.Position + new Vector3(0, 0.1f, 0);
        model.Transform.Rotation = hit.Rotation;
        model.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.2f));
        model.AddComponent<Announcer>(a => a.Manager = manager);
        f.Host.Tap(f.ScreenCentre);
        Assert.Same(model, manager.SelectedObject);

        f.Host.Input.Pointer = f.ScreenCentre;
        f.Host.Input.Scroll(new Vector2(0, 3));
        f.Host.Frame();
        f.Host.Input.HoldKey(Key.LeftShift);
        f.Host.Input.Scroll(new Vector2(0, 2));
        f.Host.Frame();

        // Three units of wheel give 1.1 × 1.1 × 1.1 = 1.331. The two units scrolled with Shift
        // held turn the model by 10 degrees each and leave the scale alone.
        Assert.Equal(1.331f, model.Transform.LocalScale.X, 3);
        Assert.Equal(20, Rotations.ToEulerDegrees(model.Transform.Rotation).Y, 2);
        Assert.Empty(f.Runtime.Faults);
    }
}
