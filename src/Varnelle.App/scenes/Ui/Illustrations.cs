/*
 * Paints each picture with a PixelPainter when its property is first read, then returns the same
 * Texture on later reads. Every Paint method lays shapes from back to front, since later ones
 * blend over earlier ones, and finishes with ToTexture. The slides start with Halo and share small
 * helpers for shadows, tilted rectangles and smooth curves. Coordinates are pixels from the top
 * left with y growing downwards.
 */
using System.Numerics;
using Varnelle.Engine.Rendering;

namespace Varnelle.App.Scenes.Ui;

/// <summary>
/// The app's pictures, painted by code once per process and shared read-only: the intro slides, the logo,
/// the backdrop gradient and a soft glow.
/// </summary>
public static class Illustrations
{
    /// <summary>
    /// The slide painters use literal coordinates for a 640 by 640 canvas, so another size here
    /// would crop the drawings or leave space around them, not scale them.
    /// </summary>
    const int SlideSize = 640;

    static readonly Color Pink = Color.FromHex("#FF5CA8");
    static readonly Color Yellow = Color.FromHex("#FFC83D");
    static readonly Color DeepAccent = Color.FromHex("#5A3FD6");

    /// <summary>
    /// Lazy runs its painter once even when several threads ask together. As callers then share one
    /// Texture, writing to its pixels would change it wherever it is shown.
    /// </summary>
    static readonly Lazy<Texture> DrawInTheAirPicture = new(PaintDrawInTheAir);
    static readonly Lazy<Texture> PlaceAnythingPicture = new(PaintPlaceAnything);
    static readonly Lazy<Texture> ModelsPicture = new(PaintModels);
    static readonly Lazy<Texture> TogetherPicture = new(PaintTogether);
    static readonly Lazy<Texture> LogoPicture = new(PaintLogo);
    static readonly Lazy<Texture> BackdropPicture = new(PaintBackdrop);
    static readonly Lazy<Texture> GlowPicture = new(PaintGlow);

    public static Texture DrawInTheAir => DrawInTheAirPicture.Value;
    public static Texture PlaceAnything => PlaceAnythingPicture.Value;
    public static Texture Models => ModelsPicture.Value;
    public static Texture Together => TogetherPicture.Value;
    public static Texture Logo => LogoPicture.Value;
    /// <summary>A vertical gradient to stretch over the whole screen.</summary>
    public static Texture Backdrop => BackdropPicture.Value;
    /// <summary>A white radial glow fading to nothing, tinted by the image that shows it.</summary>
    public static Texture Glow => GlowPicture.Value;

    /// <summary>Accent, pink, cyan: the colours of a stroke drawn in the app.</summary>
    static Color StrokeColor(float t) =>
        t < 0.5f ? Color.Lerp(Theme.Accent, Pink, t * 2) : Color.Lerp(Pink, Theme.Cyan, (t - 0.5f) * 2);

    static Texture PaintDrawInTheAir()
    {
        var p = new PixelPainter(SlideSize, SlideSize);
        Halo(p, new Vector2(320, 330));
        // A phone showing the room, with a stroke that leaves its screen and hangs in the air.
        p.RoundedRect(new Vector2(178, 96), new Vector2(250, 440), 44, Theme.SurfaceHigh);
        // The screen sits 14 in from the sides of the phone body and 16 from its top and bottom;
        // dividing by its height of 408 runs the gradient exactly from 0 to 1.
        p.RoundedRect(new Vector2(192, 112), new Vector2(222, 408), 32, v => Color.Lerp(Color.FromHex("#262B48"), Color.FromHex("#141728"), (v.Y - 112) / 408));
        // The lower edge stops at 488, where the screen's 32 rounding begins (520 - 32), so the
        // square corners of this band stay inside the screen.
        p.Polygon([new(192, 400), new(414, 360), new(414, 488), new(192, 488)], Color.FromHex("#1F2440"));
        p.RoundedRect(new Vector2(270, 92), new Vector2(66, 10), 5, Theme.Backdrop);
        // Nine points give 8 spans of 12 steps and the end point, 97 in all. The curve is drawn
        // after the phone so that it passes over the frame.
        var stroke = Smooth([new(236, 440), new(300, 330), new(390, 250), new(500, 210), new(560, 290), new(520, 400), new(430, 420), new(400, 340), new(470, 300)]);
        p.Stroke(stroke, 24, StrokeColor);
        // Smooth ends on the last given point itself, so the dot and its ring sit exactly on the
        // tip.
        p.Circle(stroke[^1], 20, Color.White);
        p.Ring(stroke[^1], 34, 5, Color.White.WithAlpha(0.5f));
        p.Star(new Vector2(120, 180), 20, 8, Yellow);
        p.Star(new Vector2(540, 520), 14, 6, Theme.Cyan);
        p.Circle(new Vector2(110, 470), 8, Theme.AccentSoft);
        return p.ToTexture("intro-draw");
    }

