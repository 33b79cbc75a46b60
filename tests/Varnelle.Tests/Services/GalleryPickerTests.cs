/*
 * Drives the desktop gallery picker without a window: a HeadlessHost steps frames over a real
 * Runtime, and the tests tap, drop files and press keys as a user would. The constructor builds
 * the gallery folders, the runtime, the host and a picker in that order, all below one temporary
 * root that Dispose removes. A pick returns the permission state at once, while its result arrives
 * later through a callback that adds to _answers. The tests therefore step frames, or wait with
 * Until for slower work, before they look at the panel or the answers. The last theories check the
 * caption texts directly.
 */
using System.Diagnostics;
using System.Numerics;
using Varnelle.App.Platform;
using Varnelle.Desktop.Services.Gallery;
using Varnelle.Desktop.Services.Permissions;
using Varnelle.Engine;
using Varnelle.Engine.Hosting;
using Varnelle.Engine.Media;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;
using Varnelle.Testing;

namespace Varnelle.Tests.Services;

/// <summary>The desktop gallery, driven headless: the permission prompt, the panel, drops and thumbnails.</summary>
public sealed class GalleryPickerTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("varnelle-gallery-").FullName;
    /// <summary>
    /// The folders for pictures and videos are created with this object, while the app's own
    /// gallery and its recordings subfolder are only named; tests that put files there see to the
    /// folder where needed.
    /// </summary>
    readonly GalleryLocations _places;
    readonly Runtime _runtime;
    readonly HeadlessHost _host;
    /// <summary>
    /// One entry for each answered pick: a path for a chosen file, null for a refusal or a
    /// cancelled panel. A pick that is dropped adds nothing, so the length of the list matters as
    /// much as its contents.
    /// </summary>
    readonly List<string?> _answers = new();
    /// <summary>
    /// Not readonly, because a test puts a new picker here to stand for the next run of the program
    /// on the same store.
    /// </summary>
    DesktopGalleryPicker _picker;

    /// <summary>
    /// The order matters: the host needs the runtime, and NewPicker reads both _places and
    /// _runtime. The toast log is declared further down but is still ready in time, since field
    /// initialisers run before this body.
    /// </summary>
    public GalleryPickerTests()
    {
        _places = new GalleryLocations(Folder("Pictures"), Folder("Videos"), Path.Combine(_root, "data", "gallery"),
            Path.Combine(_root, "data", "gallery", "VideoRecorders"));
        _runtime = NewRuntime();
        _host = new HeadlessHost(_runtime);
        _picker = NewPicker();
    }

    sealed class ToastLog : IToasts
    {
        public readonly List<string> Shown = new();
        public void Show(string message, ToastLength length = ToastLength.Short) => Shown.Add(message);
    }

    readonly ToastLog _toasts = new();

    Runtime NewRuntime()
    {
        var r = new Runtime(new RuntimeOptions { DataDirectory = Path.Combine(_root, "data"), ScreenWidth = 540, ScreenHeight = 960 });
        r.Services.Register<IToasts>(_toasts);
        // The scenes are empty so that objects found by name come from the gallery or its prompt.
        // The second one exists to give tests a scene to change to.
        r.Scenes.Add(new SceneDefinition("Empty", _ => { }));
        r.Scenes.Add(new SceneDefinition("Other", _ => { }));
        r.Scenes.LoadNow("Empty");
        return r;
    }

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards. The runtime goes
    /// first so that it can let go of its files; a folder that still cannot be deleted is left
    /// behind and does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _runtime.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    string Folder(string name) => Directory.CreateDirectory(Path.Combine(_root, name)).FullName;

    static string Png(string path, int w = 4, int h = 4)
    {
        File.WriteAllBytes(path, new Texture(w, h).EncodePng());
        return path;
    }

    /// <summary>
    /// The return value is the permission at the moment of the call. The file, or null, comes later
    /// through _answers, after frames have run.
    /// </summary>
    GalleryPermission PickPng(int maxSize = 1024) => _picker.PickImage(_answers.Add, "Select a PNG image", "image/png", maxSize);

    void Tap(string name) => new HostSteps(_host).Tap(name);

    /// <summary>
    /// For work that does not finish within a known number of frames, such as thumbnails and copied
    /// pictures. It keeps stepping the host, because the results show up in the scene as frames
    /// run.
    /// </summary>
    void Until(Func<bool> condition, string what) => FrameWait.Until(_host.Frame, condition, what, wake: _runtime.MainThread.WaitForWork);

    /// <summary>
    /// Plays three runs on one store: refuse, allow, then rely on the stored allowance. Each null
    /// in _answers marks one ended pick: the refusal, the repeated pick in the same run, and the
    /// panel closed without a choice.
    /// </summary>
    [Fact]
    public void The_first_pick_asks_a_denial_answers_with_no_file_for_the_run_and_an_allowance_is_remembered()
    {
        Png(Path.Combine(_places.Pictures, "a.png"));
        Assert.Equal(GalleryPermission.ShouldAsk, PickPng());
        _host.Frame();
        // The panel must stay away until the question has been answered.
        Assert.Null(_runtime.Find(GalleryPanel.RootName));
        Tap(PermissionPrompts.DenyButton);
        _host.Frame();
        Assert.Equal([null], _answers);
        Assert.Null(_runtime.Find(PermissionPrompts.DenyButton));

        Assert.Empty(_toasts.Shown);
        Assert.Equal(GalleryPermission.Denied, PickPng()); // a plain refusal holds for the run, and a second tap says so
        _host.Frame();
        Assert.Null(_runtime.Find(PermissionPrompts.AllowButton));
        Assert.Equal([null, null], _answers);
        Assert.Equal([DesktopGalleryPicker.DeniedForRunText], _toasts.Shown);

        // The refusal is held by the picker and its prompts, both made anew here, while the store
        // lives on in the runtime. Being asked again shows that the refusal did not bind the next
        // run.
        _picker = NewPicker(); // the next run asks again
        Assert.Equal(GalleryPermission.ShouldAsk, PickPng());
        _host.Frame();
        Tap(PermissionPrompts.AllowButton);
        _host.Frame();
        Assert.NotNull(_runtime.Find(GalleryPanel.RootName));
        Tap("GalleryClose");
        Assert.Equal([null, null, null], _answers);

        _picker = NewPicker(); // a later run reads the stored answer
        Assert.Equal(GalleryPermission.Granted, PickPng());
        _host.Frame();
        Assert.Null(_runtime.Find(PermissionPrompts.AllowButton));
        Assert.NotNull(_runtime.Find(GalleryPanel.RootName));
    }

    [Fact]
    public void The_panel_offers_what_the_filter_lets_through_from_every_folder_and_a_tap_picks_it()
    {
        // The names decide here, not the contents: photo.jpg is written with PNG bytes, yet the
        // PNG filter must leave it out.
        var png = Png(Path.Combine(_places.Pictures, "photo.png"));
        Png(Path.Combine(_places.Pictures, "photo.jpg"));
        File.WriteAllText(Path.Combine(_places.Pictures, "notes.txt"), "text");
        File.WriteAllBytes(Path.Combine(_places.Videos, "clip.mp4"), [0, 0, 0, 0x18]);
        var kept = Png(Path.Combine(_places.AppGallery, "kept.png"));
        // Put back five minutes so that the newest-first order is certain; files written moments
        // apart could carry the same time.
        File.SetLastWriteTimeUtc(kept, DateTime.UtcNow.AddMinutes(-5));
        Directory.CreateDirectory(_places.Recordings);
        var recording = Path.Combine(_places.Recordings, "Video_2021_1_1_9_5_3.mp4");
        // Four bytes are no playable video, but the listing goes by name, so they are enough here.
        File.WriteAllBytes(recording, [0, 0, 0, 0x18]);
        GrantGallery();

        PickPng();
        _host.Frame();
        var panel = _picker.OpenPanel!;
        Assert.Equal([png, kept], panel.Shown); // newest first
        Tap("GalleryTabGallery");
        Assert.Equal([kept], panel.Shown);
        Tap("GalleryTabAll");
        // Items are numbered from 0 in the order shown, so GalleryItem1 is the older picture,
        // kept.
        Tap("GalleryItem1");
        Assert.Equal([kept], _answers);
        _host.Frame();
        Assert.Null(_runtime.Find(GalleryPanel.RootName));

        // The app's own recordings are in a subfolder that the videos and gallery tabs list as well.
        _picker.PickVideo(_answers.Add, "Select a video", "video/*");
        _host.Frame();
        // Contains, not Equal, because clip.mp4 from the videos folder is listed as well. The
        // gallery tab below can be compared exactly, as the other file there is a picture.
        Assert.Contains(recording, _picker.OpenPanel!.Shown);
        Tap("GalleryTabGallery");
        Assert.Equal([recording], _picker.OpenPanel!.Shown);
        Tap("GalleryTabVideos");
        Assert.Contains(recording, _picker.OpenPanel!.Shown);
    }

    /// <summary>The Exif orientation written into a photo of a red left half and a blue right half, and what should be seen.</summary>
    [FfmpegTheory]
    [InlineData(1, 64, 32, "red", "blue")]   // top left, bottom right
    [InlineData(3, 64, 32, "blue", "red")]
    [InlineData(6, 32, 64, "red", "blue")]   // turned a quarter clockwise: the left half comes on top
    [InlineData(8, 32, 64, "blue", "red")]
    public void A_photo_is_turned_as_its_exif_orientation_says_in_its_thumbnail_and_when_picked(int orientation, int width, int height, string topLeft, string bottomRight)
    {
        // The two 32 x 32 squares side by side make a 64 x 32 photo with red on the left.
        // Orientations 6 and 8 turn it to 32 x 64, with the left half going to the top or to the
        // bottom.
        var photo = Path.Combine(_places.Pictures, "photo.jpg");
        MakeStill(photo, "color=c=red:s=32x32:d=1[a];color=c=blue:s=32x32:d=1[b];[a][b]hstack");
        File.WriteAllBytes(photo, WithExifOrientation(File.ReadAllBytes(photo), orientation));
        GrantGallery();

        _picker.PickImage(_answers.Add, "Select a PNG or JPEG image", Varnelle.App.Media.UploadMedia.PickedImageTypes, 1024);
        _host.Frame();
        Assert.Equal([photo], _picker.OpenPanel!.Shown);
        // Looks the item up afresh on each call, so it can be polled while the picture is loading.
        // The texture stays null until then.
        Image Thumb() => _runtime.Find("GalleryItem0")!.Transform.Find("Thumbnail")!.SceneObject.GetComponent<Image>()!;
        Until(() => Thumb().Texture is not null, "the thumbnail");
        AssertLooks(Thumb().Texture!, width, height, topLeft, bottomRight);

        Tap("GalleryItem0");
        // The answer is waited for, unlike in the tests that pick a small PNG, because a photo may
        // have to be decoded and written anew before its path can be given.
        Until(() => _answers.Count == 1, "the answer");
        AssertLooks(Texture.Decode(File.ReadAllBytes(_answers[0]!), out _)!, width, height, topLeft, bottomRight);
    }

    /// <summary>
    /// Compares the shape and not the size, so one check serves both the thumbnail and the picked
    /// file. Pixel rows count from the bottom: in a 64 x 32 picture the top left sample is (2, 29)
    /// and the bottom right one (61, 2). Staying two pixels inside avoids the edges.
    /// </summary>
    static void AssertLooks(Texture picture, int width, int height, string topLeft, string bottomRight)
    {
        Assert.Equal(width / (float)height, picture.Width / (float)picture.Height, 2);
        // The wide limits allow for colours shifted by JPEG compression. Any other colour comes
        // back as its own text, so a failure shows what was found.
        static string Name(Color c) => c.R > 0.6f && c.B < 0.4f ? "red" : c.B > 0.6f && c.R < 0.4f ? "blue" : c.ToString();
        Assert.Equal(topLeft, Name(picture.GetPixel(2, picture.Height - 3)));
        Assert.Equal(bottomRight, Name(picture.GetPixel(picture.Width - 3, 2)));
    }

    /// <summary>The JPEG with an Exif block after its start marker that holds only the orientation.</summary>
    static byte[] WithExifOrientation(byte[] jpeg, int orientation)
    {
        byte[] tiff =
        [
            (byte)'I', (byte)'I', 42, 0, 8, 0, 0, 0, // little-endian header, first directory at 8
            1, 0,                                    // one entry:
            0x12, 0x01, 3, 0, 1, 0, 0, 0, (byte)orientation, 0, 0, 0, // orientation, SHORT, count 1
            0, 0, 0, 0,                              // no next directory
        ];
        var payload = "Exif\0\0"u8.ToArray().Concat(tiff).ToArray();
        // The length counts its own two bytes but not the marker before them: 6 bytes of heading
        // and 26 of directory data make 32, so 34 is written, high byte first even though the
        // block inside is little-endian.
        var length = payload.Length + 2;
        byte[] segment = [0xFF, 0xE1, (byte)(length >> 8), (byte)length, .. payload];
        // The block goes straight after the first two bytes, the start marker, and the rest of the
        // photo follows unchanged.
        return [.. jpeg[..2], .. segment, .. jpeg[2..]];
    }

    /// <summary>
    /// Needs ffmpeg on the PATH, so tests that call it carry an Ffmpeg attribute. The error output
    /// is read to its end before the wait, since ffmpeg could block on a full pipe that nobody
    /// empties.
    /// </summary>
    static void MakeStill(string path, string graph)
    {
        var info = new ProcessStartInfo(VideoTools.FromPath.Ffmpeg!) { RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y", "-filter_complex", graph, "-frames:v", "1", "-q:v", "2", path })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, err);
    }

    [Fact]
    public void A_dropped_file_is_picked_when_it_passes_the_filter_and_refused_with_a_notice_when_not()
    {
        GrantGallery();
        // This folder is not among the gallery's places, so its files can get into the panel only
        // by being dropped.
        var elsewhere = Folder("Elsewhere");
        var text = Path.Combine(elsewhere, "letter.txt");
        File.WriteAllText(text, "hello");
        var png = Png(Path.Combine(elsewhere, "dropped.png"));

        PickPng();
        _host.Frame();
        _host.Input.Drop(text);
        _host.Frame();
        // A refused file leaves the pick open: nothing is answered, and the same panel goes on to
        // take the next two drops.
        Assert.Empty(_answers);
        Assert.Contains("letter.txt is not a PNG image", _runtime.Find("GalleryNotice")!.GetComponent<UiText>()!.Text);
        _host.Input.Drop(elsewhere); // a folder is shown, not picked
        _host.Frame();
        // The dropped folder is listed through the same filter, so letter.txt is missing.
        Assert.Equal([png], _picker.OpenPanel!.Shown);
        _host.Input.Drop(png);
        _host.Frame();
        Assert.Equal([png], _answers);
    }

    [Fact]
    public void The_back_key_cancels_without_reaching_the_scene_and_a_scene_change_drops_the_pick()
    {
        GrantGallery();
        PickPng();
        _host.Frame();
        _host.Input.PressKey(Engine.Input.Key.Escape);
        _host.Frame();
        // The panel uses up the key press. If the scene saw it too, one press would close the
        // panel and also go back in the scene beneath.
        Assert.False(_runtime.Input.BackPressed);
        Assert.Equal([null], _answers);

        PickPng();
        _host.Frame();
        _runtime.Scenes.Load("Other");
        _host.Frames(3);
        // Still the one null from the back key: a pick dropped by a scene change is not answered
        // at all, so its callback does not run in a scene that is gone.
        Assert.Equal([null], _answers);
        Assert.Null(_picker.OpenPanel);
    }

    [Fact]
    public void A_scene_change_under_the_prompt_drops_the_pick_and_the_question_serves_the_next_pick()
    {
        PickPng();
        _host.Frame();
        _runtime.Scenes.Load("Other");
        _host.Frames(2);
        Assert.NotNull(_runtime.Find(PermissionPrompts.AllowButton)); // the question outlives the scene, as a phone's does
        // The question is still open, so this pick waits on it too. A single tap on allow then
        // removes the prompt and opens the panel for this pick, and the first one stays
        // unanswered.
        Assert.Equal(GalleryPermission.ShouldAsk, PickPng());
        _host.Frame();
        Tap(PermissionPrompts.AllowButton);
        _host.Frame();
        Assert.Null(_runtime.Find(PermissionPrompts.AllowButton));
        Assert.NotNull(_picker.OpenPanel);
        Assert.Empty(_answers);
    }

    [Fact]
    public void A_picture_larger_than_the_limit_comes_back_as_a_smaller_copy()
    {
        GrantGallery();
        var big = Png(Path.Combine(_places.Pictures, "wide.png"), 64, 32);
        // The longer side is brought down to the limit and the shape is kept: 64 x 32 with a limit
        // of 16 is divided by 4 and becomes 16 x 8. The answer is then the path of a copy, not of
        // the chosen file.
        PickPng(maxSize: 16);
        _host.Frame();
        Tap("GalleryItem0");
        Until(() => _answers.Count == 1, "the answer");
        var copy = _answers[0]!;
        Assert.NotEqual(big, copy);
        var picture = Texture.Decode(File.ReadAllBytes(copy), out _)!;
        Assert.Equal((16, 8), (picture.Width, picture.Height));
    }

    [FfmpegFact]
    public void Video_thumbnails_are_the_first_frame_made_once_and_kept()
    {
        var clip = Path.Combine(_places.Videos, "green.mp4");
        MakeClip(clip, "color=c=0x00ff00:s=64x48:r=10:d=0.2");
        GrantGallery();

        _picker.PickVideo(_answers.Add, "Select a video", "video/*");
        _host.Frame();
        Image Thumb() => _runtime.Find("GalleryItem0")!.Transform.Find("Thumbnail")!.SceneObject.GetComponent<Image>()!;
        Until(() => Thumb().Texture is not null, "the thumbnail");
        var picture = Thumb().Texture!;
        // The limit of 0.8 leaves room for the small colour loss of video encoding.
        Assert.True(picture.GetPixel(picture.Width / 2, picture.Height / 2).G > 0.8f);
        var cache = Path.Combine(_root, "data", "persistent", "thumbnails");
        var files = Directory.GetFiles(cache);
        Assert.Single(files);

        Tap("GalleryItem0");
        // A video is handed over by its own path, so the answer is there right after the tap, with
        // no wait.
        Assert.Equal([clip], _answers);
        // The same file names with the same write time after a second pick show that the stored
        // thumbnail was read again and not made anew.
        var stamp = File.GetLastWriteTimeUtc(files[0]);
        _picker.PickVideo(_answers.Add, "Select a video", "video/*");
        _host.Frame();
        Until(() => Thumb().Texture is not null, "the thumbnail again");
        Assert.Equal(files, Directory.GetFiles(cache));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(files[0]));
    }

    [Fact]
    public void A_pick_opens_on_its_own_tab_unless_that_is_empty_and_another_has_files()
    {
        var clip = Path.Combine(_places.AppGallery, "clip.mp4");
        Directory.CreateDirectory(_places.AppGallery);
        File.WriteAllBytes(clip, [0, 0, 0, 0x18]);
        GrantGallery();
        _picker.PickVideo(_answers.Add, "Select a video", "video/*"); // the Videos tab (videos and recordings) is empty
        _host.Frame();
        // The clip lies in the app's gallery, outside the recordings subfolder, so the videos tab
        // has nothing and the panel opens on a tab that does.
        Assert.Equal([clip], _picker.OpenPanel!.Shown);
        Tap("GalleryTabVideos");
        Assert.Empty(_picker.OpenPanel!.Shown);

        File.WriteAllBytes(Path.Combine(_places.Videos, "other.mp4"), [0, 0, 0, 0x18]);
        // Asked for while the earlier panel is still open; the new pick chooses its tab afresh
        // from the files there now.
        _picker.PickVideo(_answers.Add, "Select a video", "video/*");
        _host.Frame();
        Assert.Equal([Path.Combine(_places.Videos, "other.mp4")], _picker.OpenPanel!.Shown); // Videos first when it has some
    }

    [FfmpegFact]
    public void A_recording_is_captioned_with_when_it_was_made_and_a_video_with_its_length()
    {
        Directory.CreateDirectory(_places.Recordings);
        // The caption is taken from the name alone, read as year, month, day, hour, minute and
        // second. The length has to come from the file itself, which is why a real clip of 7.2
        // seconds is made.
        MakeClip(Path.Combine(_places.Recordings, "Video_2027_1_4_16_34_5.mp4"), "color=c=blue:s=64x48:r=10:d=7.2");
        GrantGallery();

        _picker.PickVideo(_answers.Add, "Select a video", "video/*");
        _host.Frame();
        // Walks down the named children and gives null as soon as one is missing, so it can be
        // polled before the length label exists.
        string? Text(params string[] path) =>
            path.Aggregate(_runtime.Find("GalleryItem0")?.Transform, (t, name) => t?.Find(name))?.SceneObject.GetComponent<UiText>()?.Text;
        Assert.Equal("4 Jan 2027, 16:34:05", Text("Name"));
        Until(() => Text("Length", "LengthText") is not null, "the video's length");
        Assert.Equal("0:07", Text("Length", "LengthText"));
    }

    /// <summary>
    /// Long names are cut to 17 characters and an ellipsis, which takes the extension off too. A
    /// recording name whose date is impossible is treated the same way as an ordinary name.
    /// </summary>
    [Theory]
    [InlineData("Video_2027_12_31_9_5_0.mp4", "31 Dec 2027, 09:05:00")]
    [InlineData("Video_2027_13_31_9_5_0.mp4", "Video_2027_13_31_…")] // no such month: only a name
    [InlineData("holiday.mp4", "holiday.mp4")]
    [InlineData("a very long holiday film.mp4", "a very long holid…")]
    public void Captions_read_recording_names_as_dates_and_shorten_other_names(string file, string caption) =>
        Assert.Equal(caption, GalleryCaption.For(Path.Combine("/x", file)));

    /// <summary>
    /// Seconds are rounded to the nearest whole, so 7.6 reads 0:08 and 0.4 reads 0:00. Hours appear
    /// once they are needed, and then minutes get two digits: 3723 = 3600 + 2 * 60 + 3 reads
    /// 1:02:03.
    /// </summary>
    [Theory]
    [InlineData(0.4, "0:00")]
    [InlineData(7.6, "0:08")]
    [InlineData(750, "12:30")]
    [InlineData(3723, "1:02:03")]
    public void Lengths_read_as_minutes_and_seconds(double seconds, string text) => Assert.Equal(text, GalleryCaption.Length(seconds));

    /// <summary>
    /// The source is a generated test picture, so no sample video has to be stored. The mpeg4
    /// encoder is part of ffmpeg itself and needs no extra library.
    /// </summary>
    static void MakeClip(string path, string source)
    {
        var info = new ProcessStartInfo(VideoTools.FromPath.Ffmpeg!) { RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", source, "-c:v", "mpeg4", "-q:v", "2", "-pix_fmt", "yuv420p", path })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, err);
    }

    /// <summary>
    /// Makes new PermissionPrompts each time as well; sharing the old ones would carry a refusal
    /// from one pretended run into the next.
    /// </summary>
    DesktopGalleryPicker NewPicker() => new(_runtime, _places, new PermissionPrompts(_runtime));

    /// <summary>Stores the answer as the prompt would, so a test can start with access granted.</summary>
    void GrantGallery() => _runtime.Store.SetString(PermissionPrompts.KeyPrefix + PermissionPrompts.ReadGallery, PermissionPrompts.Granted);
}
