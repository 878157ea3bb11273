/*
 * Draws white icon textures from signed distance functions and keeps them for the life of the
 * instance. Each property builds its texture on first read through Make, which samples the shape
 * at every pixel centre and turns the distance into alpha. Shapes are combined with a few rules:
 * Min joins two, Max keeps their overlap, Max(a, −b) cuts b out of a, and Abs(d) − w turns an
 * outline into a stroke 2w wide. Coordinates run from −1 to 1 with y down, so a negative y is in
 * the upper half.
 */
using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// The home screen's icons, drawn in code from distance shapes: white with smooth edges, so any
/// colour tints them and they stay sharp at the sizes the screens use. Made once per world.
/// </summary>
internal sealed class HomeIcons
{
    /// <summary>
    /// Pixels per side. Shapes are given in units of the half side, so another size changes only
    /// the resolution, not the proportions.
    /// </summary>
    const int Size = 96;

    /// <summary>
    /// Null until the matching property is first read; after that ??= returns the same texture, so
    /// callers share it and must not draw into it.
    /// </summary>
    Texture2D? home, theme, ball, trophy, gear, play, pause, lockIcon, video, up, back, note, ring, star, speaker, globe, metronome, noAds, info, shield, check, zoom;

    /// <summary>
    /// Finds the instance registered in the world's services or registers a new one, so later calls
    /// for that world reuse its textures.
    /// </summary>
    public static HomeIcons Of(World world)
    {
        if (world.Services.Find<HomeIcons>() is { } icons) return icons;
        icons = new HomeIcons();
        world.Services.Register(icons);
        return icons;
    }

    public Texture2D Home => home ??= Make("icon-home", static (x, y) =>
    {
        float roof = Triangle(x, y, new Vector2(0f, -0.78f), new Vector2(-0.86f, 0.02f), new Vector2(0.86f, 0.02f));
        float body = RoundedBox(x - 0f, y - 0.36f, 0.6f, 0.44f, 0.08f);
        // The door reaches y = 0.82, just past the body's bottom at 0.80, so the cut is open
        // below.
        float door = RoundedBox(x, y - 0.52f, 0.17f, 0.3f, 0.06f);
        return MathF.Max(MathF.Min(roof, body), -door);
    });

    public Texture2D Theme => theme ??= Make("icon-theme", static (x, y) =>
    {
        // A stroke 0.15 wide around the box outline. Its inner lower edge is at 0.66 − 0.075 =
        // 0.585, where the hills' base at 0.58 meets it.
        float frame = MathF.Abs(RoundedBox(x, y, 0.82f, 0.66f, 0.16f)) - 0.075f;
        float hill = Triangle(x, y, new Vector2(-0.2f, -0.18f), new Vector2(-0.7f, 0.58f), new Vector2(0.3f, 0.58f));
        float hill2 = Triangle(x, y, new Vector2(0.3f, 0.08f), new Vector2(-0.05f, 0.58f), new Vector2(0.72f, 0.58f));
        float sun = Circle(x - 0.36f, y + 0.28f, 0.15f);
        return MathF.Min(frame, MathF.Min(MathF.Min(hill, hill2), sun));
    });

    public Texture2D Ball => ball ??= Make("icon-ball", static (x, y) =>
    {
        float disc = Circle(x, y, 0.78f);
        // Adding to x and y moves a shape left and up: this centre is (−0.3, −0.32).
        float shine = Circle(x + 0.3f, y + 0.32f, 0.2f);
        return MathF.Max(disc, -shine);
    });