    static Texture PaintPlaceAnything()
    {
        var p = new PixelPainter(SlideSize, SlideSize);
        Halo(p, new Vector2(320, 320));
        // A photo, a video and a 3D letter placed in the room.
        Shadow(p, new Vector2(250, 470), 150);
        var photo = Rotated(new Vector2(240, 300), new Vector2(270, 210), -10);
        p.Polygon(photo, Color.White);
        // Same tilt as the white sheet but smaller and 8 higher, which leaves a border of about 12
        // above and 28 below.
        var picture = Rotated(new Vector2(240, 292), new Vector2(240, 170), -10);
        // The tilted corners reach from about y 187 to 397, beyond the 200 to 380 of the gradient,
        // hence the clamp.
        p.Polygon(picture, v => Color.Lerp(Color.FromHex("#8FD3FF"), Theme.AccentSoft, Math.Clamp((v.Y - 200) / 180, 0, 1)));
        p.Circle(new Vector2(290, 250), 26, Yellow);
        p.Polygon([new(140, 360), new(205, 270), new(262, 340), new(300, 300), new(350, 348), new(346, 370), new(150, 395)], Color.FromHex("#3B4270"));
        p.RoundedRect(new Vector2(330, 330), new Vector2(250, 170), 26, Theme.Surface);
        p.RoundedRect(new Vector2(344, 344), new Vector2(222, 118), 16, Color.FromHex("#2A3157"));
        p.Polygon([new(435, 370), new(435, 436), new(490, 403)], Color.White);
        p.RoundedRect(new Vector2(350, 474), new Vector2(210, 10), 5, Theme.SurfaceHigh);
        // Laid over the track with the same origin and height, 120 of its 210 long.
        p.RoundedRect(new Vector2(350, 474), new Vector2(120, 10), 5, Theme.Cyan);
        // The letter T with its depth.
        var depth = new Vector2(14, 12);
        // The darker copy goes first, shifted right and down, so the front letter leaves only its
        // edge visible.
        Letter(p, new Vector2(410, 120) + depth, DeepAccent);
        Letter(p, new Vector2(410, 120), Theme.Accent);
        p.Star(new Vector2(120, 170), 18, 7, Theme.Cyan);
        p.Circle(new Vector2(560, 560), 9, Pink);
        return p.ToTexture("intro-place");
    }

    /// <summary>
    /// Draws a T whose top left corner is at; the stem starts at 55 because (150 - 40) / 2 centres
    /// it under the bar.
    /// </summary>
    static void Letter(PixelPainter p, Vector2 at, Color color)
    {
        p.RoundedRect(at, new Vector2(150, 40), 10, color);
        p.RoundedRect(at + new Vector2(55, 0), new Vector2(40, 150), 10, color);
    }

