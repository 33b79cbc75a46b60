/*
 * Tests the green-screen panel from picking a video to choosing its key colour and strength. Two
 * tests need no scene: they call the manager's pick-band and threshold functions directly, the
 * second running the resulting key over made-up pixels. The others drive a GreenScreenScene, where
 * a scripted gallery answers the pick, and then read the panel's material, slider and status text.
 * Those that use the real clip share one copy from the class fixture, encoded when its path is
 * first asked for.
 */
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.GreenScreen;
using Varnelle.App.Scenes.SinglePlayer;
using Varnelle.App.Tests.Media;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.UI;

namespace Varnelle.App.Tests.GreenScreen;

public sealed class GreenScreenPanelTests(GreenScreenClip clip) : IClassFixture<GreenScreenClip>
{
    static readonly Color PureGreen = Color.Green;

    /// <summary>
    /// Compares red, green and blue separately and leaves alpha out. The default tolerance is a
    /// little under 8 of 255 levels.
    /// </summary>
    static void Near(Color expected, Color actual, float tolerance = 0.03f) =>
        Assert.True(MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance && MathF.Abs(expected.B - actual.B) < tolerance,
            $"expected about {expected}, got {actual}");

    /// <summary>
    /// The band's edges themselves count as outside. With the quotients of the last row, 2400 gives
    /// 1200 - 600 + 120 = 720 and 1200 + 600 - 120 = 1680, so 721 and 1679 are the outermost whole
    /// rows that take a colour.
    /// </summary>
    [Theory]
    [InlineData(2400, 700, false)]
    [InlineData(2400, 720, false)]
    [InlineData(2400, 721, true)]
    [InlineData(2400, 1679, true)]
    [InlineData(2400, 1680, false)]
    [InlineData(1920, 576, false)]
    [InlineData(1920, 577, true)]
    [InlineData(1920, 1344, false)]
    [InlineData(961, 300, true)] // whole-number quotients: 480 - 240 + 48 = 288
    public void A_touch_takes_a_colour_only_inside_the_middle_band_of_the_screen(int height, float y, bool inside) =>
        Assert.Equal(inside, GreenScreenManager.InsidePickBand(y, height));

    /// <summary>
    /// An even pure-green background with a camera's noise (up to 8 levels a channel), and an orange subject:
    /// the background goes over the slider's first half, not at its first touch, and the subject stays whole.
    /// </summary>
    [Fact]
    public void The_strength_slider_clears_an_even_green_background_over_its_first_half_and_keeps_the_subject_to_its_end()
    {
        // The fixed seed gives the same noise on each run, so the limits below cannot fail by
        // chance.
        var random = new Random(7);
        var background = new byte[4 * 4096];
        for (var i = 0; i < background.Length; i += 4)
        {
            // The upper bound of Next is exclusive: red and blue get 0 to 8, green 247 to 255.
            background[i] = (byte)random.Next(0, 9);
            background[i + 1] = (byte)random.Next(247, 256);
            background[i + 2] = (byte)random.Next(0, 9);
            background[i + 3] = 255;
        }
        float Cleared(float slider)
        {
            // Apply writes alpha into the array it is given, so each slider value needs its own
            // copy; otherwise it would start from pixels already cleared.
            var pixels = background.ToArray();
            new ChromaKey(PureGreen, GreenScreenManager.ThresholdAt(slider)).Apply(pixels);
            // The share of pixels whose alpha fell below half. The float divisor keeps the result
            // a fraction.
            return Enumerable.Range(0, pixels.Length / 4).Count(i => pixels[4 * i + 3] < 128) / (pixels.Length / 4f);
        }
        var cleared = new[] { 0.1f, 0.2f, 0.3f, 0.45f, 0.6f }.Select(Cleared).ToArray();
        Assert.True(cleared[0] < 0.05f, $"a tenth of the slider already clears {cleared[0]:P0} of the background");
        Assert.True(cleared[1] < cleared[2] && cleared[2] < cleared[3], $"the background does not go step by step: {string.Join(", ", cleared)}");
        // Of 4096 pixels, at most 4 may be left.
        Assert.True(cleared[4] > 0.999f, $"at six tenths {1 - cleared[4]:P1} of the background is left");

        var orange = new byte[] { 0xFF, 0x8C, 0x1A, 255 };
        // The far end of the slider is the hardest case for the subject, which must keep its full
        // alpha even there.
        new ChromaKey(PureGreen, GreenScreenManager.ThresholdAt(1)).Apply(orange);
        Assert.Equal(255, orange[3]);
    }

