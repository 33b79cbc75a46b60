/*
 * Turns an icon name, a box and a colour into immediate Raylib draw calls. Draw defines small
 * local helpers that scale fractions of the box's width to pixels, then one switch picks the
 * strokes, dots, outlines and triangles for the name. The star alone has a method of its own,
 * because its points are computed rather than listed. Nothing is kept between calls, so the icon
 * follows whatever box and colour it is given each time.
 */
using System.Numerics;
using Raylib_cs;

namespace Varnelle.Desktop.Rendering;

/// <summary>Draws the app's icons as vector shapes, so they are sharp at every size.</summary>
sealed class IconPainter
{
    /// <summary>
    /// Both axes are scaled by the box's width, from its top left corner with y pointing down; the
    /// height is not read. The shapes therefore fit a square box: in one 60 wide and 40 high, y =
    /// 0.9 lands 54 pixels down, below the box.
    /// </summary>
    public void Draw(string name, Rectangle box, Color c)
    {
        var s = box.Width;
        // Strokes are 9% of the width but never thinner than 1.5 pixels, so small icons stay
        // visible: width 40 gives 3.6, while width 10 would give 0.9 and is raised to 1.5.
        var t = MathF.Max(1.5f, s * 0.09f); // stroke
        Vector2 P(float x, float y) => new(box.X + x * s, box.Y + y * s);
        void L(float x0, float y0, float x1, float y1) => Raylib.DrawLineEx(P(x0, y0), P(x1, y1), t, c);
        // r runs along the middle of the stroke, so a ring reaches half a stroke beyond it: r =
        // 0.38 at width 100, with a stroke of 9, covers radii 33.5 to 42.5.
        void Ring(float x, float y, float r) => Raylib.DrawRing(P(x, y), r * s - t / 2, r * s + t / 2, 0, 360, 36, c);
        void Dot(float x, float y, float r) => Raylib.DrawCircleV(P(x, y), r * s, c);
        void Tri(float x0, float y0, float x1, float y1, float x2, float y2)
        {
            // Both windings, so the triangle shows whichever way it was listed.
            Raylib.DrawTriangle(P(x0, y0), P(x1, y1), P(x2, y2), c);
            Raylib.DrawTriangle(P(x0, y0), P(x2, y2), P(x1, y1), c);
        }
        // Box draws an outline and Fill a solid; both take a corner and a size, unlike L, which
        // takes two end points.
        void Box(float x, float y, float w, float h) => Raylib.DrawRectangleRoundedLinesEx(new Rectangle(box.X + x * s, box.Y + y * s, w * s, h * s), 0.25f, 6, t, c);
        void Fill(float x, float y, float w, float h) => Raylib.DrawRectangleRec(new Rectangle(box.X + x * s, box.Y + y * s, w * s, h * s), c);

        switch (name)
        {
            case "pencil":
                // The two long edges start at (0.2, 0.8) and (0.3, 0.9), which are also the base
                // of the tip's triangle, so moving one means moving the other.
                L(0.2f, 0.8f, 0.72f, 0.28f); L(0.3f, 0.9f, 0.82f, 0.38f); L(0.72f, 0.28f, 0.82f, 0.38f);
                Tri(0.12f, 0.88f, 0.2f, 0.8f, 0.3f, 0.9f); L(0.65f, 0.35f, 0.75f, 0.45f); break;
            case "eraser":
                L(0.15f, 0.6f, 0.5f, 0.25f); L(0.5f, 0.25f, 0.85f, 0.6f); L(0.85f, 0.6f, 0.6f, 0.85f);
                L(0.6f, 0.85f, 0.4f, 0.85f); L(0.4f, 0.85f, 0.15f, 0.6f); L(0.33f, 0.42f, 0.68f, 0.77f); L(0.4f, 0.85f, 0.88f, 0.85f); break;
            case "text":
                L(0.18f, 0.2f, 0.82f, 0.2f); L(0.5f, 0.2f, 0.5f, 0.84f); L(0.38f, 0.84f, 0.62f, 0.84f); break;
            case "palette":
                Ring(0.5f, 0.5f, 0.38f); Dot(0.36f, 0.34f, 0.07f); Dot(0.6f, 0.3f, 0.07f); Dot(0.72f, 0.5f, 0.07f); Dot(0.36f, 0.62f, 0.09f); break;
            case "brush-size":
                Dot(0.22f, 0.7f, 0.07f); Dot(0.48f, 0.6f, 0.11f); Dot(0.76f, 0.45f, 0.16f); break;
            case "shapes":
                Ring(0.32f, 0.34f, 0.18f); Box(0.5f, 0.5f, 0.34f, 0.34f); Tri(0.14f, 0.86f, 0.3f, 0.56f, 0.46f, 0.86f); break;
            case "home":
                L(0.15f, 0.5f, 0.5f, 0.18f); L(0.5f, 0.18f, 0.85f, 0.5f); L(0.26f, 0.42f, 0.26f, 0.84f);
                L(0.74f, 0.42f, 0.74f, 0.84f); L(0.26f, 0.84f, 0.74f, 0.84f); Fill(0.43f, 0.6f, 0.14f, 0.24f); break;
            case "close": case "cross":
                L(0.24f, 0.24f, 0.76f, 0.76f); L(0.76f, 0.24f, 0.24f, 0.76f); break;
            case "check":
                L(0.18f, 0.52f, 0.42f, 0.76f); L(0.42f, 0.76f, 0.84f, 0.28f); break;
            case "play":
                Tri(0.3f, 0.18f, 0.3f, 0.82f, 0.82f, 0.5f); break;
            case "pause":
                Fill(0.26f, 0.2f, 0.16f, 0.6f); Fill(0.58f, 0.2f, 0.16f, 0.6f); break;
            case "record":
                Dot(0.5f, 0.5f, 0.3f); break;
            case "stop":
                Fill(0.26f, 0.26f, 0.48f, 0.48f); break;
            case "share":
                Dot(0.28f, 0.5f, 0.09f); Dot(0.72f, 0.26f, 0.09f); Dot(0.72f, 0.74f, 0.09f); L(0.28f, 0.5f, 0.72f, 0.26f); L(0.28f, 0.5f, 0.72f, 0.74f); break;
            case "image":
                Box(0.12f, 0.2f, 0.76f, 0.6f); Dot(0.34f, 0.4f, 0.07f); Tri(0.2f, 0.74f, 0.45f, 0.48f, 0.62f, 0.74f); Tri(0.48f, 0.74f, 0.66f, 0.54f, 0.8f, 0.74f); break;
            case "video":
                // The triangle's point at x = 0.66 touches the body's right edge, 0.1 + 0.56.
                Box(0.1f, 0.28f, 0.56f, 0.44f); Tri(0.66f, 0.5f, 0.9f, 0.3f, 0.9f, 0.7f); break;
            case "cube":
                // Six strokes close the outer hexagon; the last three join alternate corners to
                // the middle, which makes the near edges of a cube.
                L(0.5f, 0.14f, 0.84f, 0.32f); L(0.84f, 0.32f, 0.84f, 0.7f); L(0.84f, 0.7f, 0.5f, 0.88f); L(0.5f, 0.88f, 0.16f, 0.7f);
                L(0.16f, 0.7f, 0.16f, 0.32f); L(0.16f, 0.32f, 0.5f, 0.14f); L(0.16f, 0.32f, 0.5f, 0.5f); L(0.84f, 0.32f, 0.5f, 0.5f); L(0.5f, 0.5f, 0.5f, 0.88f); break;
            case "sphere":
                Ring(0.5f, 0.5f, 0.36f); Raylib.DrawRing(P(0.5f, 0.5f), 0.36f * s - t / 2, 0.36f * s + t / 2, 0, 0, 36, c);
                L(0.14f, 0.5f, 0.86f, 0.5f); Raylib.DrawCircleLinesV(P(0.5f, 0.5f), 0.001f, c); break;
            case "star":
                // The centre sits a little low because a five-pointed star reaches further up than
                // down: the top point is at 0.53 - 0.4 = 0.13, the lower two at about 0.53 + 0.32
                // = 0.85, which leaves nearly equal margins.
                DrawStar(P(0.5f, 0.53f), 0.4f * s, 0.17f * s, c); break;
            case "line":
                L(0.16f, 0.78f, 0.4f, 0.3f); L(0.4f, 0.3f, 0.62f, 0.66f); L(0.62f, 0.66f, 0.84f, 0.2f); break;
            case "logout":
                L(0.52f, 0.2f, 0.2f, 0.2f); L(0.2f, 0.2f, 0.2f, 0.8f); L(0.2f, 0.8f, 0.52f, 0.8f);
                L(0.42f, 0.5f, 0.86f, 0.5f); L(0.72f, 0.36f, 0.86f, 0.5f); L(0.72f, 0.64f, 0.86f, 0.5f); break;
            case "mic": case "mic-off":
                Raylib.DrawRectangleRounded(new Rectangle(box.X + 0.38f * s, box.Y + 0.14f * s, 0.24f * s, 0.44f * s), 1, 8, c);
                // Raylib's ring angles are degrees from the right and, with y down, run clockwise,
                // so 0 to 180 is the lower half. The cradle's ends at 0.5 ± 0.24 meet the two
                // short side strokes, and its lowest point, 0.56 + 0.24 = 0.8, is where the stem
                // begins.
                L(0.26f, 0.5f, 0.26f, 0.56f); L(0.74f, 0.5f, 0.74f, 0.56f); Raylib.DrawRing(P(0.5f, 0.56f), 0.24f * s - t / 2, 0.24f * s + t / 2, 0, 180, 24, c);
                L(0.5f, 0.8f, 0.5f, 0.88f);
                if (name == "mic-off") L(0.18f, 0.14f, 0.82f, 0.86f);
                break;
            case "speaker": case "speaker-off":
                // The two triangles share the edge from (0.3, 0.38) to (0.52, 0.82) and together
                // fill the four-sided cone. The sound waves are arcs 50 degrees either side of
                // straight right; the "off" form replaces them with a cross.
                Fill(0.14f, 0.38f, 0.16f, 0.24f); Tri(0.3f, 0.38f, 0.52f, 0.18f, 0.52f, 0.82f); Tri(0.3f, 0.38f, 0.52f, 0.82f, 0.3f, 0.62f);
                if (name == "speaker-off") { L(0.62f, 0.38f, 0.86f, 0.62f); L(0.86f, 0.38f, 0.62f, 0.62f); }
                else { Raylib.DrawRing(P(0.52f, 0.5f), 0.2f * s - t / 2, 0.2f * s + t / 2, -50, 50, 16, c); Raylib.DrawRing(P(0.52f, 0.5f), 0.34f * s - t / 2, 0.34f * s + t / 2, -50, 50, 16, c); }
                break;
            case "plus":
                L(0.5f, 0.2f, 0.5f, 0.8f); L(0.2f, 0.5f, 0.8f, 0.5f); break;
            // Solid, so a finding arrow shows against any picture of the room.
            case "arrow-left":
                Tri(0.15f, 0.5f, 0.75f, 0.15f, 0.75f, 0.85f); break;
            case "arrow-right":
                Tri(0.85f, 0.5f, 0.25f, 0.15f, 0.25f, 0.85f); break;
            case "arrow-up":
                Tri(0.5f, 0.15f, 0.15f, 0.75f, 0.85f, 0.75f); break;
            case "arrow-down":
                Tri(0.5f, 0.85f, 0.15f, 0.25f, 0.85f, 0.25f); break;
            case "back":
                L(0.3f, 0.5f, 0.8f, 0.5f); L(0.3f, 0.5f, 0.52f, 0.28f); L(0.3f, 0.5f, 0.52f, 0.72f); break;
            case "user":
                // 180 to 360 degrees is the upper half of a ring, used for shoulders: its top, 0.9
                // - 0.34 = 0.56, stays just below the head, which ends at 0.5.
                Ring(0.5f, 0.34f, 0.16f); Raylib.DrawRing(P(0.5f, 0.9f), 0.34f * s - t / 2, 0.34f * s + t / 2, 180, 360, 24, c); break;
            case "people":
                Ring(0.36f, 0.36f, 0.13f); Ring(0.68f, 0.4f, 0.11f);
                Raylib.DrawRing(P(0.36f, 0.88f), 0.26f * s - t / 2, 0.26f * s + t / 2, 180, 360, 24, c);
                Raylib.DrawRing(P(0.7f, 0.86f), 0.2f * s - t / 2, 0.2f * s + t / 2, 200, 360, 24, c); break;
            case "folder":
                L(0.12f, 0.28f, 0.4f, 0.28f); L(0.4f, 0.28f, 0.48f, 0.36f); Box(0.12f, 0.36f, 0.76f, 0.46f); break;
            case "copy":
                // Only the left and top edges of the second sheet are drawn, so it seems to lie
                // behind the first without lines crossing it.
                Box(0.3f, 0.3f, 0.5f, 0.54f); L(0.2f, 0.7f, 0.2f, 0.16f); L(0.2f, 0.16f, 0.62f, 0.16f); break;
            case "open":
                Box(0.14f, 0.26f, 0.56f, 0.6f); L(0.48f, 0.52f, 0.86f, 0.14f); L(0.62f, 0.14f, 0.86f, 0.14f); L(0.86f, 0.14f, 0.86f, 0.38f); break;
            case "greenscreen":
                // The shoulders are centred on the frame's lower edge, 0.22 + 0.56 = 0.78, so the
                // half ring stands on it.
                Box(0.12f, 0.22f, 0.76f, 0.56f); Ring(0.5f, 0.44f, 0.1f); Raylib.DrawRing(P(0.5f, 0.78f), 0.2f * s - t / 2, 0.2f * s + t / 2, 180, 360, 20, c); break;
            case "upload": case "download":
                // Shaft and tray are common to both; only the end of the shaft that carries the
                // head changes, y = 0.16 for up and 0.66 for down.
                var up = name == "upload";
                L(0.5f, 0.16f, 0.5f, 0.66f);
                if (up) { L(0.5f, 0.16f, 0.3f, 0.36f); L(0.5f, 0.16f, 0.7f, 0.36f); }
                else { L(0.5f, 0.66f, 0.3f, 0.46f); L(0.5f, 0.66f, 0.7f, 0.46f); }
                L(0.18f, 0.84f, 0.82f, 0.84f); break;
            case "undo": case "redo":
                // An arc over the top with the arrow's head at the end it turns to; redo is the mirror of undo.
                var m = name == "redo";
                // Mirrors x about the middle of the box, so the head's corner at 0.22 moves to
                // 0.78 for redo. The arc needs no mirroring, since it is centred on 0.5 and ends
                // at both of those places.
                float X(float x) => m ? 1 - x : x;
                Raylib.DrawRing(P(0.5f, 0.6f), 0.28f * s - t / 2, 0.28f * s + t / 2, 180, 360, 24, c);
                L(X(0.78f), 0.6f, X(0.78f), 0.74f);
                L(X(0.22f), 0.62f, X(0.08f), 0.46f); L(X(0.22f), 0.62f, X(0.38f), 0.48f); break;
            case "export":
                L(0.18f, 0.56f, 0.18f, 0.84f); L(0.18f, 0.84f, 0.82f, 0.84f); L(0.82f, 0.84f, 0.82f, 0.56f);
                L(0.5f, 0.14f, 0.5f, 0.64f); L(0.5f, 0.14f, 0.32f, 0.32f); L(0.5f, 0.14f, 0.68f, 0.32f); break;
            case "trash":
                L(0.16f, 0.26f, 0.84f, 0.26f); L(0.4f, 0.26f, 0.4f, 0.14f); L(0.4f, 0.14f, 0.6f, 0.14f); L(0.6f, 0.14f, 0.6f, 0.26f);
                L(0.24f, 0.26f, 0.3f, 0.86f); L(0.3f, 0.86f, 0.7f, 0.86f); L(0.7f, 0.86f, 0.76f, 0.26f);
                L(0.43f, 0.4f, 0.43f, 0.72f); L(0.57f, 0.4f, 0.57f, 0.72f); break;
            case "media":
                Box(0.14f, 0.14f, 0.32f, 0.32f); Box(0.54f, 0.14f, 0.32f, 0.32f); Box(0.14f, 0.54f, 0.32f, 0.32f); Box(0.54f, 0.54f, 0.32f, 0.32f); break;
            default:
                // A name without a case, including one in different letter case, gives a small dot
                // instead of an exception.
                Dot(0.5f, 0.5f, 0.12f); break;
        }
    }

    /// <summary>
    /// Takes pixels, not fractions, so callers scale the centre and both radii first.
    /// </summary>
    static void DrawStar(Vector2 centre, float outer, float inner, Color c)
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts straight up, since y points down, and steps 36 degrees: point 0 is an outer
            // tip at -90, point 1 an inner notch at -54, and so on in turn.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        // The outline is not convex, but each of its edges can be seen from the centre, so a fan
        // of ten triangles fills it. The remainder by 10 joins point 9 back to point 0.
        for (var i = 0; i < 10; i++)
        {
            // Each triangle goes out in both windings, as in Tri, so culling cannot drop it.
            Raylib.DrawTriangle(centre, pts[(i + 1) % 10], pts[i], c);
            Raylib.DrawTriangle(centre, pts[i], pts[(i + 1) % 10], c);
        }
    }
}