    public Texture2D Trophy => trophy ??= Make("icon-trophy", static (x, y) =>
    {
        // A bowl (the lower half of a disc under a flat rim), two handles, a stem and a base.
        float bowl = MathF.Max(Circle(x, y + 0.3f, 0.5f), MathF.Max(-(y + 0.72f), y + 0.3f - 0.5f));
        // Fills the bowl out to straight sides from y = −0.74 to −0.30; below that the disc's
        // curve shows.
        bowl = MathF.Min(bowl, RoundedBox(x, y + 0.52f, 0.5f, 0.22f, 0.04f));
        float handles = MathF.Min(MathF.Abs(Circle(x + 0.52f, y + 0.42f, 0.2f)) - 0.06f, MathF.Abs(Circle(x - 0.52f, y + 0.42f, 0.2f)) - 0.06f);
        // Keeps only the handle parts outside the bowl's disc, with 0.01 of overlap so that no
        // seam shows.
        handles = MathF.Max(handles, -Circle(x, y + 0.3f, 0.5f) - 0.01f);
        float stem = RoundedBox(x, y - 0.34f, 0.09f, 0.2f, 0.02f);
        float foot = RoundedBox(x, y - 0.64f, 0.36f, 0.1f, 0.05f);
        return MathF.Min(MathF.Min(bowl, handles), MathF.Min(stem, foot));
    });

    public Texture2D Gear => gear ??= Make("icon-gear", static (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float a = MathF.Atan2(y, x);
        // Eight teeth: the outline swings between two radii with flat tops.
        float tooth = Math.Clamp(MathF.Cos(a * 8f) * 2.2f, -1f, 1f);
        // The radius swings from 0.55 to 0.81. Atan2 jumps at ±π, but the cosine of 8a is equal on
        // both sides, so no seam appears.
        float outer = r - (0.68f + 0.13f * tooth);
        float hole = 0.26f - r;
        // The radial difference overstates the distance beside the slanted tooth flanks; 0.8
        // softens it without moving the outline, since zero stays zero.
        return MathF.Max(outer * 0.8f, hole);
    });

    /// <summary>
    /// Subtracting 0.06 grows the triangle by that much on all sides and rounds its corners.
    /// </summary>
    public Texture2D Play => play ??= Make("icon-play", static (x, y) =>
        Triangle(x, y, new Vector2(-0.5f, -0.66f), new Vector2(-0.5f, 0.66f), new Vector2(0.68f, 0f)) - 0.06f);

    public Texture2D Pause => pause ??= Make("icon-pause", static (x, y) =>
        MathF.Min(RoundedBox(x - 0.3f, y, 0.15f, 0.62f, 0.06f), RoundedBox(x + 0.3f, y, 0.15f, 0.62f, 0.06f)));

    public Texture2D Lock => lockIcon ??= Make("icon-lock", static (x, y) =>
    {
        float body = RoundedBox(x, y - 0.28f, 0.62f, 0.46f, 0.12f);
        // The upper part of a ring: the second term drops what lies below y = 0.1.
        float shackle = MathF.Max(MathF.Abs(Circle(x, y + 0.2f, 0.38f)) - 0.1f, y - 0.1f);
        float legs = MathF.Min(RoundedBox(x - 0.38f, y - 0.02f, 0.1f, 0.2f, 0.02f), RoundedBox(x + 0.38f, y - 0.02f, 0.1f, 0.2f, 0.02f));
        float hole = Circle(x, y - 0.24f, 0.12f);
        // The keyhole is cut after the parts are joined, so none of them can fill it again.
        return MathF.Max(MathF.Min(body, MathF.Min(shackle, legs)), -hole);
    });

    public Texture2D Video => video ??= Make("icon-video", static (x, y) =>
    {
        float screen = RoundedBox(x + 0.14f, y, 0.64f, 0.5f, 0.14f);
        float lens = Triangle(x, y, new Vector2(-0.72f, -0.34f), new Vector2(-0.72f, 0.34f), new Vector2(-0.38f, 0f));
        float cut = Triangle(x, y, new Vector2(-0.04f, -0.24f), new Vector2(-0.04f, 0.24f), new Vector2(0.36f, 0f));
        // The play mark is a hole, so whatever lies behind the icon shows through it.
        return MathF.Max(MathF.Min(screen, lens), -cut);
    });

    /// <summary>
    /// Two strokes, 0.26 wide with round ends, meet at the tip (0, −0.3), which is up because y
    /// grows downward.
    /// </summary>
    public Texture2D Up => up ??= Make("icon-up", static (x, y) =>
        MathF.Min(Segment(x, y, new Vector2(-0.5f, 0.22f), new Vector2(0f, -0.3f)), Segment(x, y, new Vector2(0.5f, 0.22f), new Vector2(0f, -0.3f))) - 0.13f);

