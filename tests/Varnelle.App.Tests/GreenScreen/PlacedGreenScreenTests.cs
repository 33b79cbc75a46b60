/*
 * Follows a keyed video after the panel closes: how it is placed, dragged, paused, deleted, saved
 * and exported. PlaceKeyed drives the panel to the point where the video stands in the scene, and
 * each test starts from the object it returns. That object's first child carries both the player
 * and the keyed material, which PlayerOf and the scene's KeyOf reach. For the export,
 * ExportedVideo reads the written glTF file back, and RedColumn finds the moving red box, whose
 * column tells which frame a picture shows.
 */
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.GreenScreen;
using Varnelle.App.Scenes.SinglePlayer;
using Varnelle.App.Tests.Media;
using Varnelle.Engine.Media;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Tests.GreenScreen;

public sealed class PlacedGreenScreenTests(GreenScreenClip clip) : IClassFixture<GreenScreenClip>
{
    /// <summary>Opens the clip, keys it on the touched green at the slider's 0.9, and places it.</summary>
    static SceneObject PlaceKeyed(GreenScreenScene s, string clip)
    {
        s.OpenPlaying(clip);
        // The green is touched first because the slider is hidden until a colour has been taken.
        s.Host.Tap(s.OnPicture(10, 10));
        s.Runtime.Find(GreenScreenContent.ThresholdSliderName)!.GetComponent<Slider>()!.Value = 0.9f;
        s.Scene.Tap(GreenScreenContent.CloseButtonName);
        // The scene's clock is fixed, so the time in the object's name is known in advance.
        var placed = s.Runtime.Find(GreenScreenScene.PlacedName);
        Assert.NotNull(placed);
        return placed;
    }

    static VideoPlayer PlayerOf(SceneObject placed) => placed.Transform.GetChild(0).SceneObject.GetComponent<VideoPlayer>()!;

    [FfmpegFact]
    public void Closing_the_panel_places_the_keyed_video_on_the_cameras_line_of_sight_playing_in_its_shape()
    {
        using var s = new GreenScreenScene();
        var placed = PlaceKeyed(s, clip.Path);
        var manager = s.Manager;
        Assert.False(s.PanelShown);
        Assert.Same(placed, manager.CurrentVideoplayer);
        var sight = Vector3.Normalize(placed.Transform.Position - s.Scene.Camera.Transform.Position);
        // Both vectors have length 1, so their distance is nearly the angle between them in
        // radians. The next check does the same for the object's forward axis, which must point
        // back at the camera.
        Assert.True(Vector3.Distance(s.Scene.Camera.Transform.Forward, sight) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.Normalize(s.Scene.Camera.Transform.Position - placed.Transform.Position), placed.Transform.Forward) < 1e-3f);

        var key = s.KeyOf(placed);
        // The placed object takes over the panel's own material instance, not one that merely
        // looks alike. That is why the second load below has to bring a new one.
        Assert.Same(manager.templatemat, key);
        Assert.Equal(GreenScreenManager.ThresholdAt(0.9f), key.GetFloat("_DChroma"), 5);
        Assert.True(key.GetColor("_KeyColor").G > 0.95f);
        var player = PlayerOf(placed);
        Assert.Same(player, manager._video);
        Assert.Equal(manager.LocalMediaURL, player.Url);
        Assert.Equal(manager.LocalMediaURL, placed.GetComponent<GreenScreenmediaInstance>()!.LocalMediaURL);
        // Between being prepared and its first frame the video covers the view with nothing, never with black.
        s.Until(() =>
        {
            // Runs on each poll of the wait, but only checks in the gap between preparation and
            // the first frame. Each fourth byte is an alpha value, and all of them must be 0.
            if (player is { IsPrepared: true, Frame: < 0, Texture: { } blank } && key.MainTexture == blank)
                Assert.True(blank.Pixels.Where((_, i) => i % 4 == 3).All(a => a == 0), "the placed video shows opaque pixels before its first frame");
            return player.IsPlaying && player.Frame >= 0;
        }, "the placed video plays");
        Assert.Same(player.Texture, key.MainTexture);
        // The width stays 1 and the height follows the clip: 120 / 160 = 0.75.
        Assert.Equal(new Vector3(1, 0.75f, 1), placed.Transform.LocalScale);
        Assert.Equal(new Vector3(0.15f, 0.3f, 1), placed.Transform.Find("PlayButton")!.LocalScale);

