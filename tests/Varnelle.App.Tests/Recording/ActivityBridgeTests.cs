/*
 * Checks the bridge between the app and the Android recording activity, using a rig whose activity
 * logs every call and lets the test send messages and permission answers. A finished recording
 * takes one path: the preview opens, storage permission is requested if it is missing, the file is
 * copied into the gallery, and the preview switches to the copy. Where that path breaks off, the
 * original recording must remain the current video and the gallery must hold no damaged or
 * overwritten file.
 */
using Varnelle.App.Recording;

namespace Varnelle.App.Tests.Recording;

public class ActivityBridgeTests
{
    /// <summary>
    /// Widths above 720 are scaled down to 720 with the height in proportion, 2160 × 720 / 1080 =
    /// 1440, while smaller screens keep their size. Each expected bit rate is 16.8 × width ×
    /// height, taken after scaling: 480 × 800 × 16.8 = 6451200.
    /// </summary>
    [Theory]
    [InlineData(1080, 2160, 720, 1440, 17418240)]
    [InlineData(480, 800, 480, 800, 6451200)]
    [InlineData(720, 1280, 720, 1280, 15482880)]
    [InlineData(1081, 1921, 720, 1279, 15470784)] // 1921 × 720 / 1081 = 1279.5…, truncated
    public void The_recorder_is_set_up_for_the_screen_once_with_the_callback_after_it(int w, int h, int width, int height, int bitRate)
    {
        using var rig = new RecordingRig(w, h);
        Assert.Equal([$"setupVideo {width} {height} {bitRate} 30", "setCallback AndroidUtils VideoRecorderCallback"], rig.Activity.Calls.Take(2));
        Assert.Equal(1, rig.Activity.Count("setupVideo"));
    }

    [Fact]
    public void Permission_names_follow_the_enumeration()
    {
        // The numeric values are pinned because inserting or reordering members of the enumeration
        // would shift them.
        Assert.Equal(17, (int)AndroidPermission.RECORD_AUDIO);
        Assert.Equal(23, (int)AndroidPermission.WRITE_EXTERNAL_STORAGE);
        Assert.Equal("android.permission.RECORD_AUDIO", AndroidUtils.GetPermissionStrr(AndroidPermission.RECORD_AUDIO));
    }

    [Fact]
    public void The_bridge_survives_scene_loads_and_is_made_once()
    {
        using var rig = new RecordingRig();
        rig.Runtime.Scenes.Load(Scenes.RecordingTestScene.Name);
        rig.Host.Frames(2);
        // A second bridge object would also receive the activity's messages, which are addressed
        // by object name, so exactly one may exist after the load.
        Assert.Single(rig.Runtime.Objects.AllActive(), o => o.Name == AndroidUtils.ObjectName);
        Assert.Equal(1, rig.Activity.Count("setupVideo"));
    }

    [Theory]
    [InlineData("init_record_error")]
    [InlineData("init_record_success")]
    [InlineData("start_record")]
    [InlineData("something_else")]
    public void Recorder_messages_other_than_stop_change_nothing(string message)
    {
        using var rig = new RecordingRig();
        // The recording is put in place first, so a message mistaken for a stop would have a file
        // to preview and save.
        rig.Activity.FinishRecordingFileOnly();
        rig.Activity.Send(message);
        rig.Host.Seconds(1);
        Assert.False(rig.IsShown("VideoPlayerPanel"));
        Assert.Equal(0, rig.Activity.Count("requestPermission"));
        // The gallery folder may not have been created, and listing a missing folder throws, so
        // that case counts as empty.
        Assert.Empty(Directory.Exists(rig.Activity.GalleryFolder) ? Directory.GetFiles(rig.Activity.GalleryFolder) : []);
    }

