/*
 * Checks reading the colour of one screen pixel through Runtime.ScreenReader when nothing is drawn
 * by a GPU. Screen builds a small canvas with known colours; the first test reads points of it
 * directly, the second from a routine that waits for the end of the frame. The HeadlessHost made
 * by TestRuntime installs the UiPixelReader used here. Pixel rows count upwards from the bottom.
 */
using System.Numerics;
using Varnelle.Engine.Hosting;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.UI;

namespace Varnelle.Engine.Tests;

public class ScreenReaderTests
{
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>A 200 × 100 screen: a grey panel, and over it a 2 × 2 picture (red, green / white, black) kept square in the middle.</summary>
    static (TestRuntime T, Image Panel, RawImage Picture) Screen()
    {
        var t = new TestRuntime(200, 100);
        t.Runtime.CreateObject("Camera").AddComponent<Camera>(c => c.Background = Color.Blue);
        // The reference resolution equals the screen size, so canvas units and pixels agree and
        // the test points can be worked out by hand.
        var canvas = t.Runtime.CreateObject("Canvas").AddComponent<Canvas>(c => c.ReferenceResolution = new Vector2(200, 100));
        var panel = t.Runtime.CreateObject("Panel", canvas.Transform).AddComponent<Image>(i => i.Color = Grey);
        panel.Rect.Stretch();
        // Four bytes per pixel, red, green, blue, alpha, with the top row first: red is read back
        // near the upper edge.
        byte[] pixels = [255, 0, 0, 255, 0, 255, 0, 255, 255, 255, 255, 255, 0, 0, 0, 255];
        var picture = t.Runtime.CreateObject("Picture", canvas.Transform).AddComponent<RawImage>(r =>
        {
            r.Texture = new Texture(2, 2, pixels);
            r.PreserveAspect = true;
        });
        picture.Rect.Stretch();
        return (t, panel, picture);
    }

    [Fact]
    public void Headless_reads_take_the_picture_under_the_point_its_fitted_place_and_what_lies_below()
    {
        var (t, panel, picture) = Screen();
        using var _ = t;
        var reader = Assert.IsType<UiPixelReader>(t.Runtime.ScreenReader);
        (int X, int Y, Color Expected)[] cases =
        [
            (60, 90, Color.Red), (140, 90, Color.Green), (60, 10, Color.White), (140, 10, Color.Black),
            (10, 50, Grey), (190, 50, Grey), // beside the square picture the panel shows
        ];
        // The square picture covers x 50 to 150. Point (60, 90) is 10 pixels into it and in the
        // upper half, so it meets the red texel; x 10 and x 190 fall outside it.
        foreach (var (x, y, expected) in cases) Assert.Equal(expected, reader.ReadPixel(x, y));
        // Valid points run from 0 to 199 across and 0 to 99 up; one step beyond gives null, not
        // the nearest colour.
        Assert.Null(reader.ReadPixel(-1, 0));
        Assert.Null(reader.ReadPixel(200, 0));
        Assert.Null(reader.ReadPixel(0, 100));

        panel.SceneObject.SetActive(false);
        Assert.Equal(Color.Blue, reader.ReadPixel(10, 50));
        // Without the fixed aspect the picture fills the full width, so x 10, beside it until now,
        // falls on its red quarter.
        picture.PreserveAspect = false;
        Assert.Equal(Color.Red, reader.ReadPixel(10, 90));
        // Added last under the canvas, the scrim lies over the picture: half-transparent black
        // leaves 1 * (1 - 0.5) = 0.5 of the red.
        var scrim = t.Runtime.CreateObject("Scrim", panel.Transform.Parent).AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.5f));
        scrim.Rect.Stretch();
        Assert.Equal(new Color(0.5f, 0, 0), reader.ReadPixel(10, 90));
    }

    /// <summary>
    /// The test sets PickNow between frames; Update clears it so that one request starts one
    /// routine, and the routine stores the colour and its frame number.
    /// </summary>
    sealed class EndOfFramePick : Scene.Component
    {
        public Vector2Int At;
        public bool PickNow;
        public Color? Picked;
        /// <summary>
        /// Both start at -1, so comparing them means something only after Picked has been seen to
        /// be set.
        /// </summary>
        public long AskedIn = -1, ReadIn = -1;

        protected internal override void Update()
        {
            if (!PickNow) return;
            PickNow = false;
            AskedIn = Runtime.Time.FrameCount;
            StartRoutine(Read());
        }

        System.Collections.IEnumerator Read()
        {
            yield return Timing.WaitForEndOfFrame.Instance;
            Picked = Runtime.ScreenReader?.ReadPixel(At.X, At.Y);
            ReadIn = Runtime.Time.FrameCount;
        }
    }

    public readonly record struct Vector2Int(int X, int Y);

    [Fact]
    public void A_routine_reads_the_pixel_at_the_end_of_the_frame_it_asked_in_and_a_host_keeps_a_reader_already_set()
    {
        var (t, _, _) = Screen();
        using var __ = t;
        var pick = t.Runtime.CreateObject("Picker").AddComponent<EndOfFramePick>(p => p.At = new Vector2Int(140, 90));
        t.Host.Frame();
        pick.PickNow = true;
        t.Host.BetweenHalves = () => Assert.Null(pick.Picked); // not before the frame is drawn
        t.Host.Frame();
        Assert.Equal(Color.Green, pick.Picked);
        Assert.Equal(pick.AskedIn, pick.ReadIn);

        var own = new UiPixelReader(t.Runtime);
        t.Runtime.ScreenReader = own;
        // Building a second host on the same runtime must not replace the reader, as the
        // constructor fills it in only when there is none.
        _ = new HeadlessHost(t.Runtime);
        Assert.Same(own, t.Runtime.ScreenReader);
    }
}
