/*
 * Checks delayed calls, routines and work posted from other threads by the exact frame in which
 * each runs. A Waiter writes its steps to a log with the frame number, and the tests advance time
 * only through the host, at 1/60 s a frame, so the numbers can be calculated. Frame counts start
 * at 0 and each Host.Frame adds one.
 */
using System.Collections;
using Varnelle.Engine.Scene;
using Varnelle.Engine.Timing;

namespace Varnelle.Engine.Tests;

public class TimingTests
{
    sealed class Waiter : Component
    {
        public readonly List<string> Log = new();
        public bool Flag;
        /// <summary>
        /// Invoke finds this method by its name.
        /// </summary>
        public void Ping() => Log.Add($"ping@{Runtime.Time.FrameCount}");

        /// <summary>
        /// Each entry is written when the wait before it ends, so the log shows in which frame the
        /// routine resumed.
        /// </summary>
        public IEnumerator Every_kind_of_wait()
        {
            Log.Add($"begin@{Runtime.Time.FrameCount}");
            yield return null;
            Log.Add($"next@{Runtime.Time.FrameCount}");
            yield return new WaitSeconds(0.5f);
            Log.Add($"seconds@{Runtime.Time.FrameCount}");
            yield return new WaitUntil(() => Flag);
            Log.Add($"until@{Runtime.Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            Log.Add($"end@{Runtime.Time.FrameCount}");
            // Yielding another enumerator runs it to its end before this routine goes on, hence
            // "inner" ahead of "after-inner".
            yield return Inner();
            Log.Add("after-inner");
        }

        IEnumerator Inner()
        {
            yield return null;
            Log.Add("inner");
        }
    }

    [Fact]
    public void Delayed_calls_run_once_after_their_delay_and_can_be_cancelled()
    {
        using var t = new TestRuntime();
        var w = t.Runtime.CreateObject("w").AddComponent<Waiter>();
        w.Invoke(nameof(Waiter.Ping), 0.1f); // 6 frames of 1/60 s
        Assert.True(w.IsInvoking(nameof(Waiter.Ping)));
        t.Host.Frames(10);
        Assert.Equal(["ping@6"], w.Log);

        w.Invoke(nameof(Waiter.Ping), 0.1f);
        w.CancelInvoke(nameof(Waiter.Ping));
        t.Host.Frames(10);
        // Still only the entry from the first call: the cancelled one left nothing.
        Assert.Single(w.Log);
        // An unknown name is refused at the call itself, not when the delay runs out.
        Assert.Throws<MissingMethodException>(() => w.Invoke("NoSuchOperation", 1));
    }

    [Fact]
    public void Routines_wait_for_next_frame_seconds_conditions_end_of_frame_and_nested_routines()
    {
        using var t = new TestRuntime();
        var w = t.Runtime.CreateObject("w").AddComponent<Waiter>();
        var endOfFrameSeen = false;
        // Runs in each frame and overwrites the flag, so it must be read right after the frame
        // that logs "end@"; one frame later it would be true.
        t.Host.BetweenHalves = () => endOfFrameSeen = w.Log.Any(l => l.StartsWith("end@"));
        t.Host.Frame(); // frame 1
        w.StartRoutine(w.Every_kind_of_wait());
        // StartRoutine runs up to the first yield at once, without waiting for a frame.
        Assert.Equal(["begin@1"], w.Log);
        t.Host.Frames(1);
        Assert.Equal("next@2", w.Log[^1]);
        // Half a second is 30 frames, counted from frame 2: the wait ends in frame 32.
        t.Host.Frames(30);
        Assert.Equal("seconds@32", w.Log[^1]);
        t.Host.Frames(5);
        Assert.Equal("seconds@32", w.Log[^1]);
        // Five idle frames have led to frame 37, so the condition is met in 38, and the end of
        // that same frame follows.
        w.Flag = true;
        t.Host.Frame();
        Assert.Equal(["until@38", "end@38"], w.Log.Skip(3).Take(2));
        Assert.False(endOfFrameSeen); // end-of-frame work runs after drawing
        t.Host.Frames(3);
        Assert.Equal(["inner", "after-inner"], w.Log.Skip(5));
    }

    [Fact]
    public void Routines_end_with_their_object()
    {
        using var t = new TestRuntime();
        var w = t.Runtime.CreateObject("w").AddComponent<Waiter>();
        var r = w.StartRoutine(w.Every_kind_of_wait());
        // The routine has run only its first step, in frame 0; after this it must finish without
        // logging "next".
        w.SceneObject.SetActive(false);
        t.Host.Frames(2);
        Assert.True(r.IsFinished);
        Assert.Equal(["begin@0"], w.Log);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_frame_thread()
    {
        using var t = new TestRuntime();
        var frameThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        var worker = new Thread(() => t.Runtime.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // After Join the work has surely been posted, so the -1 below proves that Post only queues
        // it until a frame runs.
        worker.Join();
        Assert.Equal(-1, ranOn);
        t.Host.Frame();
        Assert.Equal(frameThread, ranOn);
    }
}
