/*
 * Checks where and how picked pictures, videos and model holders enter the scene, and what the
 * user is told when a pick fails. Most tests go through `MediaScene`: open the gallery, answer it
 * with a file made by `MediaFiles`, run frames until the status or the placed object appears, then
 * compare with the distance `PlacementRay` gives for the object's scale. Clock and camera stand
 * still, so names and positions can be stated exactly.
 */
using System.Numerics;
using Varnelle.App.Media;
using Varnelle.App.Platform;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Tests.Media;

public sealed class MediaPlacementTests : IDisposable
{
    readonly MediaFiles _files = new();

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// Positions come out of several matrix and float steps, so they are compared by distance and
    /// not for equality.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The longer side becomes 1 and the other keeps the ratio: 1080 by 1920 gives 1080 / 1920 =
    /// 0.5625 across and 1 up. Even and odd screen widths are both used.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 540, 1, 0.5f)]
    [InlineData(500, 1000, 540, 0.5f, 1)]
    [InlineData(1080, 1920, 541, 0.5625f, 1)]
    [InlineData(300, 300, 541, 1, 1)]
    public void A_picked_image_is_placed_on_the_cameras_line_of_sight_facing_it(int w, int h, int screenWidth, float sx, float sy)
    {
        using var scene = new MediaScene(width: screenWidth);
        var path = _files.Png("picture.png", w, h);
        scene.Media.OpenImageGallery();
        scene.Until(() => scene.Gallery.Picks.Count == 1, "the gallery is asked");
        // The request is compared as a whole. Its callback is made inside the controller and
        // cannot be built here, so the expected value borrows the actual one.
        Assert.Equal(new ScriptedGalleryPicker.Pick("image", "Select a PNG or JPEG image", UploadMedia.PickedImageTypes, 1024, scene.Gallery.Picks[0].Callback), scene.Gallery.Picks[0]);
        Assert.Equal("", scene.Loading); // the gallery is open: nothing loads yet
        scene.Gallery.Answer(path);
        Assert.Equal(UploadMedia.LoadingImageText, scene.Loading);
        scene.Until(() => scene.Loading == UploadMedia.SuccessText, "the load succeeds");
        var image = Assert.Single(scene.Placed).SceneObject;
        // The object turns to the camera and selects itself in its first frame, so the checks on
        // direction and selection need this frame.
        scene.Host.Frame();

        Assert.Equal("Image2019/07/04 03:25:09", image.Name);
        var cam = scene.Camera;
        var distance = PlacementRay.Of(cam).DistanceFor(new Vector2(sx, sy));
        AssertNear(cam.Transform.Position + cam.Transform.Forward * distance, image.Transform.Position);
        var toCamera = cam.Transform.Position - image.Transform.Position;
        // Measured along the camera's own axis, the picture lies exactly the fitted distance in
        // front of it.
        Assert.Equal(distance, Vector3.Dot(toCamera, -cam.Transform.Forward), 4);
        AssertNear(Vector3.Normalize(toCamera), image.Transform.Forward);
        Assert.Equal(new Vector3(sx, sy, 1), image.Transform.LocalScale);
        var shown = image.GetComponentInChildren<MeshRenderer>()!.Material!.MainTexture!;
        Assert.Equal((w, h), (shown.Width, shown.Height));
        Assert.Same(image, scene.Media.SelectedObject);
        Assert.Equal(image.Name, scene.Media.SelectedObjectName);
        Assert.Equal(MediaFileUrl.For(path), image.GetComponent<MediaInstance>()!.LocalMediaURL);
        Assert.False(scene.Media.MediaUploadPanel!.ActiveSelf); // never offered in the single-player scene

        // Just over the second for which the status text stays.
        scene.Host.Seconds(1.05f);
        Assert.Equal("", scene.Loading);
        Assert.Empty(scene.Runtime.Faults);
    }