        // A second load keys its own material; the placed object keeps the one it was placed with.
        s.OpenPlaying(clip.Path);
        Assert.NotSame(key, manager.templatemat);
        Assert.Equal(GreenScreenManager.ThresholdAt(0.9f), key.GetFloat("_DChroma"), 5);
        s.Scene.Tap(GreenScreenContent.CloseButtonName);
        var second = s.Placed.Select(p => p.SceneObject).Single(o => o != placed);
        // This one was closed without a touch or a slider move, so it must carry the starting
        // green and threshold 0, with nothing left over from the first video.
        Assert.Equal(Color.Green, s.KeyOf(second).GetColor("_KeyColor"));
        Assert.Equal(0f, s.KeyOf(second).GetFloat("_DChroma"));
        Assert.Same(key, s.KeyOf(placed));
        Assert.Empty(s.Runtime.Faults);
    }

    [FfmpegFact]
    public void A_placed_green_screen_video_is_dragged_without_drawing_plays_and_pauses_and_a_double_tap_deletes_it()
    {
        using var s = new GreenScreenScene();
        var placed = PlaceKeyed(s, clip.Path);
        var player = PlayerOf(placed);
        s.Until(() => player.IsPlaying, "the placed video plays");
        s.Scene.Tap("MediaDrawButton");
        var turn = placed.Transform.Rotation;
        // Compared after the drag and again at the end: an unchanged count means none of the
        // touches on the video drew a stroke.
        var nodes = s.Scene.Spawner.Nodes.Count;

        var from = s.Scene.PointOf(placed);
        var to = new Vector2(200, 420);
        // Taken before the drag, because the video should move at constant depth. The expected end
        // position is the world point under the finger at this same depth.
        var depth = s.Scene.Camera.WorldToScreenPoint(placed.Transform.Position).Z;
        s.Host.Input.Down(from);
        // The press is only handled when a frame runs, so the drag flags cannot be read before it.
        s.Host.Frame();
        Assert.True(s.Manager.IsDraging);
        Assert.True(InputGates.AnyDragging(s.Runtime));
        for (var i = 1; i <= 5; i++)
        {
            s.Host.Input.Move(Vector2.Lerp(from, to, i / 5f));
            s.Host.Frame();
        }
        s.Host.Input.Up();
        s.Host.Frame();
        Assert.False(s.Manager.IsDraging);
        Assert.Equal(nodes, s.Scene.Spawner.Nodes.Count);
        Assert.True(Vector3.Distance(s.Scene.Camera.ScreenToWorldPoint(new Vector3(to, depth)), placed.Transform.Position) < 1e-4f);
        Assert.Equal(turn, placed.Transform.Rotation);
        // The general scale-and-rotate selection must not claim the video as well, as the
        // green-screen manager handles its touches.
        Assert.NotSame(placed, s.Runtime.Objects.FindComponent<ObjectScaleAndRotateManager>()!.SelectedObject);

        var button = placed.Transform.Find("PlayButton")!.SceneObject;
        var caption = button.GetComponentInChildren<TextMesh3D>()!;
        s.Host.Tap(s.Scene.PointOf(button));
        Assert.False(player.IsPlaying);
        // The caption names what the next tap will do, so a paused video reads Play.
        Assert.Equal("Play", caption.Text);
        s.Host.Tap(s.Scene.PointOf(button));
        // Playback may take some frames to resume, unlike the pause above, and one more frame lets
        // the caption catch up.
        s.Until(() => player.IsPlaying, "playing again");
        s.Host.Frame();
        Assert.Equal("Pause", caption.Text);

        s.Host.Seconds(1.1f); // the drag's release opened a double-tap window; let it close
        s.Host.Tap(s.Scene.PointOf(placed));
        // Half a second is still inside the double-tap window: the first tap alone leaves the
        // video in place, and the second one deletes it.
        s.Host.Seconds(0.5f);
        Assert.Same(placed, s.Runtime.Find(GreenScreenScene.PlacedName));
        s.Host.Tap(s.Scene.PointOf(placed));
        Assert.Null(s.Runtime.Find(GreenScreenScene.PlacedName));
        Assert.False(placed.ActiveSelf); // hidden, not destroyed: undo can bring it back
        Assert.Null(s.Manager.SelectedObject);
        Assert.Equal(nodes, s.Scene.Spawner.Nodes.Count);
        Assert.Empty(s.Runtime.Faults);
    }

    [FfmpegFact]
    public void A_keyed_video_saved_with_the_drawing_opens_again_keyed_alike_in_its_place()
    {
        using var s = new GreenScreenScene();
        var placed = PlaceKeyed(s, clip.Path);
        // Read before the scene is left, for comparison with the object that is rebuilt from the
        // saved drawing.
        var (at, key, strength) = (placed.Transform.Position, s.KeyOf(placed).GetColor("_KeyColor"), s.KeyOf(placed).GetFloat("_DChroma"));
        // Loading the scene anew is what saves the drawing: nothing else here asks for it, yet one
        // saved file is listed two frames later.
        s.Runtime.Scenes.Load(Scenes.VarnelleSinglePlayerScene.Name);
        s.Host.Frames(2);
        var saved = Assert.Single(App.Saving.DrawingLibrary.Of(s.Runtime).List());

        // Has to be set before the load, since the new scene looks here for the drawing to open.
        App.Saving.DrawingLibrary.Of(s.Runtime).OpenNext = saved.Path;
        s.Runtime.Scenes.Load(Scenes.VarnelleSinglePlayerScene.Name);
        s.Host.Frames(3);
        var again = Assert.Single(s.Placed).SceneObject;
        Assert.True(Vector3.Distance(at, again.Transform.Position) < 1e-4f);
        // Colour and threshold are compared without tolerance, so saving must not round them.
        Assert.Equal(key, s.KeyOf(again).GetColor("_KeyColor"));
        Assert.Equal(strength, s.KeyOf(again).GetFloat("_DChroma"));
        var player = PlayerOf(again);
        s.Until(() => player.IsPlaying && player.Frame >= 0, "the reopened video plays");
    }

    /// <summary>Exports the drawing and reads the picture, the node and the material of its one video back.</summary>
    static async Task<(Texture Picture, SharpGLTF.Schema2.Node Node, SharpGLTF.Schema2.Material Material)> ExportedVideo(GreenScreenScene s)
    {
        s.Scene.Tap("ExportButton");
        var exporter = App.Export.DrawingExporter.Instance(s.Runtime)!;
        // The export runs in the background; if it takes longer than a minute, the wait throws
        // instead of hanging the test.
        await exporter.Exporting.WaitAsync(TimeSpan.FromSeconds(60));
        s.Host.Frame(); // the export names its file on the main thread
        var model = SharpGLTF.Schema2.ModelRoot.Load(exporter.LastFile!);
        // Single throws unless there is exactly one match, so a missing or doubled video fails
        // here already.
        var material = model.LogicalMeshes.Single(m => m.Name == "Video1").Primitives.Single().Material;
        var png = material.FindChannel("BaseColor")!.Value.Texture!.PrimaryImage.Content.Content.ToArray();
        return (Texture.Decode(png, out var error) ?? throw new InvalidOperationException(error), model.LogicalNodes.Single(n => n.Name == "Video1"), material);
    }

    /// <summary>The first column of the red box, in the row through its middle.</summary>
    static int RedColumn(Texture t)
    {
        // GetPixel counts rows from the bottom, so Height - 60 falls in the middle of the box. The
        // alpha condition skips pixels the key has made transparent, and -1 means no box was
        // found.
        for (var x = 0; x < t.Width; x++)
            if (t.GetPixel(x, t.Height - 60) is { R: > 0.8f, G: < 0.5f, A: > 0.99f }) return x;
        return -1;
    }

    [FfmpegFact]
    public async Task An_exported_keyed_video_is_a_quad_of_the_frame_it_shows_clear_where_keyed_and_of_its_first_frame_when_stopped()
    {
        using var s = new GreenScreenScene();
        var placed = PlaceKeyed(s, clip.Path);
        var player = PlayerOf(placed);
        // The box moves 4 pixels a frame, so by frame 8 it is near column 32. That keeps the frame
        // shown clearly apart from the first one, where it starts at column 0.
        s.Until(() => player.IsPlaying && player.Frame >= 8, "the placed video plays a while");
        player.Pause();
        var shown = RedColumn(player.Texture!);
        Assert.True(shown > 20, $"the red box is at column {shown}");

        var (picture, node, material) = await ExportedVideo(s);
        Assert.Equal((GreenScreenClip.Width, GreenScreenClip.Height), (picture.Width, picture.Height));
        // An equal column proves that the paused frame was exported, not the first one or a later
        // one.
        Assert.Equal(shown, RedColumn(picture));
        Assert.Equal(0, picture.GetPixel(5, 5).A); // the green is see-through
        // Without blend mode a glTF viewer would ignore the alpha and show the keyed area as
        // solid.
        Assert.Equal(SharpGLTF.Schema2.AlphaMode.BLEND, material.Alpha);
        var world = node.WorldMatrix;
        Assert.True(Vector3.Distance(placed.Transform.Position, world.Translation) < 1e-4f);
        Assert.True(Vector3.Distance(placed.Transform.LocalScale, node.LocalTransform.Scale) < 1e-4f); // the video's own shape

        player.Stop(); // no frame shown: the first one of the file
        (picture, _, _) = await ExportedVideo(s);
        Assert.Equal((GreenScreenClip.Width, GreenScreenClip.Height), (picture.Width, picture.Height));
        // In the first frame the box starts at column 0; two columns of slack allow for edges
        // softened by the encoding.
        Assert.InRange(RedColumn(picture), 0, 2);
        // The box never gets beyond column 115, so column 150 is background in any frame and must
        // be clear in this export too.
        Assert.Equal(0, picture.GetPixel(150, 5).A);
        Assert.Empty(s.Runtime.Faults);
    }
}
