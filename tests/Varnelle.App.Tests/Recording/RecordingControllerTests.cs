/*
 * Checks the recording controls from the first tap to the shared video, using a RecordingRig whose
 * scripted activity logs the calls it receives. A tap asks for the microphone if needed, prepares
 * the recorder and starts it a tenth of a second later. A second tap, the 45-second limit or
 * leaving the scene stops it. A finished recording then opens the preview and can be shared. The
 * last class runs the same scene with no activity registered, so it sets up its own runtime.
 */
using Varnelle.App.Recording;
using Varnelle.App.Scenes.SinglePlayer;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Tests.Recording;

public class RecordingControllerTests
{
    [Fact]
    public void A_tap_prepares_then_starts_a_tenth_of_a_second_later_hiding_the_controls()
    {
        using var rig = new RecordingRig();
        rig.Tap("RecordButton");
        // Leaves out the two calls logged first. What remains must be exactly the file name and
        // then the preparation, so a start that came too early would fail here too.
        Assert.Equal(["setFileName Record", "prepareRecorder"], rig.Activity.Calls.Skip(2));
        Assert.False(rig.Manager.IsRecording);

        rig.Host.Seconds(0.1f);
        Assert.True(rig.Manager.IsRecording);
        Assert.Equal(1, rig.Activity.Count("startRecording"));
        Assert.True(rig.IsShown("StopIcon"));
        Assert.False(rig.IsShown("ToolBar"));
    }

    [Fact]
    public void A_second_tap_while_starting_does_not_start_a_second_recording()
    {
        using var rig = new RecordingRig();
        rig.Tap("RecordButton");
        // Arrives while the start is still pending. It must neither queue another start nor cancel
        // the first, hence one preparation, one start and a running recording at the end.
        rig.Tap("RecordButton");
        rig.Host.Seconds(0.5f);
        Assert.Equal(1, rig.Activity.Count("startRecording"));
        Assert.Equal(1, rig.Activity.Count("prepareRecorder"));
        Assert.True(rig.Manager.IsRecording);
    }

    [Fact]
    public void A_second_tap_stops_restoring_the_controls_and_emptying_the_bar()
    {
        using var rig = new RecordingRig();
        rig.StartRecording();
        rig.Host.Seconds(2);
        // The bar fills in proportion to the 45-second limit: 2 / 45 ≈ 0.044. The tolerance of
        // 0.01 stands for 0.45 s of recording.
        Assert.InRange(rig.Runtime.Find("RecordSlider")!.GetComponent<Varnelle.Engine.UI.Image>()!.FillAmount, 2 / 45f - 0.01f, 2 / 45f + 0.01f);

        rig.Tap("RecordButton");
        Assert.False(rig.Manager.IsRecording);
        Assert.Equal(1, rig.Activity.Count("stopRecording"));
        Assert.Equal(0, rig.Runtime.Find("RecordSlider")!.GetComponent<Varnelle.Engine.UI.Image>()!.FillAmount);
        Assert.True(rig.IsShown("ToolBar"));
        Assert.False(rig.IsShown("StopIcon"));
    }

    [Fact]
    public void At_45_seconds_of_frame_time_the_recording_stops_by_itself_on_the_first_frame_at_or_past_the_limit()
    {
        using var rig = new RecordingRig();
        rig.StartRecording();
        // Frame time as the controller sums it: the recording started in a frame that counted none.
        var frames = 0;
        // Adds up in float as the controller does instead of taking 45 × 60 = 2700, because
        // rounding can shift the frame in which the sum reaches 45. The loop ends with the number
        // of that frame.
        for (var sum = 0f; sum < 45f; frames++) sum += 1f / 60f;

        // One frame short of the limit, so the recording must still run with the bar almost full.
        rig.Host.Frames(frames - 1);
        Assert.True(rig.Manager.IsRecording);
        Assert.False(rig.IsShown("ToolBar"));
        Assert.True(rig.Manager.RecordSlider!.FillAmount > 0.99f);

        rig.Host.Frame();
        Assert.False(rig.Manager.IsRecording);
        Assert.Equal(1, rig.Activity.Count("stopRecording"));
        Assert.Equal(0, rig.Manager.RecordSlider.FillAmount);
        Assert.Equal(0, rig.Manager.RecordLength);
        Assert.True(rig.IsShown("ToolBar"));
        // Another second shows that the automatic stop is not sent twice.
        rig.Host.Seconds(1);
        Assert.Equal(1, rig.Activity.Count("stopRecording"));
    }

