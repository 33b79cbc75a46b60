using Varnelle.App.Drawing;
using Varnelle.App.Recording;
using Varnelle.Desktop.Services.Permissions;
using Varnelle.Desktop.Services.Recording;

namespace Varnelle.Render.Bench;

/// <summary>
/// Screen recording as a user makes one: the program's window with a dense drawing of 20,000 nodes, the record
/// button's own start and stop (the controls go away while it records, the preview opens after it and is closed),
/// frames while a finger draws and while the camera turns, recording against not recording, in alternating rounds.
/// Needs ffmpeg. The verdicts: recording / not recording at most 1.3 for both (ratios of medians), and no frame the
/// window drew while recording left out of the video.
/// </summary>
static class RecordingWindow
{
    const int Nodes = 20_000, Rounds = 5;
    const double Limit = 1.3;

    public static int Run()
    {
        Console.WriteLine($"load before: {MachineLoad.Read()} on {Environment.ProcessorCount} cores");
        using var window = ProgramWindow.OpenFilled("dense", Nodes, new Dictionary<string, string?> { ["VoiceInput"] = "none" });
        var runtime = window.Runtime;
        // The user answered the microphone and gallery questions before: no dialog comes up.
        foreach (var asked in new[] { AndroidPermission.RECORD_AUDIO, AndroidPermission.WRITE_EXTERNAL_STORAGE })
            runtime.Store.SetString(PermissionPrompts.KeyPrefix + "android.permission." + asked, PermissionPrompts.Granted);
        var manager = VideoRecordManager.Instance(runtime)!;
        var recorder = runtime.Services.Get<ScreenRecorder>()!;
        var orbit = AppWindow.Orbit(window);
        var spawner = AR_Doodle_DrawingManager.Instance(runtime)!.PaintObjectManagerInstance!;
        var figures = new Dictionary<(bool Recording, string What), List<double>>();
        void Add(bool recording, string what, double ms) =>
            (figures.TryGetValue((recording, what), out var list) ? list : figures[(recording, what)] = []).Add(ms);
        long read = 0, missed = 0;
        TimeSpan mainThread = TimeSpan.Zero, heldBack = TimeSpan.Zero;

        for (var round = 0; round < Rounds; round++)
        {
            foreach (var recording in round % 2 == 0 ? new[] { false, true } : [true, false])
            {
                if (recording && !Start(window, manager, recorder)) return 2;
                var before = recorder.Counts;
                var nodes = spawner.Nodes.Count;
                Add(recording, "drawing", AppWindow.Measure(i => window.Frame(AppWindow.Circling(runtime, i))));
                Add(recording, "nodes drawn", spawner.Nodes.Count - nodes);
                for (var i = 0; i < 10; i++) window.Frame(window.Rest); // the finger lifts
                Add(recording, "orbiting", AppWindow.Measure(orbit));
                if (!recording) continue;
                var counts = recorder.Counts;
                read += counts.Read - before.Read;
                missed += counts.Missed - before.Missed;
                mainThread += counts.MainThread - before.MainThread;
                heldBack += counts.HeldBack - before.HeldBack;
                if (!Stop(window, manager, recorder)) return 2;
            }
            Console.WriteLine($"round {round + 1}: not recording {figures[(false, "drawing")][^1]:0.00} / {figures[(false, "orbiting")][^1]:0.00} ms, recording {figures[(true, "drawing")][^1]:0.00} / {figures[(true, "orbiting")][^1]:0.00} ms (drawing / orbiting); nodes drawn {figures[(false, "nodes drawn")][^1]} / {figures[(true, "nodes drawn")][^1]}");
        }

        var failed = 0;
        Console.WriteLine($"ms a frame, medians of {Rounds} rounds of 120 frames, dense drawing of {Nodes:N0} nodes:");
        foreach (var what in new[] { "drawing", "orbiting" })
        {
            var (plain, recording) = (RunResult.Median(figures[(false, what)]), RunResult.Median(figures[(true, what)]));
            var ratio = recording / plain;
            if (ratio > Limit) failed++;
            Console.WriteLine($"{(ratio <= Limit ? "ok  " : "MISS")} {what}: not recording {plain:0.00}, recording {recording:0.00}: {ratio:0.00} (needs <= {Limit})");
        }
        Console.WriteLine($"     the main thread's part of a recorded frame: {mainThread.TotalMilliseconds / Math.Max(1, read):0.000} ms to read back, {heldBack.TotalMilliseconds / Math.Max(1, read):0.000} ms waiting for the encoder");
        if (missed > 0) failed++;
        Console.WriteLine($"{(missed == 0 ? "ok  " : "MISS")} frames read into the videos while measured: {read}, frames left out: {missed} (needs 0)");
        Console.WriteLine($"load after: {MachineLoad.Read()}");
        return failed == 0 ? 0 : 1;
    }

    static bool Start(ProgramWindow window, VideoRecordManager manager, ScreenRecorder recorder)
    {
        manager.RecordingButtonClicked();
        if (!Until(window, () => recorder.IsRecording && manager.IsRecording))
        {
            Console.Error.WriteLine("the recording did not start: is ffmpeg on the PATH?");
            return false;
        }
        for (var i = 0; i < 10; i++) window.Frame(window.Rest); // ffmpeg starts up
        return true;
    }

    /// <summary>Stops as the button does, waits for the video to be saved and its preview to open, and closes the preview.</summary>
    static bool Stop(ProgramWindow window, VideoRecordManager manager, ScreenRecorder recorder)
    {
        manager.RecordingButtonClicked();
        if (!Until(window, () => !recorder.IsFinishing && manager.VideoPlayerPanel is { ActiveSelf: true }))
        {
            Console.Error.WriteLine("the recording was not saved or its preview did not open");
            return false;
        }
        // The preview opens again once the gallery has its copy: the user closes it when it is done showing.
        var until = DateTime.UtcNow.AddSeconds(2);
        while (DateTime.UtcNow < until)
        {
            if (manager.VideoPlayerPanel is { ActiveSelf: true }) manager.CloseVideoPlayerPanel();
            window.Frame(window.Rest);
        }
        return manager.VideoPlayerPanel is { ActiveSelf: false };
    }

    static bool Until(ProgramWindow window, Func<bool> done)
    {
        var limit = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > limit) return false;
            window.Frame(window.Rest);
        }
        return true;
    }
}
