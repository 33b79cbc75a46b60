/*
 * Feeds scripted fingers and wheel steps to the pinch and twist gestures and checks the states and
 * amounts they report. Each test registers both gestures with the runtime's dispatcher and
 * attaches a Recorder to each before any input, so that no update is missed. Input is queued on
 * the host and takes effect when a frame runs, which is why the helpers end each step with Frame.
 * The recorders add up the per-frame changes, so the totals can be compared with the whole
 * movement.
 */
using System.Numerics;
using Varnelle.App.Platform;
using Varnelle.Engine.Hosting;
using Varnelle.Engine.Input;
using Varnelle.Engine.UI;

namespace Varnelle.App.Tests;

public class GestureTests
{
    /// <summary>Moves two fingers from one pair of points to another in equal steps, one frame each.</summary>
    internal static void TwoFingers(HeadlessHost host, (Vector2 A, Vector2 B) from, (Vector2 A, Vector2 B) to, int steps = 10, bool lift = true)
    {
        // The fingers land in a frame of their own, so the starting distance is known before
        // anything moves.
        host.Input.Down(from.A, 0);
        host.Input.Down(from.B, 1);
        host.Frame();
        // Counting from 1 to steps makes the last k exactly 1, so the fingers finish on the target
        // points.
        for (var i = 1; i <= steps; i++)
        {
            var k = i / (float)steps;
            host.Input.Move(Vector2.Lerp(from.A, to.A, k), 0);
            host.Input.Move(Vector2.Lerp(from.B, to.B, k), 1);
            host.Frame();
        }
        if (!lift) return;
        host.Input.Up(0);
        host.Input.Up(1);
        host.Frame();
    }

    /// <summary>Two fingers turning by <paramref name="radians"/> about a centre while their span goes from one length to another.</summary>
    internal static void TurnAndSpread(HeadlessHost host, Vector2 centre, float radians, float spanFrom, float spanTo, int steps = 12)
    {
        // The second finger is placed half a turn from the first, so the centre stays fixed. Going
        // from 200 to 400 with a quarter turn, step 6 of 12 has a span of 300 and an angle of 45
        // degrees.
        Vector2 At(float angle, float half) => centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * half;
        host.Input.Down(At(0, spanFrom / 2), 0);
        host.Input.Down(At(MathF.PI, spanFrom / 2), 1);
        host.Frame();
        for (var i = 1; i <= steps; i++)
        {
            var k = i / (float)steps;
            var half = float.Lerp(spanFrom, spanTo, k) / 2;
            host.Input.Move(At(radians * k, half), 0);
            host.Input.Move(At(MathF.PI + radians * k, half), 1);
            host.Frame();
        }
        host.Input.Up(0);
        host.Input.Up(1);
        host.Frame();
    }

    sealed class Recorder
    {
        public readonly List<(long Frame, GestureState State)> Log = new();
        /// <summary>
        /// Scale is a product and starts at 1; Turn is a sum of radians and starts at 0.
        /// </summary>
        public float Scale = 1, Turn;
        public GestureState[] States => Log.Select(l => l.State).ToArray();
        public HashSet<long> ExecutingFrames => Log.Where(l => l.State == GestureState.Executing).Select(l => l.Frame).ToHashSet();

        public Recorder(AppTestRuntime t, Gesture g) => g.Updated += x =>
        {
            Log.Add((t.Runtime.Time.FrameCount, x.State));
            // Each state is logged, but only Executing updates carry change. The ratios cancel out
            // along the way: 210/200 * 220/210 and so on up to 300/290 gives 300/200.
            if (x.State != GestureState.Executing) return;
            if (x is PinchGesture p) Scale *= p.ScaleFactor;
            if (x is TwistGesture w) Turn += w.AngleChange;
        };
    }

    static (PinchGesture, TwistGesture) Register(AppTestRuntime t, bool together)
    {
        var pinch = new PinchGesture();
        var twist = new TwistGesture();
        var dispatcher = GestureDispatcher.For(t.Runtime);
        dispatcher.Add(pinch);
        dispatcher.Add(twist);
        // Permission given on the pinch alone is enough for both gestures to run together.
        if (together) pinch.AllowRunningWith(twist);
        return (pinch, twist);
    }

    static readonly Vector2 Centre = new(270, 480);

    [Fact]
    public void Spreading_two_fingers_pinches_by_the_ratio_of_their_distances_and_ends_when_one_lifts()
    {
        using var t = new AppTestRuntime();
        var (pinch, twist) = Register(t, together: true);
        var p = new Recorder(t, pinch);
        var w = new Recorder(t, twist);

        TwoFingers(t.Host, (new(170, 480), new(370, 480)), (new(120, 480), new(420, 480)));

        // The distance grows from 200 to 300. The full 1.5 also shows that movement before the
        // gesture began is not lost from the total.
        Assert.Equal(1.5f, p.Scale, 4);
        Assert.Equal(GestureState.Began, p.States[0]);
        Assert.Equal(GestureState.Ended, p.States[^1]);
        Assert.All(p.States[1..^1], s => Assert.Equal(GestureState.Executing, s));
        // After Ended the pinch is ready for another touch, and that return to Possible is not
        // reported through Updated.
        Assert.Equal(GestureState.Possible, pinch.State);
        Assert.Equal([GestureState.Failed], w.States); // a straight spread never turned
    }