    static Texture PaintModels()
    {
        var p = new PixelPainter(SlideSize, SlideSize);
        Halo(p, new Vector2(320, 320));
        Shadow(p, new Vector2(230, 470), 120);
        Shadow(p, new Vector2(440, 430), 80);
        // A cube seen from above a corner.
        var c = new Vector2(230, 350);
        const float s = 110;
        // The six outer corners lie about 1.15 times s from c, nearly a regular hexagon. The three
        // visible faces meet at c, so moving c moves the whole cube.
        Vector2 top = c + new Vector2(0, -s * 1.15f), left = c + new Vector2(-s, -s * 0.58f), right = c + new Vector2(s, -s * 0.58f);
        Vector2 bottom = c + new Vector2(0, s * 1.15f), bottomLeft = c + new Vector2(-s, s * 0.58f), bottomRight = c + new Vector2(s, s * 0.58f);
        p.Polygon([top, right, c, left], Theme.AccentSoft);
        p.Polygon([left, c, bottom, bottomLeft], Theme.Accent);
        p.Polygon([c, right, bottomRight, bottom], DeepAccent);
        // A lit sphere.
        var centre = new Vector2(450, 300);
        // The highlight lies about 45 up and left of the centre. The far rim is then 84 + 45 = 129
        // away, so dividing by 130 spends almost the whole gradient on the sphere.
        var light = centre + new Vector2(-30, -34);
        p.Circle(centre, 84, v => Color.Lerp(Color.FromHex("#CFFAFE"), Color.FromHex("#0E7490"), Math.Clamp(Vector2.Distance(v, light) / 130, 0, 1)));
        p.Star(new Vector2(470, 130), 58, 24, Yellow);
        p.Star(new Vector2(110, 150), 16, 6, Pink);
        p.Circle(new Vector2(560, 520), 8, Theme.AccentSoft);
        return p.ToTexture("intro-models");
    }

    static Texture PaintTogether()
    {
        var p = new PixelPainter(SlideSize, SlideSize);
        Halo(p, new Vector2(320, 330));
        // Three people side by side, one stroke running over all of them.
        var people = new[] { (new Vector2(140, 440), Theme.Accent), (new Vector2(320, 400), Pink), (new Vector2(500, 440), Theme.Cyan) };
        // Each figure is a faint disc, a head and a pill-shaped body (its radius 29 is half of
        // 58), which just fits inside the disc of 86.
        foreach (var (at, color) in people)
        {
            p.Circle(at, 86, color.WithAlpha(0.22f));
            p.Circle(at + new Vector2(0, -22), 32, color);
            p.RoundedRect(at + new Vector2(-50, 20), new Vector2(100, 58), 29, color);
        }
        var stroke = Smooth([new(110, 300), new(170, 220), new(250, 250), new(320, 170), new(390, 250), new(470, 220), new(540, 300)]);
        p.Stroke(stroke, 20, StrokeColor);
        p.Star(new Vector2(560, 150), 16, 6, Yellow);
        p.Circle(new Vector2(90, 200), 9, Theme.AccentSoft);
        return p.ToTexture("intro-together");
    }

    static Texture PaintLogo()
    {
        const int size = 320;
        var p = new PixelPainter(size, size);
        // The tile keeps a margin of 8 on each side; the area outside its rounded corners stays
        // transparent.
        p.RoundedRect(new Vector2(8, 8), new Vector2(size - 16, size - 16), 78, v => Color.Lerp(Theme.Accent, DeepAccent, v.Y / size));
        var swirl = Smooth([new(84, 92), new(124, 190), new(160, 238), new(196, 190), new(236, 92), new(214, 70), new(196, 100)]);
        p.Stroke(swirl, 30, t => Color.Lerp(Color.White, Color.FromHex("#CFFAFE"), t));
        p.Circle(new Vector2(244, 236), 16, Theme.Cyan);
        return p.ToTexture("logo");
    }

    static Texture PaintBackdrop()
    {
        // Colour depends on y alone, so 4 pixels of width are enough for a picture that gets
        // stretched.
        var p = new PixelPainter(4, 512);
        // Both halves use the same colour at y 256, so no step shows where they meet.
        p.Fill(v => v.Y < 256
            ? Color.Lerp(Color.FromHex("#211D4A"), Color.FromHex("#15172C"), v.Y / 256)
            : Color.Lerp(Color.FromHex("#15172C"), Theme.Backdrop, (v.Y - 256) / 256));
        return p.ToTexture("backdrop");
    }