    /// <summary>
    /// "cancelled" answers with null, "short path" with a path of two characters, "not a picture"
    /// with a text file named as a PNG, and "missing file" with a path where nothing exists.
    /// </summary>
    public static TheoryData<string> Failures => new() { "cancelled", "short path", "not a picture", "missing file" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_pick_that_yields_no_picture_shows_failed_for_a_second_and_places_nothing(string failure)
    {
        using var scene = new MediaScene();
        string? answer = failure switch
        {
            "cancelled" => null,
            "short path" => "/a",
            "not a picture" => _files.Text("fake.png"),
            _ => Path.Combine(_files.Folder, "gone.png"),
        };
        scene.Pick(video: false, answer);
        scene.Until(() => scene.Loading == UploadMedia.FailedText, "the failure shows");
        // The two waits close in on the one second: the text still stands at 0.9 s and is gone at
        // 1.05 s.
        scene.Host.Seconds(0.9f);
        Assert.Equal(UploadMedia.FailedText, scene.Loading);
        scene.Host.Seconds(0.15f);
        Assert.Equal("", scene.Loading);
        Assert.Empty(scene.Placed);
        Assert.Empty(scene.Runtime.Faults);
    }

    /// <summary>
    /// Keeps the messages in order and ignores the length, so a test can check both the wording and
    /// that there was just one toast.
    /// </summary>
    sealed class ToastLog : IToasts
    {
        public readonly List<string> Shown = new();
        public void Show(string message, ToastLength length = ToastLength.Short) => Shown.Add(message);
    }

    [Theory]
    [InlineData("cut.png", "cut.png cannot be shown: the PNG picture is damaged or cut short.")]
    [InlineData("fake.png", "fake.png cannot be shown: not a PNG or JPEG picture.")]
    public void A_picked_file_that_is_no_whole_picture_says_why_as_well_as_failed(string name, string toast)
    {
        var toasts = new ToastLog();
        using var scene = new MediaScene(services: r => r.Services.Register<IToasts>(toasts));
        var path = name == "cut.png" ? _files.Png(name, 64, 64) : _files.Text(name);
        // A PNG starts with an 8-byte signature and a 25-byte header chunk, 33 bytes together.
        // Forty bytes keep both, so the file is still known as a PNG but its picture data is
        // missing, while the text file is not known as a picture at all.
        if (name == "cut.png") File.WriteAllBytes(path, File.ReadAllBytes(path)[..40]);
        scene.Pick(video: false, path);
        scene.Until(() => scene.Loading == UploadMedia.FailedText, "the failure shows");
        Assert.Equal([toast], toasts.Shown);
        Assert.Empty(scene.Placed);
    }

    [Fact]
    public void Two_images_placed_within_one_second_carry_the_same_name()
    {
        using var scene = new MediaScene();
        var first = scene.Place(video: false, _files.Png("a.png", 4, 4));
        // `Pick` and a count are used here because `Place` waits for a name, and the first image
        // already carries it.
        scene.Pick(video: false, _files.Png("b.png", 8, 4));
        scene.Until(() => scene.Placed.Count() == 2, "the second image is placed");
        Assert.All(scene.Placed, p => Assert.Equal(first.Name, p.Name));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]  // a video after a photo, as a green-screen video after one
    [InlineData(true, true)]
    public void Each_object_placed_from_the_same_view_comes_nearer_than_the_one_before_so_none_share_a_plane(bool firstVideo, bool secondVideo)
    {
        if ((firstVideo || secondVideo) && !Varnelle.Engine.Media.VideoTools.FromPath.Available) return; // needs ffmpeg
        using var scene = new MediaScene();
        string File(bool video, string name) => video ? _files.Video(name + ".mp4", 32, 18) : _files.Png(name + ".png", 8, 4);
        scene.Place(firstVideo, File(firstVideo, "first"));
        scene.Pick(secondVideo, File(secondVideo, "second"));
        scene.Until(() => scene.Placed.Count() == 2, "the second object is placed");
        scene.Pick(false, File(false, "third"));
        scene.Until(() => scene.Placed.Count() == 3, "the third object is placed");

        var eye = scene.Camera.Transform.Position;
        var depths = scene.Placed.Select(p => Vector3.Distance(eye, p.Transform.Position)).ToList(); // in the order placed
        // The view is portrait, so the width of 1 decides the distance. One expected value
        // therefore serves for the 8 by 4 photo and the 32 by 18 video, though their heights
        // differ.
        Assert.Equal(PlacementRay.Of(scene.Camera).DistanceFor(new Vector2(1, 0.5f)), depths[0], 3);
        // Every later object must be nearer by at least the separation. The small allowance
        // absorbs float rounding when the step is exactly that size.
        for (var i = 1; i < depths.Count; i++)
            Assert.True(depths[i] <= depths[i - 1] - MediaController.PlacementSeparation + 1e-5f, $"object {i} is not nearer than the one before: {string.Join(", ", depths)}");
    }

    /// <summary>The share of the view's width and of its height that the object's four corners span on the screen.</summary>
    static (float Across, float Up, bool OnScreen) ShareOfView(MediaScene scene, SceneObject o)
    {
        // The picture is a unit square in its own space, so its corners lie at plus and minus 0.5.
        // The object's transform adds scale, turn and place before the projection.
        var corners = new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) }
            .Select(c => scene.Camera.WorldToScreenPoint(Vector3.Transform(new Vector3(c.Item1 * 0.5f, c.Item2 * 0.5f, 0), o.Transform.LocalToWorld)))
            .ToArray();
        var (w, h) = (scene.Runtime.Screen.Width, scene.Runtime.Screen.Height);
        // Checked apart from the spans, since a picture may cover 60 % of the view and still hang
        // over an edge.
        var onScreen = corners.All(p => p.X >= 0 && p.X <= w && p.Y >= 0 && p.Y <= h);
        return ((corners.Max(p => p.X) - corners.Min(p => p.X)) / w, (corners.Max(p => p.Y) - corners.Min(p => p.Y)) / h, onScreen);
    }

    [Theory]
    [InlineData(540, 960, 20, 10)] // portrait view: a wide photo spans 60 % of the width
    [InlineData(540, 960, 10, 40)] // a tall one 60 % of the height
    [InlineData(540, 960, 10, 10)]
    [InlineData(1280, 720, 20, 10)] // landscape view: the height is reached first
    public void A_photo_keeps_its_size_and_stands_back_until_it_takes_sixty_percent_of_the_view(int width, int height, int w, int h)
    {
        using var scene = new MediaScene(width: width, height: height);
        var image = scene.Place(video: false, _files.Png("a.png", w, h));
        Assert.Equal(MediaAspect.ScaleFor(w, h), image.Transform.LocalScale);
        var (across, up, onScreen) = ShareOfView(scene, image);
        Assert.True(onScreen, $"the photo reaches past the screen: {across:0.00} x {up:0.00} of the view");
        // Only the side that reaches the limit first is 0.6: 324 of 540 pixels for the wide photo
        // in portrait view. The other side takes less.
        Assert.Equal(0.6f, MathF.Max(across, up), 2);
    }

    [Fact]
    public void A_file_name_with_url_characters_loads_that_very_file()
    {
        using var scene = new MediaScene();
        // Both decoys are square and would give a scale of (1, 1). The picked file is 6 by 3, so
        // the height of 0.5 shows that neither the "%41" nor the "#" led to another file.
        _files.Png("50%41.png", 2, 2); // %41 must not be read as "A"
        _files.Png("50A.png", 9, 9);
        var image = scene.Place(video: false, _files.Png("50%41#1.png", 6, 3));
        Assert.Equal(new Vector3(1, 0.5f, 1), image.Transform.LocalScale);
    }

    [Fact]
    public void Without_a_gallery_the_pick_fails_instead_of_waiting_forever()
    {
        // The null takes the place of the scripted gallery, because this callback runs after the
        // scene has registered its own services.
        using var scene = new MediaScene(services: r => r.Services.Register<Platform.IGalleryPicker>(null!));
        scene.Media.OpenImageGallery();
        scene.Host.Seconds(0.2f);
        Assert.Equal(UploadMedia.FailedText, scene.Loading);
    }

    [Fact]
    public void A_catalogue_model_holder_is_placed_at_the_screen_centre_with_its_own_rotation()
    {
        using var scene = new MediaScene();
        scene.Media.SpawnSelectedModel(0);
        var holder = scene.Runtime.Find("Model2019/07/04 03:25:09")!;
        scene.Host.Frame();
        // An empty holder has no bounds to fit, so it is placed as if it measured one by one.
        // Unlike a picture it is not turned to the camera.
        AssertNear(PlacementRay.Of(scene.Camera).For(Vector2.One), holder.Transform.Position); // no model in it yet
        Assert.Equal(Quaternion.Identity, holder.Transform.Rotation);
        Assert.Same(holder, scene.Media.SelectedObject);
        Assert.True(holder.GetComponent<MediaInstance>()!.IsModel);
    }
}
