/*
 * Checks the order in which the runtime calls a component's lifecycle methods, and which
 * components it steps. Recorder writes each call to a shared static log, and the tests run frames
 * by hand and compare the log with the expected order. Each test that records must give
 * Recorder.Log a new list before it adds a Recorder, or entries from an earlier test would remain.
 */
using Varnelle.Engine.Scene;

namespace Varnelle.Engine.Tests;

public class LifecycleTests
{
    sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by all recorders so that calls on different objects fall into one sequence. This
        /// works because xUnit runs the tests of one class one after another.
        /// </summary>
        public static List<string> Log = new();
        public string Label = "";
        public Action<Recorder>? OnFirstUpdate;
        int _updates;
        protected internal override void Awake() => Log.Add($"{Label}:awake");
        protected internal override void OnEnable() => Log.Add($"{Label}:enable");
        protected internal override void Start() => Log.Add($"{Label}:start");
        protected internal override void Update()
        {
            Log.Add($"{Label}:update{++_updates}");
            // The update is logged and counted before the callback runs, so the entry remains even
            // if the callback throws, and a later update does not call it again.
            if (_updates == 1) OnFirstUpdate?.Invoke(this);
        }
        protected internal override void OnDisable() => Log.Add($"{Label}:disable");
        protected internal override void OnDestroy() => Log.Add($"{Label}:destroy");
    }

    sealed class Idle : Component { }

    [Fact]
    public void Components_wake_start_step_and_end_in_order_including_ones_made_during_a_frame()
    {
        using var t = new TestRuntime();
        var log = Recorder.Log = new List<string>();
        // The setup callback runs before Awake; otherwise the first entry would lack its label.
        var a = t.Runtime.CreateObject("A").AddComponent<Recorder>(r =>
        {
            r.Label = "a";
            r.OnFirstUpdate = self => self.Runtime.CreateObject("B").AddComponent<Recorder>(b => b.Label = "b");
        });
        Assert.Equal(["a:awake", "a:enable"], log);

        t.Host.Frame(); // a starts and steps, creating b, which wakes at once but starts next frame
        Assert.Equal(["a:awake", "a:enable", "a:start", "a:update1", "b:awake", "b:enable"], log);

        t.Host.Frame(); // every start of a frame runs before its steps
        // Skips the six entries already checked after the first frame.
        Assert.Equal(["b:start", "a:update2", "b:update1"], log.Skip(6));

        t.Runtime.Destroy(a.SceneObject);
        Assert.NotNull(t.Runtime.Find("A")); // destroy waits for the end of the frame
        t.Host.Frame();
        Assert.Null(t.Runtime.Find("A"));
        // Nine entries are behind us, six and then three. The destroyed object still gets its
        // third update, and is disabled and destroyed only after b has stepped.
        Assert.Equal(["a:update3", "b:update2", "a:disable", "a:destroy"], log.Skip(9));
        Assert.Empty(t.Runtime.Faults);
    }

    [Fact]
    public void Inactive_objects_wake_when_first_activated_and_are_not_stepped_while_inactive()
    {
        using var t = new TestRuntime();
        var log = Recorder.Log = new List<string>();
        var parent = t.Runtime.CreateObject("Panel");
        parent.SetActive(false);
        var child = t.Runtime.CreateObject("Child", parent.Transform);
        // The child is active itself, but its inactive parent holds back even Awake.
        child.AddComponent<Recorder>(r => r.Label = "c");
        t.Host.Frames(3);
        Assert.Empty(log);

        parent.SetActive(true);
        t.Host.Frame();
        Assert.Equal(["c:awake", "c:enable", "c:start", "c:update1"], log);

        parent.SetActive(false);
        t.Host.Frame();
        // Being the last entry, the disable also shows that no update followed it in that frame.
        Assert.Equal("c:disable", log[^1]);
    }

    [Fact]
    public void Only_components_with_per_frame_work_join_the_step_list()
    {
        using var t = new TestRuntime();
        Recorder.Log = new List<string>();
        for (var i = 0; i < 100; i++) t.Runtime.CreateObject("idle" + i).AddComponent<Idle>();
        t.Runtime.CreateObject("busy").AddComponent<Recorder>();
        // Idle overrides nothing, so of the 101 components only the Recorder counts, even before a
        // frame has run.
        Assert.Equal(1, t.Runtime.Lifecycle.SteppedCount);
    }

    [Fact]
    public void A_failing_component_is_reported_and_the_others_keep_running()
    {
        using var t = new TestRuntime();
        var log = Recorder.Log = new List<string>();
        t.Runtime.CreateObject("bad").AddComponent<Recorder>(r => { r.Label = "bad"; r.OnFirstUpdate = _ => throw new InvalidOperationException("boom"); });
        t.Runtime.CreateObject("good").AddComponent<Recorder>(r => r.Label = "good");
        t.Host.Frames(2);
        Assert.Contains("good:update2", log);
        // The callback throws only on the first update, so two frames leave one fault.
        Assert.Single(t.Runtime.Faults);
    }
}