    static Texture PaintGlow()
    {
        const int size = 256;
        var p = new PixelPainter(size, size);
        var centre = new Vector2(size / 2f);
        p.Circle(centre, size / 2f, v =>
        {
            // Edge pixels can lie slightly beyond the radius; without the clamp the square below
            // would turn their alpha positive again.
            var t = Math.Clamp(Vector2.Distance(v, centre) / (size / 2f), 0, 1);
            // Squaring gives 1 at the centre, 0.25 halfway and 0 at the rim, flattening out so
            // that no edge shows.
            return Color.White.WithAlpha((1 - t) * (1 - t));
        });
        return p.ToTexture("glow");
    }

    /// <summary>
    /// Paints two overlapping soft discs, the smaller one offset right and down. It belongs before
    /// the other shapes, or it would tint them.
    /// </summary>
    static void Halo(PixelPainter p, Vector2 centre)
    {
        p.Circle(centre, 270, v => Theme.Accent.WithAlpha(0.22f * Fade(Vector2.Distance(v, centre) / 270)));
        p.Circle(centre + new Vector2(60, 40), 200, v => Theme.Cyan.WithAlpha(0.10f * Fade(Vector2.Distance(v, centre + new Vector2(60, 40)) / 200)));
    }

    /// <summary>
    /// Falls from 1 at t 0 through 0.75 at 0.5 to 0 at 1; the maximum keeps alpha from going
    /// negative just past the rim.
    /// </summary>
    static float Fade(float t) => MathF.Max(0, 1 - t * t);

    /// <summary>
    /// Here width is the horizontal radius, so 150 gives an ellipse 300 across and 54 high.
    /// </summary>
    static void Shadow(PixelPainter p, Vector2 centre, float width) =>
        p.Ellipse(centre, new Vector2(width, width * 0.18f), Color.Black.WithAlpha(0.28f));

    /// <summary>
    /// Returns the corners in order around the rectangle, as Polygon needs. With y pointing down,
    /// positive degrees turn clockwise, so the -10 used for the photo lifts its right side.
    /// </summary>
    static Vector2[] Rotated(Vector2 centre, Vector2 size, float degrees)
    {
        var turn = degrees * MathF.PI / 180;
        var (sin, cos) = MathF.SinCos(turn);
        var half = size / 2;
        Vector2[] corners = [new(-half.X, -half.Y), new(half.X, -half.Y), new(half.X, half.Y), new(-half.X, half.Y)];
        return corners.Select(c => centre + new Vector2(c.X * cos - c.Y * sin, c.X * sin + c.Y * cos)).ToArray();
    }

    /// <summary>A Catmull-Rom curve through the points, as a fine polyline.</summary>
    static List<Vector2> Smooth(Vector2[] through, int stepsPerSpan = 12)
    {
        var points = new List<Vector2>();
        for (var i = 0; i < through.Length - 1; i++)
        {
            // The first and last spans lack an outer neighbour, so the end point stands in for it:
            // at i 0, p0 equals p1.
            Vector2 p0 = through[Math.Max(0, i - 1)], p1 = through[i], p2 = through[i + 1], p3 = through[Math.Min(through.Length - 1, i + 2)];
            // Stops short of t = 1, which is the next span's t = 0, so joints are not added twice.
            for (var s = 0; s < stepsPerSpan; s++)
            {
                var t = s / (float)stepsPerSpan;
                var t2 = t * t;
                var t3 = t2 * t;
                // At t 0 this reduces to p1 and at t 1 to p2, so the curve passes through the
                // given points.
                points.Add(0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3));
            }
        }
        // Closes the last span, and needs at least one point in the input.
        points.Add(through[^1]);
        return points;
    }
}