    /// <summary>
    /// The handler names stand for the user's possible answers. Both refusals show the same toast,
    /// and allowing shows none.
    /// </summary>
    [Theory]
    [InlineData(nameof(AndroidUtils.OnAllow), null)]
    [InlineData(nameof(AndroidUtils.OnDeny), "Need microphone to record voice")]
    [InlineData(nameof(AndroidUtils.OnDenyAndNeverAskAgain), "Need microphone to record voice")]
    public void The_microphone_is_asked_for_at_the_first_tap_and_the_recording_starts_once_answered_whatever_the_answer(string answer, string? toast)
    {
        // Without the grant, the first tap has to ask before it can record.
        using var rig = new RecordingRig(micGranted: false);
        rig.Host.Seconds(1);
        Assert.Equal(0, rig.Activity.Count("requestPermission " + RecordingRig.Mic)); // entering the scene asks nothing
        rig.Tap("RecordButton");
        Assert.Equal(1, rig.Activity.Count("requestPermission " + RecordingRig.Mic));
        rig.Host.Seconds(0.5f);
        Assert.Equal(0, rig.Activity.Count("startRecording")); // the recording waits for the answer

        // A refusal must release the waiting start just as a grant does; the 0.2 s afterwards
        // covers the tenth of a second between preparing and starting.
        rig.Activity.Answer(answer, RecordingRig.Mic);
        rig.Host.Seconds(0.2f);
        Assert.Equal(1, rig.Activity.Count("prepareRecorder"));
        Assert.Equal(1, rig.Activity.Count("startRecording"));
        Assert.Equal(toast is null ? [] : [toast], rig.Toasts.Shown);

        // The second recording: granted, nothing is asked; refused, the activity answers as before and the toast is not repeated.
        rig.Tap("RecordButton"); // stops the first
        rig.Tap("RecordButton");
        // After a grant there is no second question to answer. After a refusal the question comes
        // up again, so the expected count below is 2 instead of 1.
        if (answer != nameof(AndroidUtils.OnAllow)) rig.Activity.Answer(answer, RecordingRig.Mic);
        rig.Host.Seconds(0.2f);
        Assert.Equal(answer == nameof(AndroidUtils.OnAllow) ? 1 : 2, rig.Activity.Count("requestPermission " + RecordingRig.Mic));
        Assert.Equal(2, rig.Activity.Count("startRecording"));
        Assert.Equal(toast is null ? [] : [toast], rig.Toasts.Shown);
    }

    /// <summary>
    /// All four combinations are needed, since a restore that simply showed both objects would pass
    /// if both had been visible.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_user_list_and_its_scroll_button_come_back_only_if_they_were_showing(bool listShowing, bool scrollShowing)
    {
        // Declared outside the rig because the build callback assigns them. It runs inside the
        // rig's constructor, so they are set by the time the assertions read them.
        SceneObject? list = null, scroll = null, tools = null;
        using var rig = new RecordingRig(build: r =>
        {
            var canvas = UiFactory.Canvas(r).Transform;
            tools = UiFactory.Group(canvas, "ToolBar");
            list = UiFactory.Group(canvas, "UserListPanel");
            scroll = UiFactory.Group(canvas, "ScrollButton");
            list.SetActive(listShowing);
            scroll.SetActive(scrollShowing);
            // The tool bar goes in as an ordinary control to hide, the list and its button as
            // separate arguments. The tool bar comes back in every case, the other two only as
            // they were.
            RecordingContent.Build(r, [tools], list, scroll);
        });
        rig.StartRecording();
        Assert.False(list!.ActiveSelf || scroll!.ActiveSelf || tools!.ActiveSelf);
        rig.Tap("RecordButton");
        Assert.Equal(listShowing, list.ActiveSelf);
        Assert.Equal(scrollShowing, scroll!.ActiveSelf);
        Assert.True(tools!.ActiveSelf);
    }

    [Fact]
    public void Without_a_user_list_only_the_given_controls_are_hidden()
    {
        using var rig = new RecordingRig();
        var before = rig.Runtime.Objects.AllActive().Select(o => o.Name).ToHashSet();
        rig.StartRecording();
        // Compares names of active objects before and during recording. Objects that appear, such
        // as the stop icon, do not count, and the result is sorted because a set promises no
        // order.
        var hidden = before.Except(rig.Runtime.Objects.AllActive().Select(o => o.Name)).ToHashSet();
        Assert.Equal(["ToolBar", "ToolBarLabel"], hidden.Order());
    }

