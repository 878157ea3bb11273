using Mirvane.ArtGen;

namespace Mirvane.AdGen;

/// <summary>
/// The ad pictures: a theme's background with the game's road of tiles running to the horizon, the
/// ball in the middle of a hop and, for a song, the beat's bars on the skyline or, for a theme, a
/// record rising like a sun. The lower third stays calm: the game lays the title over it.
/// </summary>
static class Posters
{
    const int W = Backgrounds.W, H = Backgrounds.H;
    const float Horizon = H * Backgrounds.HorizonShare;
    // Camera 1.4 units above the road; focal length in pixels.
    const float Focal = 620f, CameraHeight = 1.4f;

    static readonly Dictionary<string, Func<Canvas>> backgrounds = Backgrounds.All().ToDictionary(b => b.Name, b => b.Paint);

    public static Canvas Background(int theme, int variant) => backgrounds[$"theme{theme}_bg{variant}"]();

    /// <summary>A full-screen poster (540×960) for a song or a theme.</summary>
    public static Canvas FullScreen(Creative ad)
    {
        var c = Background(ad.Theme, ad.Variant);
        var accent = Rgba.Hex(ad.Accent);
        var r = new Random(ad.Seed);
        if (ad.IsTheme) Record(c, W * 0.5f, Horizon - 105f, 125f, accent, r);
        else Bars(c, accent, r);
        Road(c, accent, r, ad.Seed);
        Paint.Vignette(c, 0.55f);
        // Calm foot for the title band.
        for (int y = (int)(H * 0.72f); y < H; y++)
        {
            float k = (y - H * 0.72f) / (H * 0.28f);
            for (int x = 0; x < W; x++) c.Set(x, y, c.Get(x, y).Scale(1f - 0.45f * k * k));
        }
        return c;
    }

    /// <summary>A banner strip (1080×168, twice the 540×84 design): a band of the theme's horizon, a record on the left, room for the title and the button.</summary>
    public static Canvas Banner(Creative ad)
    {
        const int bw = 1080, bh = 168;
        var bg = Background(ad.Theme, ad.Variant);
        var c = new Canvas(bw, bh);
        float scale = W / (float)bw;
        int top = (int)(Horizon - bh * scale * 0.75f);
        c.Fill((x, y) => bg.Get(Math.Clamp((int)(x * scale), 0, W - 1), Math.Clamp(top + (int)(y * scale), 0, H - 1)));
        var accent = Rgba.Hex(ad.Accent);
        var r = new Random(ad.Seed);
        // Bars along the bottom edge, like the visualizer under a song.
        for (int i = 0; i < 60; i++)
        {
            float x = 220f + i * 14f;
            float h = 14f + 46f * (0.5f + 0.5f * MathF.Sin(i * 0.7f + ad.Seed)) * (0.6f + 0.4f * (float)r.NextDouble());
            c.Rect(x, bh - h, x + 8f, bh, accent.WithA(0.35f));
        }
        // Darken where the title and the button sit.
        c.Fill((x, y) =>
        {
            var p = c.Get(x, y);
            float t = Math.Clamp((x - 120f) / 180f, 0f, 1f);
            float k = 0.9f - 0.42f * t * t * (3f - 2f * t);
            return p.Scale(k).WithA(1f);
        });
        Record(c, 96f, bh / 2f, 66f, accent, r);
        return c;
    }