    [Fact]
    public void Stop_record_opens_the_preview_then_copies_into_the_gallery_under_the_local_time_and_previews_the_copy()
    {
        using var rig = new RecordingRig();
        rig.Activity.Granted.Add(RecordingRig.Storage);
        rig.Activity.FinishRecording([1, 2, 3]);
        Assert.True(rig.Host.RunUntil(() => rig.Activity.Refreshed.Count > 0, 60));

        // The parts of the time are not zero-padded: minute 5 and second 3 appear as 5 and 3.
        var copy = Path.Combine(rig.Activity.GalleryFolder, "Video_2021_1_1_9_5_3.mp4");
        Assert.Equal([copy], rig.Activity.Refreshed);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(copy));
        Assert.True(File.Exists(rig.RecordingFile), "the recording itself stays in place");
        Assert.Equal(copy, rig.Manager.VideoPath);
        Assert.True(rig.IsShown("VideoPlayerPanel"));
        // The copy is written under a .partial name first; a leftover would mean it was never
        // moved to its final name.
        Assert.Empty(Directory.GetFiles(rig.Activity.GalleryFolder, "*.partial"));
    }

    [Fact]
    public void Storage_refused_keeps_the_recording_where_it_is_and_each_later_save_asks_again()
    {
        using var rig = new RecordingRig();
        rig.Activity.FinishRecording([7]);
        Assert.True(rig.Host.RunUntil(() => rig.Activity.Count("requestPermission " + RecordingRig.Storage) == 1, 60));
        // The refusal shows a notice but leaves the recording as the current video, so it can
        // still be previewed.
        rig.Activity.Answer(nameof(AndroidUtils.OnDeny));
        rig.Host.Frames(2);
        Assert.Contains("Need WRITE_EXTERNAL_STORAGE to save video", rig.Toasts.Shown);
        Assert.Equal(rig.RecordingFile, rig.Manager.VideoPath);
        Assert.True(rig.IsShown("VideoPlayerPanel"), "the preview shows the recording file");

        rig.Activity.FinishRecording([8]);
        // Counts run over the whole test, so 2 means the second save asked again instead of
        // remembering the refusal.
        Assert.True(rig.Host.RunUntil(() => rig.Activity.Count("requestPermission " + RecordingRig.Storage) == 2, 60));
        rig.Activity.Answer(nameof(AndroidUtils.OnAllow), RecordingRig.Storage);
        Assert.True(rig.Host.RunUntil(() => rig.Activity.Refreshed.Count == 1, 60));
        Assert.Equal([8], File.ReadAllBytes(rig.Activity.Refreshed[0]));
    }

    [Fact]
    public void A_gallery_file_of_the_same_name_is_kept_and_the_copy_stops_there_with_a_notice()
    {
        using var rig = new RecordingRig();
        rig.Activity.Granted.Add(RecordingRig.Storage);
        Directory.CreateDirectory(rig.Activity.GalleryFolder);
        // Occupies the exact name the copy will want, with different bytes, so an overwrite would
        // show in the content.
        var taken = Path.Combine(rig.Activity.GalleryFolder, "Video_2021_1_1_9_5_3.mp4");
        File.WriteAllBytes(taken, [9, 9]);
        rig.Activity.FinishRecording([1]);
        Assert.True(rig.Host.RunUntil(() => rig.Toasts.Shown.Count > 0, 60));

        Assert.Equal([9, 9], File.ReadAllBytes(taken));
        Assert.Empty(rig.Activity.Refreshed);
        Assert.Equal(rig.RecordingFile, rig.Manager.VideoPath);
        Assert.StartsWith("Could not save the video to the gallery", rig.Toasts.Shown[0]);
    }

    [Fact]
    public void A_full_disk_during_the_gallery_copy_leaves_no_broken_video_in_the_gallery()
    {
        // Where the device does not exist the test returns early and passes without checking
        // anything.
        if (!File.Exists("/dev/full")) return; // needs a device that answers every write with "no space"
        using var rig = new RecordingRig();
        rig.Activity.Granted.Add(RecordingRig.Storage);
        Directory.CreateDirectory(rig.Activity.GalleryFolder);
        // The link sits at the copy's temporary name, so writing there reaches the full device and
        // fails as a full disk would.
        File.CreateSymbolicLink(Path.Combine(rig.Activity.GalleryFolder, "Video_2021_1_1_9_5_3.mp4.partial"), "/dev/full");
        rig.Activity.FinishRecording(new byte[64 * 1024]);
        Assert.True(rig.Host.RunUntil(() => rig.Toasts.Shown.Count > 0, 60));

        // File system entries include links, so this demands that the temporary name is cleaned up
        // as well as the final one being absent.
        Assert.Empty(Directory.GetFileSystemEntries(rig.Activity.GalleryFolder));
        Assert.Empty(rig.Activity.Refreshed);
        Assert.Contains("space", rig.Toasts.Shown[0], StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void An_answer_runs_only_the_latest_requests_action_once_and_a_stray_answer_does_nothing()
    {
        using var rig = new RecordingRig();
        var runs = new List<string>();
        // Both requests are made before any answer arrives. The second replaces the first, and the
        // allow answer uses it up, so the later deny finds no action to run.
        AndroidUtils.RequestPermission(rig.Runtime, AndroidPermission.CAMERA, () => runs.Add("first"), null, null);
        AndroidUtils.RequestPermission(rig.Runtime, AndroidPermission.CAMERA, () => runs.Add("second"), () => runs.Add("denied"), null);
        rig.Activity.Answer(nameof(AndroidUtils.OnAllow));
        rig.Activity.Answer(nameof(AndroidUtils.OnDeny));
        rig.Host.Frames(2);
        Assert.Equal(["second"], runs);
    }
}