    public Texture2D Back => back ??= Make("icon-back", static (x, y) =>
        MathF.Min(Segment(x, y, new Vector2(0.22f, -0.5f), new Vector2(-0.3f, 0f)), Segment(x, y, new Vector2(0.22f, 0.5f), new Vector2(-0.3f, 0f))) - 0.13f);

    public Texture2D Note => note ??= Make("icon-note", static (x, y) =>
    {
        // Scaling the coordinates turns the circle into an ellipse: half width 0.24 / 0.8 = 0.3,
        // half height 0.24 / 1.05 ≈ 0.23.
        float head = Circle((x + 0.22f) * 0.8f, (y - 0.46f) * 1.05f, 0.24f);
        float stem = RoundedBox(x - 0.1f, y + 0.08f, 0.07f, 0.5f, 0.03f);
        float flag = Segment(x, y, new Vector2(-0.1f, -0.56f), new Vector2(0.42f, -0.3f)) - 0.1f;
        return MathF.Min(head, MathF.Min(stem, flag));
    });

    /// <summary>Three quarters of a ring (a loading mark, turned by a spinner).</summary>
    public Texture2D Ring => ring ??= Make("icon-ring", static (x, y) =>
    {
        float band = MathF.Abs(Circle(x, y, 0.78f)) - 0.11f;
        // The gap: the quarter above-right of the centre is cut away, with round ends.
        float gap = MathF.Min(x, -y) > 0f ? MathF.Min(x, -y) * 0.8f : -1f;
        // A positive gap wins over the band and clears the pixel, while −1 leaves the band to
        // decide. At (0.5, −0.6) the gap is 0.4, so the pixel is clear. The ends are cut straight
        // along the axes.
        return MathF.Max(band, gap);
    });

    /// <summary>A five-pointed star.</summary>
    public Texture2D Star => star ??= Make("icon-star", static (x, y) => StarShape(x, y + 0.06f, 0.92f, 0.4f));

    public Texture2D Speaker => speaker ??= Make("icon-speaker", static (x, y) =>
    {
        float box = RoundedBox(x + 0.5f, y, 0.16f, 0.22f, 0.05f);
        float cone = Quad(x, y, new Vector2(-0.42f, -0.22f), new Vector2(0.02f, -0.6f), new Vector2(0.02f, 0.6f), new Vector2(-0.42f, 0.22f));
        // Only the part of the ring right of x = 0.22 stays, which leaves an arc; the larger wave
        // is cut at 0.42.
        float wave1 = MathF.Max(MathF.Abs(Circle(x - 0.02f, y, 0.36f)) - 0.07f, -(x - 0.22f));
        float wave2 = MathF.Max(MathF.Abs(Circle(x - 0.02f, y, 0.66f)) - 0.07f, -(x - 0.42f));
        return MathF.Min(MathF.Min(box, cone), MathF.Min(wave1, wave2));
    });

    public Texture2D Globe => globe ??= Make("icon-globe", static (x, y) =>
    {
        float rim = MathF.Abs(Circle(x, y, 0.76f)) - 0.07f;
        // Dividing x by 0.42 squeezes the circle to a half width of about 0.32; multiplying the
        // result by 0.42 makes the distance right again at the sides. Toward the poles the stroke
        // grows thicker.
        float meridian = MathF.Abs(Circle(x / 0.42f, y, 0.76f) * 0.42f) - 0.06f;
        // The disc trims the bar so that it ends at the rim; the two parallels below do the same.
        float equator = MathF.Max(MathF.Abs(y) - 0.06f, Circle(x, y, 0.76f));
        float upper = MathF.Max(MathF.Abs(y + 0.38f) - 0.05f, Circle(x, y, 0.76f));
        float lower = MathF.Max(MathF.Abs(y - 0.38f) - 0.05f, Circle(x, y, 0.76f));
        return MathF.Min(MathF.Min(rim, meridian), MathF.Min(equator, MathF.Min(upper, lower)));
    });