    [Fact]
    public void The_preview_plays_once_prepared_and_its_caption_follows_the_player_every_frame()
    {
        // The scripted player lets the test decide when preparation completes and when the video
        // ends.
        var player = new ScriptedPreview();
        using var rig = new RecordingRig(preview: player);
        // One byte is enough for a finished recording here, because the real player is replaced.
        rig.Activity.FinishRecording([1]);
        Assert.True(rig.Host.RunUntil(() => player.Prepares > 0, 30));
        Assert.True(rig.IsShown("VideoPlayerPanel"));
        Assert.True(Varnelle.App.Drawing.InputGates.AnyPanelVisible(rig.Runtime), "drawing must pause while the preview shows");
        Assert.False(rig.IsShown("ToolBar"), "the scene's controls show above the preview's dimmed screen");
        Assert.Equal(new Uri(rig.RecordingFile).AbsoluteUri, player.Url);
        // A second call finds the tool bar already hidden. If it recorded the visible controls
        // afresh, closing the preview would not bring the bar back, which the last assertion
        // checks.
        rig.Manager.ShowVideoPlayer(); // again after the gallery copy: the controls it hid are still known
        rig.Host.Seconds(0.5f);

        // Playback and the texture are checked straight away, while the caption is given a frame
        // because it is updated per frame.
        player.CompletePreparation();
        Assert.True(player.IsPlaying);
        Assert.Same(player.Texture, rig.Manager.VideoFrame!.Texture);
        rig.Host.Frame();
        Assert.Equal("Pause", rig.Manager.PlayButtonText!.Text);

        rig.Tap("PlayButton");
        Assert.False(player.IsPlaying);
        Assert.Equal("Play", rig.Manager.PlayButtonText.Text);
        rig.Tap("PlayButton");
        Assert.True(player.IsPlaying);

        // The video stops here without a tap, so the caption can turn to Play only by following
        // the player's state.
        player.ReachEnd();
        rig.Host.Frame();
        Assert.Equal("Play", rig.Manager.PlayButtonText.Text);

        rig.Tap("CloseVideoButton");
        Assert.False(rig.IsShown("VideoPlayerPanel"));
        Assert.False(Varnelle.App.Drawing.InputGates.AnyPanelVisible(rig.Runtime));
        Assert.True(rig.IsShown("ToolBar"));
    }

    [Fact]
    public void Without_a_file_the_preview_stays_closed()
    {
        var player = new ScriptedPreview();
        using var rig = new RecordingRig(preview: player);
        // Called directly with no recording finished, so there is no file to show and the player
        // must not even be asked to prepare.
        rig.Manager.ShowVideoPlayer();
        rig.Host.Seconds(0.5f);
        Assert.False(rig.IsShown("VideoPlayerPanel"));
        Assert.Equal(0, player.Prepares);
    }

    [Fact]
    public void Share_hands_the_current_video_to_the_share_sheet()
    {
        using var rig = new RecordingRig();
        rig.Activity.FinishRecording([1]);
        Assert.True(rig.Host.RunUntil(() => rig.IsShown("ShareButton"), 30));
        rig.Tap("ShareButton");
        // Single fails on a second request as well as on none, so one tap must open the share
        // sheet once.
        var request = Assert.Single(rig.Shares.Requests);
        Assert.Equal(new Platform.ShareRequest(rig.RecordingFile, "video/mp4", "Varnelle", "Video"), request);
    }

    [Fact]
    public void Leaving_the_scene_while_recording_stops_the_recorder()
    {
        using var rig = new RecordingRig();
        rig.StartRecording();
        // Loads the same scene again, which takes the running one down. Two frames let the change
        // happen, and the recorder must be stopped exactly once.
        rig.Runtime.Scenes.Load(Scenes.RecordingTestScene.Name);
        rig.Host.Frames(2);
        Assert.Equal(1, rig.Activity.Count("stopRecording"));
    }
}

/// <summary>
/// Builds the runtime by hand, because RecordingRig registers a scripted activity and the point
/// here is that there is none.
/// </summary>
public class WithoutAHostActivityTests
{
    [Fact]
    public void The_scene_runs_without_faults_and_a_recording_attempt_goes_nowhere()
    {
        var data = Path.Combine(Path.GetTempPath(), "varnelle-no-activity-" + Guid.NewGuid().ToString("N"));
        using var runtime = new Runtime(new RuntimeOptions { DataDirectory = data });
        runtime.Scenes.Add(new SceneDefinition(Scenes.RecordingTestScene.Name, Scenes.RecordingTestScene.Build));
        runtime.Scenes.LoadNow(Scenes.RecordingTestScene.Name);
        var host = new Engine.Hosting.HeadlessHost(runtime);
        host.Frame();
        var manager = VideoRecordManager.Instance(runtime)!;
        // Calls the click handler itself rather than tapping the button on the screen.
        manager.RecordingButtonClicked();
        host.Seconds(1);
        Assert.Empty(runtime.Faults);
        // The manager's own state still switches to recording and back, though no recorder is
        // behind it.
        Assert.True(manager.IsRecording);
        manager.RecordingButtonClicked();
        Assert.False(manager.IsRecording);
        // Disposed before the folder is deleted, so that nothing in it is still in use. The using
        // declaration disposes again at the end of the method, so a second Dispose has to be
        // harmless.
        runtime.Dispose();
        Directory.Delete(data, recursive: true);
    }
}