    // A record with its grooves, label and a glow behind it.
    static void Record(Canvas c, float cx, float cy, float radius, Rgba accent, Random r)
    {
        c.Glow(cx, cy, radius * 2.1f, accent, 0.55f, 1.8f);
        c.Disc(cx, cy, radius, new Rgba(0.06f, 0.05f, 0.09f));
        for (float g = radius * 0.42f; g < radius * 0.96f; g += radius * 0.055f)
            Ring(c, cx, cy, g, new Rgba(1f, 1f, 1f, 0.06f + 0.05f * (float)r.NextDouble()));
        Ring(c, cx, cy, radius - 1.5f, accent.WithA(0.9f), 2.5f);
        c.Disc(cx, cy, radius * 0.36f, accent);
        c.Disc(cx, cy, radius * 0.3f, Rgba.Lerp(accent, new Rgba(1, 1, 1), 0.35f));
        c.Disc(cx, cy, radius * 0.06f, new Rgba(0.06f, 0.05f, 0.09f));
        // A highlight sweeping across the grooves.
        for (int y = (int)(cy - radius); y <= (int)(cy + radius); y++)
            for (int x = (int)(cx - radius); x <= (int)(cx + radius); x++)
            {
                float dx = x - cx, dy = y - cy, d = MathF.Sqrt(dx * dx + dy * dy);
                if (d > radius * 0.95f || d < radius * 0.4f) continue;
                float a = MathF.Atan2(dy, dx);
                float shine = MathF.Pow(MathF.Max(0f, MathF.Cos(a * 2f + 0.8f)), 12f);
                c.Add(x, y, new Rgba(1, 1, 1), 0.12f * shine);
            }
    }

    static void Ring(Canvas c, float cx, float cy, float radius, Rgba col, float width = 1.2f)
    {
        int x0 = (int)(cx - radius - width), x1 = (int)(cx + radius + width);
        int y0 = (int)(cy - radius - width), y1 = (int)(cy + radius + width);
        for (int y = Math.Max(0, y0); y <= Math.Min(c.H - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(c.W - 1, x1); x++)
            {
                float d = MathF.Abs(MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) - radius);
                float k = Math.Clamp(width / 2f - d + 0.5f, 0f, 1f);
                if (k > 0f) c.Blend(x, y, col, k);
            }
    }