    public Texture2D Metronome => metronome ??= Make("icon-metronome", static (x, y) =>
    {
        var a = new Vector2(-0.2f, -0.78f); var b = new Vector2(0.2f, -0.78f);
        var c = new Vector2(0.56f, 0.74f); var d = new Vector2(-0.56f, 0.74f);
        // The corners go round the outline in order, as Quad needs.
        float body = MathF.Abs(Quad(x, y, a, b, c, d)) - 0.07f;
        float needle = Segment(x, y, new Vector2(0f, 0.5f), new Vector2(0.42f, -0.56f)) - 0.08f;
        // Centred at (0.2, −0.02), a point that lies almost on the needle.
        float weight = RoundedBox(x - 0.2f, y + 0.02f, 0.13f, 0.09f, 0.04f);
        return MathF.Min(body, MathF.Min(needle, weight));
    });

    public Texture2D NoAds => noAds ??= Make("icon-noads", static (x, y) =>
    {
        float rim = MathF.Abs(Circle(x, y, 0.72f)) - 0.1f;
        // Runs from upper left to lower right, since y points down.
        float slash = MathF.Max(Segment(x, y, new Vector2(-0.5f, -0.5f), new Vector2(0.5f, 0.5f)) - 0.1f, Circle(x, y, 0.72f));
        return MathF.Min(rim, slash);
    });

    public Texture2D Info => info ??= Make("icon-info", static (x, y) =>
    {
        float disc = Circle(x, y, 0.8f);
        float dot = Circle(x, y + 0.38f, 0.12f);
        float bar = RoundedBox(x, y - 0.14f, 0.1f, 0.36f, 0.05f);
        // Dot and bar are joined first and then cut from the disc together. The 0.04 between them
        // is about two pixels.
        return MathF.Max(disc, -MathF.Min(dot, bar));
    });

    public Texture2D Shield => shield ??= Make("icon-shield", static (x, y) =>
    {
        // A shield: a rounded top over a point, with a check cut out of it.
        float top = RoundedBox(x, y + 0.22f, 0.62f, 0.5f, 0.16f);
        // Starts at y = 0.1, above the box's bottom at 0.28, so the two overlap and join without a
        // gap.
        float point = Triangle(x, y, new Vector2(-0.62f, 0.1f), new Vector2(0.62f, 0.1f), new Vector2(0f, 0.86f));
        float body = MathF.Min(top, point);
        float tick = MathF.Min(Segment(x, y, new Vector2(-0.26f, 0.06f), new Vector2(-0.06f, 0.26f)), Segment(x, y, new Vector2(-0.06f, 0.26f), new Vector2(0.3f, -0.16f))) - 0.08f;
        return MathF.Max(body, -tick);
    });

    /// <summary>A magnifying glass with a plus: the size of the menus.</summary>
    public Texture2D Zoom => zoom ??= Make("icon-zoom", static (x, y) =>
    {
        float ring = MathF.Abs(Circle(x + 0.16f, y + 0.16f, 0.5f)) - 0.1f;
        // Starts about 0.57 from the lens centre, inside the ring's band of 0.4 to 0.6, so the
        // handle joins it without entering the glass.
        float handle = Segment(x, y, new Vector2(0.24f, 0.24f), new Vector2(0.7f, 0.7f)) - 0.12f;
        float plus = MathF.Min(RoundedBox(x + 0.16f, y + 0.16f, 0.26f, 0.06f, 0.03f), RoundedBox(x + 0.16f, y + 0.16f, 0.06f, 0.26f, 0.03f));
        return MathF.Min(MathF.Min(ring, handle), plus);
    });

    /// <summary>
    /// Both strokes share the point (−0.14, 0.4), so their round ends form a smooth corner.
    /// </summary>
    public Texture2D Check => check ??= Make("icon-check", static (x, y) =>
        MathF.Min(Segment(x, y, new Vector2(-0.52f, 0.02f), new Vector2(-0.14f, 0.4f)), Segment(x, y, new Vector2(-0.14f, 0.4f), new Vector2(0.56f, -0.36f))) - 0.13f);

    // ---- drawing -----------------------------------------------------------------------------

