/*
 * Plays finger gestures on images and a model placed in a media scene, then checks where they
 * stand, how they are turned and scaled, and whether they survive. A test builds its own
 * MediaScene, places an object, turns its world position into a screen point, and sends touches
 * there through the scene's host. Expected positions go the other way, from the finger's screen
 * point and the object's depth back to the world. Deletion is checked through double taps and the
 * delete button, with the touch helper stringing different gestures together.
 */
using System.Numerics;
using Varnelle.App.Media;

namespace Varnelle.App.Tests.Media;

public sealed class PlacedObjectTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for a test case, so the files are not shared
    /// between cases and go away in Dispose.
    /// </summary>
    readonly MediaFiles _files = new();

    public void Dispose() => _files.Dispose();

    [Fact]
    public void A_drag_moves_the_image_under_the_finger_at_its_depth_facing_the_camera_and_hands_it_to_the_gestures()
    {
        using var scene = new MediaScene();
        var image = scene.Place(video: false, _files.Png("a.png", 20, 10));
        // Read before the drag, because the depth the object starts with is the one it must keep.
        // Combined with the finger's position it gives the expected world point.
        var depth = scene.Camera.WorldToScreenPoint(image.Transform.Position).Z;
        var target = new Vector2(400, 700);
        scene.Host.Input.Down(scene.ScreenPointOf(image));
        scene.Host.Frame();
        Assert.True(scene.Media.IsDraging);
        Assert.Same(image, scene.Gestures.SelectedObject);
        scene.Host.Input.Move(target);
        scene.Host.Frame();
        scene.Host.Frame(); // the facing follows from where the object stood before each move

        var expected = scene.Camera.ScreenToWorldPoint(new Vector3(target, depth));
        Assert.True(Vector3.Distance(expected, image.Transform.Position) < 1e-4f);
        // The unit vector from the image to the camera must match the image's forward direction,
        // which is what facing the camera means here.
        Assert.True(Vector3.Distance(Vector3.Normalize(scene.Camera.Transform.Position - image.Transform.Position), image.Transform.Forward) < 1e-3f);
        scene.Host.Input.Up();
        scene.Host.Frame();
        Assert.False(scene.Media.IsDraging);
        scene.Host.Input.Move(new Vector2(100, 100)); // no finger: nothing follows
        scene.Host.Frame();
        Assert.True(Vector3.Distance(expected, image.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void A_model_holder_is_dragged_without_turning()
    {
        using var scene = new MediaScene();
        scene.Media.SpawnSelectedModel(0);
        scene.Host.Frame();
        var holder = scene.Runtime.Find("Model2019/07/04 03:25:09")!;
        // An arbitrary turn that does not face the camera, so a drag that re-aimed the holder
        // would show up in the exact comparison below.
        var turn = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0);
        holder.Transform.Rotation = turn;
        var depth = scene.Camera.WorldToScreenPoint(holder.Transform.Position).Z;
        scene.Host.Drag(scene.ScreenPointOf(holder), new Vector2(300, 300), steps: 4);
        Assert.Equal(turn, holder.Transform.Rotation);
        var expected = scene.Camera.ScreenToWorldPoint(new Vector3(300, 300, depth));
        Assert.True(Vector3.Distance(expected, holder.Transform.Position) < 1e-4f);
    }

    /// <summary>
    /// The pauses lie on either side of the one-second limit: 0.5 s still makes a double tap, 1.5 s
    /// makes the second tap a new first one.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.5f, false)]
    public void In_the_single_player_scene_a_second_tap_within_a_second_deletes(float pause, bool deleted)
    {
        using var scene = new MediaScene();
        var image = scene.Place(video: false, _files.Png("a.png", 10, 10));
        // Taken once and used for both taps, which works because a tap does not move the image.
        var at = scene.ScreenPointOf(image);
        scene.Host.Tap(at);
        Assert.False(image.IsDestroyed);
        scene.Host.Seconds(pause);
        scene.Host.Tap(at);
        Assert.Equal(deleted, image.IsDestroyed);
        // Deletion must also empty the selection, to null and an empty name. After a late second
        // tap the image is still selected under its own name.
        Assert.Equal(deleted ? null : image, scene.Media.SelectedObject);
        Assert.Equal(deleted ? "" : image.Name, scene.Media.SelectedObjectName);
        Assert.False(scene.Media.IsDraging);
    }

    /// <summary>One touch on the object at <paramref name="at"/>, then ten frames.</summary>
    static void Touch(MediaScene scene, string kind, Vector2 at)
    {
        var host = scene.Host;
        // A kind that matches no case sends no touch and just lets the ten frames pass, so a
        // misspelt word in the test data would go unnoticed.
        switch (kind)
        {
            case "tap": host.Tap(at); break;
            // The fingers spread from 100 to 180 without turning; the twist below turns by 0.6
            // while the spread stays at 140.
            case "pinch": GestureTests.TurnAndSpread(host, at, 0, 100, 180, steps: 6); break;
            case "twist": GestureTests.TurnAndSpread(host, at, 0.6f, 140, 140, steps: 6); break;
            case "drag": host.Drag(at, at + new Vector2(60, 40), steps: 4); break;
            case "long press":
                host.Input.Down(at);
                host.Seconds(0.8f);
                host.Input.Up();
                host.Frame();
                break;
        }
        host.Frames(10);
    }

    /// <summary>
    /// The extra tap after the listed touches tells whether the last one counted as a first tap.
    /// After "tap, pinch, tap" it deletes the image; after "drag, pinch" it is itself a first tap
    /// and the image stays.
    /// </summary>
    [Theory]
    [InlineData("pinch, twist")]
    [InlineData("pinch, pinch")]
    [InlineData("drag, pinch")]
    [InlineData("drag, tap")]
    [InlineData("long press, tap")]
    [InlineData("tap, pinch, tap")]
    [InlineData("tap, drag, tap")]
    public void Only_two_taps_in_a_row_make_a_double_tap(string touches)
    {
        using var scene = new MediaScene();
        var image = scene.Place(video: false, _files.Png("a.png", 20, 10));
        // The screen point is worked out again for each touch, since a drag leaves the image
        // somewhere else.
        foreach (var kind in touches.Split(", ")) Touch(scene, kind, scene.ScreenPointOf(image));
        Assert.False(image.IsDestroyed, $"{touches} deleted the image");
        Touch(scene, "tap", scene.ScreenPointOf(image)); // the last touch was a first tap
        Assert.Equal(touches.EndsWith("tap"), image.IsDestroyed);
    }

    [Fact]
    public void A_tap_leaves_the_object_where_it_stands_and_two_fingers_scale_it_in_place()
    {
        using var scene = new MediaScene();
        var image = scene.Place(video: false, _files.Png("a.png", 20, 10));
        var placed = image.Transform.Position;
        // Off the image's centre on purpose: an object that jumped under the finger would change
        // its position.
        scene.Host.Tap(scene.ScreenPointOf(image) + new Vector2(70, -50));
        Assert.Equal(placed, image.Transform.Position);
        Assert.True(scene.Media.IsDraging is false);
        var scale = image.Transform.LocalScale;
        // The finger distance doubles, yet the check below asks for just over 1.5 times the scale,
        // which leaves room for movement spent before the gesture takes hold.
        GestureTests.TurnAndSpread(scene.Host, scene.ScreenPointOf(image), 0, 100, 200, steps: 6);
        Assert.Equal(placed, image.Transform.Position);
        Assert.True(image.Transform.LocalScale.X > scale.X * 1.5f);
    }

    [Fact]
    public void While_an_upload_runs_placed_objects_ignore_touches()
    {
        using var scene = new MediaScene();
        var image = scene.Place(video: false, _files.Png("a.png", 10, 10));
        var before = image.Transform.Position;
        // Set by hand after placing, so the flag alone has to block the drag and the two taps,
        // which would otherwise move and delete the image.
        scene.Media.IsUploading = true;
        var at = scene.ScreenPointOf(image);
        scene.Host.Drag(at, new Vector2(100, 100), steps: 3);
        scene.Host.Tap(at);
        scene.Host.Tap(at);
        Assert.Equal(before, image.Transform.Position);
        Assert.False(image.IsDestroyed);
        Assert.False(scene.Media.IsDraging);
    }

    [Fact]
    public void The_delete_button_removes_the_selection()
    {
        using var scene = new MediaScene();
        var image = scene.Place(video: false, _files.Png("a.png", 10, 10));
        // No tap comes first: a freshly placed image is already the selection.
        scene.Media.DeleteSelectedMedia();
        scene.Host.Frame();
        Assert.True(image.IsDestroyed);
        Assert.Null(scene.Media.SelectedObject);
        Assert.True(scene.Media.CommonUIObject!.ActiveSelf);
    }
}