    // The beat of the song: a row of bars standing on the horizon.
    static void Bars(Canvas c, Rgba accent, Random r)
    {
        const int count = 27;
        float span = W * 0.86f, step = span / count, x0 = (W - span) / 2f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (count - 1f);
            float env = MathF.Sin(t * MathF.PI);
            float h = 20f + 150f * env * (0.45f + 0.55f * (float)r.NextDouble());
            float x = x0 + i * step;
            c.Glow(x + step * 0.35f, Horizon - h * 0.5f, h * 0.55f, accent, 0.18f, 2f);
            c.Rect(x, Horizon - h, x + step * 0.62f, Horizon, accent.WithA(0.85f));
            c.Rect(x, Horizon - h, x + step * 0.62f, Horizon - h + 3f, new Rgba(1, 1, 1, 0.7f));
        }
    }

    static (float X, float Y) Project(float x, float height, float z)
        => (W * 0.5f + Focal * x / z, Horizon + Focal * (CameraHeight - height) / z);

    // Tiles one beat apart running away from the camera, and the ball half way through a hop.
    static void Road(Canvas c, Rgba accent, Random r, int seed)
    {
        const int tiles = 9;
        var lateral = new float[tiles];
        for (int i = 0; i < tiles; i++)
            lateral[i] = i == 0 ? 0f : MathF.Sin(i * 1.7f + seed * 0.9f) * 0.6f + ((float)r.NextDouble() - 0.5f) * 0.2f;
        float Z(int i) => 2.5f + i * 1.3f;
        // Far tiles first, so near ones cover them.
        for (int i = tiles - 1; i >= 0; i--)
        {
            float z = Z(i), x = lateral[i];
            const float halfW = 0.48f, halfD = 0.3f;
            var a = Project(x - halfW, 0f, z - halfD);
            var b = Project(x + halfW, 0f, z - halfD);
            var d = Project(x + halfW, 0f, z + halfD);
            var e = Project(x - halfW, 0f, z + halfD);
            var a2 = Project(x - halfW, -0.12f, z - halfD);
            var b2 = Project(x + halfW, -0.12f, z - halfD);
            float fade = Math.Clamp(1.25f - i / (float)tiles, 0.25f, 1f);
            c.Glow((a.X + d.X) / 2f, (a.Y + d.Y) / 2f, (b.X - a.X) * 0.9f, accent, 0.16f * fade, 2f);
            c.Polygon(new[] { a, b, b2, a2 }, Rgba.Lerp(accent, new Rgba(0, 0, 0), 0.55f).WithA(fade));
            c.Polygon(new[] { a, b, d, e }, Rgba.Lerp(new Rgba(0.96f, 0.95f, 1f), accent, 0.28f).WithA(fade));
            var ca = Project(x - halfW * 0.5f, 0f, z - halfD * 0.5f);
            var cb = Project(x + halfW * 0.5f, 0f, z - halfD * 0.5f);
            var cd = Project(x + halfW * 0.5f, 0f, z + halfD * 0.5f);
            var ce = Project(x - halfW * 0.5f, 0f, z + halfD * 0.5f);
            c.Polygon(new[] { ca, cb, cd, ce }, accent.WithA(0.35f * fade));
        }
        // The ball over the gap between the first two tiles, with the arc it flies.
        const float hop = 0.55f, rest = 0.22f, lift = 0.55f;
        float bz = Z(0) + (Z(1) - Z(0)) * hop, bx = lateral[0] + (lateral[1] - lateral[0]) * hop;
        float by = rest + lift * MathF.Sin(hop * MathF.PI);
        for (int k = 1; k < 10; k++)
        {
            float t = k / 10f * hop;
            var p = Project(lateral[0] + (lateral[1] - lateral[0]) * t, rest + lift * MathF.Sin(t * MathF.PI), Z(0) + (Z(1) - Z(0)) * t);
            c.Disc(p.X, p.Y, 2.2f + 3f * k / 10f, new Rgba(1, 1, 1, 0.15f + 0.5f * k / 10f));
        }
        var shadow = Project(bx, 0f, bz);
        for (int y = (int)shadow.Y - 8; y <= (int)shadow.Y + 8; y++)
            for (int x = (int)shadow.X - 34; x <= (int)shadow.X + 34; x++)
            {
                float dx = (x - shadow.X) / 34f, dy = (y - shadow.Y) / 8f, d = dx * dx + dy * dy;
                if (d < 1f && (uint)x < c.W && (uint)y < c.H) c.Blend(x, y, new Rgba(0, 0, 0), 0.35f * (1f - d));
            }
        var ball = Project(bx, by, bz);
        float radius = Focal * 0.22f / bz;
        c.Glow(ball.X, ball.Y, radius * 3f, accent, 0.5f, 1.6f);
        for (int y = (int)(ball.Y - radius - 2); y <= (int)(ball.Y + radius + 2); y++)
            for (int x = (int)(ball.X - radius - 2); x <= (int)(ball.X + radius + 2); x++)
            {
                if ((uint)x >= c.W || (uint)y >= c.H) continue;
                float dx = (x + 0.5f - ball.X) / radius, dy = (y + 0.5f - ball.Y) / radius, d = MathF.Sqrt(dx * dx + dy * dy);
                float cover = Math.Clamp((1f - d) * radius + 0.5f, 0f, 1f);
                if (cover <= 0f) continue;
                // Lit from the top left: a bright spot fading into the accent colour, darker at the rim.
                float light = Math.Clamp(1f - MathF.Sqrt((dx + 0.35f) * (dx + 0.35f) + (dy + 0.4f) * (dy + 0.4f)) * 0.8f, 0f, 1f);
                var body = Rgba.Lerp(Rgba.Lerp(accent, new Rgba(1, 1, 1), 0.25f), Rgba.Lerp(accent, new Rgba(0.1f, 0.05f, 0.2f), 0.55f), d * d);
                var col = Rgba.Lerp(body, new Rgba(1, 1, 1), light * light * 0.9f);
                c.Blend(x, y, col, cover);
            }
    }
}