    [FfmpegFact]
    public void The_panel_shows_the_video_keyed_takes_the_key_colour_where_the_video_is_touched_and_the_slider_sets_the_threshold()
    {
        using var s = new GreenScreenScene();
        Assert.Same(s.Manager, s.Runtime.Services.Get<IGreenScreenInputGates>());
        s.OpenPlaying(clip.Path);
        var manager = s.Manager;
        // The same material instance is read throughout the test, so later touches and slider
        // moves show up in it directly.
        var key = manager.templatemat!;
        Assert.Equal(ShaderLibrary.ChromaKey, key.Shader.Name);
        Assert.Same(key, manager.videplayerFrame!.Material);
        Assert.Same(s.Preview.Texture, manager.videplayerFrame.Texture);
        Assert.Equal(PureGreen, key.GetColor("_KeyColor"));
        // The values before any touch: the threshold starts at 0, and only the slider's moves are
        // expected to raise it.
        Assert.Equal([("_DChroma", 0f), ("_DChromaT", 0.214f), ("_Chroma", 0.84f), ("_Luma", 0.2f), ("_Saturation", 0.82f), ("_Alpha", 0f)],
            new[] { "_DChroma", "_DChromaT", "_Chroma", "_Luma", "_Saturation", "_Alpha" }.Select(p => (p, key.GetFloat(p))));
        Assert.False(manager.scrollbarObj!.ActiveSelf);

        // Beside the picture (the panel around it) and before any touch nothing is taken; on the red box, its red is.
        var beside = new Vector2(PictureFit.Of(manager.videplayerFrame)!.Value.X - 6, s.OnPicture(10, 60).Y);
        // The point lies 6 pixels left of the picture, at the same height as the tap on the box
        // below, so only its sideways position can explain why nothing is taken.
        s.Host.Tap(beside);
        Assert.False(manager.scrollbarObj.ActiveSelf);
        // The box is 40 pixels wide and covers rows 40 to 79, so 20 columns in at row 60 is its
        // middle, away from edges blurred by the encoding.
        var onBox = s.OnPicture(s.RedBoxColumn() + 20, 60);
        s.Host.Tap(onBox);
        Assert.True(manager.scrollbarObj.ActiveSelf);
        // Exact equality works because the preview is paused: the pixel read now is the one that
        // was touched. Pure red is only approximate after lossy encoding, hence the wide tolerance
        // on the next line.
        Assert.Equal(s.PixelOfPreview(onBox), key.GetColor("_KeyColor"));
        Near(Color.Red, key.GetColor("_KeyColor"), 0.1f);
        Assert.Equal(key.GetColor("_KeyColor"), manager.selectedcolor!.Color);

        // Every further touch takes a new colour: here the green background.
        var onGreen = s.OnPicture(10, 10);
        s.Host.Tap(onGreen);
        Assert.Equal(s.PixelOfPreview(onGreen), key.GetColor("_KeyColor"));
        Near(PureGreen, key.GetColor("_KeyColor"));

        var slider = s.Runtime.Find(GreenScreenContent.ThresholdSliderName)!.GetComponent<Slider>()!;
        var track = slider.Rect.ScreenRect;
        s.Host.Tap(new Vector2(track.X + 0.9f * track.Width, track.Center.Y));
        Assert.Equal(0.9f, slider.Value, 2);
        // Compared through the slider's actual value, so a tap that lands slightly off 0.9 does
        // not matter. Setting the value in code, next, must reach the material in the same way.
        Assert.Equal(GreenScreenManager.ThresholdAt(slider.Value), key.GetFloat("_DChroma"), 5);
        slider.Value = 0.9f;
        Assert.Equal(GreenScreenManager.ThresholdAt(0.9f), key.GetFloat("_DChroma"), 5);
        Assert.Equal(0.214f, key.GetFloat("_DChromaT"));
        Assert.Empty(s.Placed);
        Assert.Empty(s.Runtime.Faults);
    }

    [FfmpegFact]
    public void Closing_before_the_video_is_ready_places_nothing_and_a_black_picture_gives_no_colour()
    {
        using var s = new GreenScreenScene();
        s.Pick(clip.Path);
        s.Until(() => s.PanelShown, "the panel opens");
        // A frame of -1 means nothing has been decoded yet; the tap below depends on the panel
        // opening before the first picture arrives.
        Assert.Equal(-1, s.Preview.Frame);
        var centre = s.Manager.videplayerFrame!.Rect.ScreenRect.Center;
        s.Host.Tap(centre);
        Assert.False(s.Manager.scrollbarObj!.ActiveSelf);
        Assert.Equal(PureGreen, s.Manager.templatemat!.GetColor("_KeyColor"));

        s.Manager.Closedpnl();
        Assert.False(s.PanelShown);
        // The preview finishes preparing after the panel is closed. Waiting for that and five more
        // frames gives a late placement the chance to show up.
        s.Until(() => s.Preview.IsPrepared, "the late preview is prepared");
        s.Host.Frames(5);
        Assert.Empty(s.Placed);
        Assert.Empty(s.Runtime.Faults);
    }

    public static TheoryData<string> BadPicks => new() { "cancelled", "missing", "not a video" };

    [FfmpegTheory]
    [MemberData(nameof(BadPicks))]
    public void A_pick_that_yields_no_playable_video_shows_Failed_for_a_second_and_places_nothing(string pick)
    {
        using var s = new GreenScreenScene();
        // The missing file is a path that is never written, while the last case exists on disk but
        // holds plain text, so it fails only when it is opened as a video.
        var path = pick switch
        {
            "cancelled" => null,
            "missing" => Path.Combine(clip.Folder, "gone.mp4"),
            _ => clip.TextFile("notes.mp4", "no frames in here"),
        };
        s.Pick(path);
        s.Until(() => s.Status == GreenScreenManager.FailedText, "the failure shows");
        Assert.False(s.PanelShown);
        // Closing after a failed pick must not place the video that never loaded.
        s.Manager.Closedpnl();
        s.Host.Frame();
        Assert.Empty(s.Placed);
        // Slightly more than the second the message stays, so the text has been cleared by the
        // time it is read.
        s.Host.Seconds(1.05f);
        Assert.Equal("", s.Status);
        Assert.Empty(s.Runtime.Faults);
    }
}