    /// <summary>Fills a picture from a distance function over the unit square (−1..1, y down; negative inside).</summary>
    static Texture2D Make(string name, Func<float, float, float> distance)
    {
        var t = new Texture2D(Size, Size) { Name = name };
        float half = Size / 2f;
        for (int py = 0; py < Size; py++)
            for (int px = 0; px < Size; px++)
            {
                // Samples pixel centres: px = 0 gives −0.99 and px = 95 gives 0.99, so the picture
                // is symmetric about zero.
                float x = (px + 0.5f - half) / half, y = (py + 0.5f - half) / half;
                // Back to pixels, so the edge fade below is one pixel wide at any Size.
                float d = distance(x, y) * half;
                // Half a pixel inside is opaque, half a pixel outside is clear, and a pixel right
                // on the outline gets 0.5, stored as 128.
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                int i = (py * Size + px) * 4;
                // Clear pixels are white too; otherwise filtering could blend a dark fringe into
                // the edge.
                t.Pixels[i] = t.Pixels[i + 1] = t.Pixels[i + 2] = 255;
                t.Pixels[i + 3] = (byte)MathF.Round(a * 255f);
            }
        t.Apply();
        return t;
    }

    static float Circle(float x, float y, float r) => MathF.Sqrt(x * x + y * y) - r;

    /// <summary>
    /// hx and hy are half sizes that include the rounding, so r must not exceed either. With 0.6,
    /// 0.44 and 0.08, the point (0.7, 0) gives 0.18 − 0.08 = 0.1 outside, and the centre gives
    /// −0.36 − 0.08 = −0.44.
    /// </summary>
    static float RoundedBox(float x, float y, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x) - (hx - r), qy = MathF.Abs(y) - (hy - r);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>
    /// Never negative, so callers subtract half a stroke width to get a shape with an inside. The
    /// ends must differ, or the division is 0 / 0 and yields NaN.
    /// </summary>
    static float Segment(float x, float y, Vector2 a, Vector2 b)
    {
        var p = new Vector2(x, y);
        var pa = p - a;
        var ba = b - a;
        // The place of the nearest point along the line; the clamp holds it between the ends,
        // which makes the stroke's ends round.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    /// <summary>Signed distance to a triangle (any winding).</summary>
    static float Triangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        var p = new Vector2(x, y);
        float d = MathF.Min(Segment(x, y, a, b), MathF.Min(Segment(x, y, b, c), Segment(x, y, c, a)));
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        // Inside means on the same side of all three edges; accepting both signs is what makes the
        // winding irrelevant.
        bool inside = (s1 >= 0f && s2 >= 0f && s3 >= 0f) || (s1 <= 0f && s2 <= 0f && s3 <= 0f);
        return inside ? -d : d;
    }

    /// <summary>
    /// The sign tells on which side of u the vector v lies.
    /// </summary>
    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>Signed distance to a convex quadrilateral given in order.</summary>
    static float Quad(float x, float y, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        // Only the four outer edges count. The diagonal a–c, used just for the inside test, must
        // not add a distance or a seam would show.
        float edge = MathF.Min(MathF.Min(Segment(x, y, a, b), Segment(x, y, b, c)), MathF.Min(Segment(x, y, c, d), Segment(x, y, d, a)));
        bool inside = Triangle(x, y, a, b, c) < 0f || Triangle(x, y, a, c, d) < 0f;
        return inside ? -edge : edge;
    }

    /// <summary>Distance to a five-pointed star with outer radius <paramref name="r"/> and inner radius <paramref name="inner"/>, point up.</summary>
    static float StarShape(float x, float y, float r, float inner)
    {
        // Inside test and edge distance over the ten edges of the outline.
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36 degrees; even points take the outer radius, odd ones
            // the inner.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float rr = i % 2 == 0 ? r : inner;
            pts[i] = new Vector2(MathF.Cos(a) * rr, MathF.Sin(a) * rr);
        }
        float d = float.MaxValue;
        bool inside = false;
        // j trails i by one and starts at 9, so the first edge closes the outline.
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            d = MathF.Min(d, Segment(x, y, pts[j], pts[i]));
            // Counts the edges crossed by a ray going right from the point; an odd count means
            // inside. The first test passes only when the edge's ends lie on different sides of y,
            // so the divisor cannot be zero.
            if ((pts[i].Y > y) != (pts[j].Y > y) && x < (pts[j].X - pts[i].X) * (y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }
}
