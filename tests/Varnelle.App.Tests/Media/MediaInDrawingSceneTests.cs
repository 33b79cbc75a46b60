/*
 * Runs the media tools inside the full drawing scene and counts spawned nodes to see whether a
 * touch drew. Drawing must stop while the media tool bar or the logout question is open and resume
 * when it closes. A drag that starts on a placed picture must move the picture and add no node.
 * The scripted gallery stands in for the device's picker, and `_files` supplies the picture it
 * answers with.
 */
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Media;
using Varnelle.App.Platform;
using Varnelle.App.Tests.Drawing;

namespace Varnelle.App.Tests.Media;

/// <summary>The media content inside the real single-player drawing scene: its gates hold drawing back.</summary>
public sealed class MediaInDrawingSceneTests : IDisposable
{
    readonly MediaFiles _files = new();

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// Scribbles, lifts the finger and runs a frame so the stroke has ended, then returns how many
    /// nodes were added. With drawing allowed a scribble of 3 adds three nodes; with a gate closed
    /// it adds none.
    /// </summary>
    static int DrawAt(DrawingScene s, Vector2 at)
    {
        var before = s.Spawner.Nodes.Count;
        s.Scribble(at, 3);
        s.Host.Input.Up();
        s.Host.Frame();
        return s.Spawner.Nodes.Count - before;
    }

    [Fact]
    public void The_media_tool_bar_and_the_logout_confirmation_stop_drawing_while_shown()
    {
        using var s = new DrawingScene();
        var media = UploadMedia.Instance(s.Runtime)!;
        // The drawing code asks for the gates as a service, so the service must be this very
        // controller for its state to have any effect.
        Assert.Same(media, s.Runtime.Services.Get<IMediaInputGates>());
        Assert.Same(s.Runtime.Find("ToolBar"), media.DrawingUIPanel);
        Assert.Equal(3, DrawAt(s, s.Centre));

        s.Tap("MediaToolsButton");
        Assert.False(media.DrawingUIPanel!.ActiveSelf);
        Assert.Equal(0, DrawAt(s, s.Centre));
        s.Tap("MediaDrawButton");
        Assert.Equal(3, DrawAt(s, s.Centre));

        s.Tap("LogoutButton");
        Assert.Equal(0, DrawAt(s, new Vector2(s.Centre.X, 300)));
        s.Tap("LogoutNoButton");
        Assert.Equal(3, DrawAt(s, s.Centre));
    }

    [Fact]
    public void Dragging_a_placed_picture_moves_it_and_draws_nothing()
    {
        using var s = new DrawingScene();
        var gallery = new ScriptedGalleryPicker();
        // Registered after the scene was built, which works because the picker is looked up when
        // the button is pressed.
        s.Runtime.Services.Register<IGalleryPicker>(gallery);
        s.Tap("MediaToolsButton");
        s.Tap("MediaImageButton");
        Assert.True(s.Host.RunUntil(() => gallery.Picks.Count == 1, maxFrames: 30));
        gallery.Answer(_files.Png("photo.png", 40, 30));
        var media = UploadMedia.Instance(s.Runtime)!;
        s.Until(() => media.SelectedObject is not null, "the placed photo");
        var picture = media.SelectedObject!;
        Assert.StartsWith("Image", picture.Name);
        s.Tap("MediaDrawButton");

        var nodes = s.Spawner.Nodes.Count;
        // The depth before the drag. A drag keeps it, so the expected place is the finger's end
        // point (200, 400) projected back at this same distance.
        var depth = s.Camera.WorldToScreenPoint(picture.Transform.Position).Z;
        s.Host.Drag(s.PointOf(picture), new Vector2(200, 400), steps: 5);
        Assert.Equal(nodes, s.Spawner.Nodes.Count);
        Assert.False(media.IsDraging);
        var expected = s.Camera.ScreenToWorldPoint(new Vector3(200, 400, depth));
        Assert.True(Vector3.Distance(expected, picture.Transform.Position) < 1e-4f);
        Assert.Same(picture, s.Runtime.Objects.FindComponent<ObjectScaleAndRotateManager>()!.SelectedObject);
        Assert.Empty(s.Runtime.Faults);
    }
}