    [Fact]
    public void Turning_and_spreading_at_once_runs_both_gestures_in_the_same_frames()
    {
        using var t = new AppTestRuntime();
        var (pinch, twist) = Register(t, together: true);
        var p = new Recorder(t, pinch);
        var w = new Recorder(t, twist);

        TurnAndSpread(t.Host, Centre, MathF.PI / 2, 200, 400);

        Assert.Equal(2f, p.Scale, 4);
        Assert.Equal(MathF.PI / 2, w.Turn, 4); // counter-clockwise on the screen is positive
        // The two gestures need not begin in the same frame, so only five shared frames out of the
        // twelve steps are asked for.
        Assert.True(p.ExecutingFrames.Intersect(w.ExecutingFrames).Count() >= 5);
        Assert.Equal(GestureState.Ended, w.States[^1]);
    }

    [Fact]
    public void Without_leave_to_run_together_the_gesture_that_began_first_keeps_the_other_out()
    {
        using var t = new AppTestRuntime();
        var (pinch, twist) = Register(t, together: false);
        var p = new Recorder(t, pinch);
        var w = new Recorder(t, twist);

        TurnAndSpread(t.Host, Centre, -MathF.PI / 2, 200, 400);

        Assert.Equal(2f, p.Scale, 4);
        // The pinch begins first and shuts the twist out for the whole touch: the twist reports
        // one failure and no angle.
        Assert.Equal([GestureState.Failed], w.States);
        Assert.Equal(0, w.Turn);

        TurnAndSpread(t.Host, Centre, -MathF.PI / 2, 200, 200); // a pure turn now finds nothing in its way
        // The recorder keeps adding across touches; the blocked one contributed 0, so the total is
        // the second turn alone.
        Assert.Equal(-MathF.PI / 2, w.Turn, 4);
    }

    [Fact]
    public void The_wheel_pinches_and_with_shift_twists_then_ends_once_it_rests()
    {
        using var t = new AppTestRuntime();
        var (pinch, twist) = Register(t, together: true);
        var p = new Recorder(t, pinch);
        var w = new Recorder(t, twist);
        t.Host.Input.Pointer = Centre;

        t.Host.Input.Scroll(new Vector2(0, 2));
        t.Host.Frame();
        t.Host.Input.Scroll(new Vector2(0, -1));
        t.Host.Frame();
        // Each notch multiplies by 1.1, so two up and one down give 1.1 * 1.1 / 1.1. The first
        // scroll reports Began and Executing together, hence three states from two frames.
        Assert.Equal(1.1f, p.Scale, 4);
        Assert.Equal([GestureState.Began, GestureState.Executing, GestureState.Executing], p.States);
        // The wheel has no finger to lift, so the gesture ends by itself after a pause without
        // scrolling.
        t.Host.Seconds(0.5f);
        Assert.Equal([GestureState.EndPending, GestureState.Ended], p.States[3..]);

        t.Host.Input.HoldKey(Key.LeftShift);
        t.Host.Input.Scroll(new Vector2(0, 3));
        t.Host.Frame();
        t.Host.Input.Scroll(new Vector2(-1, 0)); // Shift+wheel arriving as a sideways wheel
        t.Host.Frame();
        // Three notches up and one sideways step of -1 leave two, at 10 degrees each: 20 degrees,
        // about 0.349 radians. The pinch total stays put because Shift sends the wheel to the
        // twist.
        Assert.Equal(2 * 10 * MathF.PI / 180, w.Turn, 4);
        Assert.Equal(1.1f, p.Scale, 4);
    }

    [Fact]
    public void Fingers_and_the_wheel_on_the_ui_are_left_to_the_ui()
    {
        using var t = new AppTestRuntime();
        var (pinch, twist) = Register(t, together: true);
        var p = new Recorder(t, pinch);
        var w = new Recorder(t, twist);
        var canvas = t.Runtime.CreateObject("Canvas").AddComponent<Canvas>();
        var bar = t.Runtime.CreateObject("Tool bar", canvas.Transform);
        bar.AddComponent<RectTransform>().Stretch(top: 960); // the bottom half of the reference screen
        bar.AddComponent<Image>();

        // Height 200 lies on the bar and 700 above it. The movement is the same in both places,
        // 200 to 340, so only the position decides who gets it.
        TwoFingers(t.Host, (new(170, 200), new(370, 200)), (new(100, 200), new(440, 200)));
        t.Host.Input.Pointer = new Vector2(270, 200);
        t.Host.Input.Scroll(new Vector2(0, 3));
        t.Host.Frame();
        Assert.Empty(p.Log);
        Assert.Empty(w.Log);

        TwoFingers(t.Host, (new(170, 700), new(370, 700)), (new(100, 700), new(440, 700)));
        // Exactly 340/200, so the touches and the scroll on the bar left nothing behind in the
        // gesture.
        Assert.Equal(1.7f, p.Scale, 4);
    }
}
