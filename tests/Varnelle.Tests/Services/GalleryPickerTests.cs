using System.Diagnostics;
using System.Numerics;
using Varnelle.App.Platform;
using Varnelle.Desktop.Services;
using Varnelle.Desktop.Services.Permissions;
using Varnelle.Engine;
using Varnelle.Engine.Hosting;
using Varnelle.Engine.Media;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.Tests.Services;

/// <summary>The desktop gallery, driven headless: the permission prompt, the panel, drops and thumbnails.</summary>
public sealed class GalleryPickerTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("varnelle-gallery-").FullName;
    readonly GalleryLocations _places;
    readonly Runtime _runtime;
    readonly HeadlessHost _host;
    readonly List<string?> _answers = new();
    DesktopGalleryPicker _picker;

    public GalleryPickerTests()
    {
        _places = new GalleryLocations(Folder("Pictures"), Folder("Videos"), Path.Combine(_root, "data", "gallery"));
        _runtime = NewRuntime();
        _host = new HeadlessHost(_runtime);
        _picker = NewPicker();
    }

    Runtime NewRuntime()
    {
        var r = new Runtime(new RuntimeOptions { DataDirectory = Path.Combine(_root, "data"), ScreenWidth = 540, ScreenHeight = 960 });
        r.Scenes.Add(new SceneDefinition("Empty", _ => { }));
        r.Scenes.Add(new SceneDefinition("Other", _ => { }));
        r.Scenes.LoadNow("Empty");
        return r;
    }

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

    GalleryPermission PickPng(int maxSize = 1024) => _picker.PickImage(_answers.Add, "Select a PNG image", "image/png", maxSize);

    void Tap(string name)
    {
        var o = _runtime.Find(name) ?? throw new InvalidOperationException($"no {name} on screen");
        _host.Tap(o.GetComponent<RectTransform>()!.ScreenRect.Center);
    }

    void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"timed out waiting until {what}");
            _host.Frame();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_first_pick_asks_a_denial_answers_with_no_file_for_the_run_and_an_allowance_is_remembered()
    {
        Png(Path.Combine(_places.Pictures, "a.png"));
        Assert.Equal(GalleryPermission.ShouldAsk, PickPng());
        _host.Frame();
        Assert.Null(_runtime.Find(GalleryPanel.RootName));
        Tap(PermissionPrompts.DenyButton);
        _host.Frame();
        Assert.Equal([null], _answers);
        Assert.Null(_runtime.Find(PermissionPrompts.DenyButton));

        Assert.Equal(GalleryPermission.Denied, PickPng()); // a plain refusal holds for the run
        _host.Frame();
        Assert.Null(_runtime.Find(PermissionPrompts.AllowButton));
        Assert.Equal([null, null], _answers);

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
        var png = Png(Path.Combine(_places.Pictures, "photo.png"));
        Png(Path.Combine(_places.Pictures, "photo.jpg"));
        File.WriteAllText(Path.Combine(_places.Pictures, "notes.txt"), "text");
        File.WriteAllBytes(Path.Combine(_places.Videos, "clip.mp4"), [0, 0, 0, 0x18]);
        var kept = Png(Path.Combine(_places.AppGallery, "kept.png"));
        File.SetLastWriteTimeUtc(kept, DateTime.UtcNow.AddMinutes(-5));
        GrantGallery();

        PickPng();
        _host.Frame();
        var panel = _picker.OpenPanel!;
        Assert.Equal([png, kept], panel.Shown); // newest first
        Tap("GalleryTabGallery");
        Assert.Equal([kept], panel.Shown);
        Tap("GalleryTabAll");
        Tap("GalleryItem1");
        Assert.Equal([kept], _answers);
        _host.Frame();
        Assert.Null(_runtime.Find(GalleryPanel.RootName));
    }

    [Fact]
    public void A_dropped_file_is_picked_when_it_passes_the_filter_and_refused_with_a_notice_when_not()
    {
        GrantGallery();
        var elsewhere = Folder("Elsewhere");
        var text = Path.Combine(elsewhere, "letter.txt");
        File.WriteAllText(text, "hello");
        var png = Png(Path.Combine(elsewhere, "dropped.png"));

        PickPng();
        _host.Frame();
        _host.Input.Drop(text);
        _host.Frame();
        Assert.Empty(_answers);
        Assert.Contains("letter.txt is not a PNG image", _runtime.Find("GalleryNotice")!.GetComponent<UiText>()!.Text);
        _host.Input.Drop(elsewhere); // a folder is shown, not picked
        _host.Frame();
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
        Assert.False(_runtime.Input.BackPressed);
        Assert.Equal([null], _answers);

        PickPng();
        _host.Frame();
        _runtime.Scenes.Load("Other");
        _host.Frames(3);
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
        Assert.True(picture.GetPixel(picture.Width / 2, picture.Height / 2).G > 0.8f);
        var cache = Path.Combine(_root, "data", "persistent", "thumbnails");
        var files = Directory.GetFiles(cache);
        Assert.Single(files);

        Tap("GalleryItem0");
        Assert.Equal([clip], _answers);
        var stamp = File.GetLastWriteTimeUtc(files[0]);
        _picker.PickVideo(_answers.Add, "Select a video", "video/*");
        _host.Frame();
        Until(() => Thumb().Texture is not null, "the thumbnail again");
        Assert.Equal(files, Directory.GetFiles(cache));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(files[0]));
    }

    static void MakeClip(string path, string source)
    {
        var info = new ProcessStartInfo(VideoTools.FromPath.Ffmpeg!) { RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", source, "-c:v", "mpeg4", "-q:v", "2", "-pix_fmt", "yuv420p", path })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, err);
    }

    DesktopGalleryPicker NewPicker() => new(_runtime, _places, new PermissionPrompts(_runtime));

    /// <summary>Stores the answer as the prompt would, so a test can start with access granted.</summary>
    void GrantGallery() => _runtime.Store.SetString(PermissionPrompts.KeyPrefix + PermissionPrompts.ReadGallery, PermissionPrompts.Granted);
}
