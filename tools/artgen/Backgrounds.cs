/*
 * Paints portrait scenes from code: All() pairs picture names with delegates, and nothing is drawn
 * until a caller invokes one. Each painter builds its own Canvas, Random and Noise from its seed,
 * so several can run at once. Painters work from back to front, starting with a gradient and
 * ending with a vignette, because later layers cover or brighten earlier ones. The steps that take
 * r share one random sequence, so adding, removing or moving one changes the look of those after
 * it. Rows count downward, and the horizon lies at row 288.
 */
namespace Mirvane.ArtGen;

/// <summary>The full-screen background pictures, one set per theme (portrait, horizon at 30 % from the top, where the level's camera sees it).</summary>
static class Backgrounds
{
    public const int W = 540, H = 960;
    public const float HorizonShare = 0.3f;
    const float Horizon = H * HorizonShare;

    /// <summary>
    /// Disks looks the entries up by name and needs a "_bg0" picture for each theme number below
    /// its Count. Names must also stay unique, as it puts them in a dictionary.
    /// </summary>
    public static IEnumerable<(string Name, Func<Canvas> Paint)> All()
    {
        yield return ("theme0_bg0", () => NeonCity(1, "#1a0633", "#5b1a8c", "#ff3d8b", "#ff9ad5", "#22d3ee"));
        yield return ("theme0_bg1", () => NeonCity(2, "#020d1f", "#053a5c", "#00c2b8", "#9ffcf0", "#ff4fd8"));
        yield return ("theme0_bg2", () => NeonCity(3, "#16041f", "#5a0f3a", "#ff6a3d", "#ffd08a", "#7c5cff"));
        yield return ("theme1_bg0", () => SunsetHills(11, "#4a63d8", "#ff9a62", "#ffe29a", "#ff7b54", new[] { "#8f5e9e", "#5e4b8b", "#3b3470", "#27204f" }));
        yield return ("theme1_bg1", () => SunsetHills(12, "#3b2667", "#ff7eb3", "#ffd1a6", "#ff5f8f", new[] { "#a4508b", "#7a3b7f", "#502a6b", "#2f1a4d" }));
        yield return ("theme1_bg2", () => SunsetHills(13, "#141e48", "#6a4c93", "#f7a072", "#f58f6a", new[] { "#4b3f7a", "#352d61", "#241f49", "#161333" }));
        yield return ("theme2_bg0", () => Ocean(21, "#7af0e6", "#0a7fb0", "#022447", "#bffcff"));
        yield return ("theme2_bg1", () => Ocean(22, "#3f8ee0", "#0b2d73", "#010818", "#a8d8ff"));
        yield return ("theme2_bg2", () => Ocean(23, "#9b6bff", "#2a0f6b", "#06021a", "#e2c7ff"));
        yield return ("theme3_bg0", () => Space(31, "#02030c", "#1d4ed8", "#22d3ee", true));
        yield return ("theme3_bg1", () => Space(32, "#0a0208", "#e11d48", "#f59e0b", false));
        yield return ("theme3_bg2", () => Space(33, "#010805", "#10b981", "#a3e635", true));
        yield return ("theme4_bg0", () => Winter(41, "#6aa7e0", "#d6ecff", "#9cc3e6", "#e8f3ff", false));
        yield return ("theme4_bg1", () => Winter(42, "#f08fb8", "#ffe3d3", "#c7a2d6", "#f6e3f3", false));
        yield return ("theme4_bg2", () => Winter(43, "#050b24", "#1d3a6e", "#1a2e55", "#7f9cc9", true));
        yield return ("theme5_bg0", () => Sakura(51, "#9fd8ff", "#ffe4f0", "#f3b6cf", "#ffc2da"));
        yield return ("theme5_bg1", () => Sakura(52, "#ff8f5a", "#ffe6b8", "#e38a5b", "#ffb37a"));
        yield return ("theme5_bg2", () => Sakura(53, "#2d1f5c", "#e685a8", "#7b4f8f", "#ff9ec3"));
        yield return ("theme6_bg0", () => AuroraNight(61));
        yield return ("theme7_bg0", () => Synthwave(71, "#0d0026", "#ff2e97", "#ffe66d", "#ff3ea5", "#3a0b63"));
        yield return ("theme7_bg1", () => Synthwave(72, "#000b1d", "#00b3ff", "#e0fbff", "#38e8ff", "#06305a"));
        yield return ("theme7_bg2", () => Synthwave(73, "#1a0010", "#ff6a00", "#fff3a0", "#ff9f1c", "#4a0a2a"));
    }

    /// <summary>
    /// Builds sky, glow and two skylines first, then lays the street over their lower part, and
    /// adds haze and bokeh on top of both.
    /// </summary>
    static Canvas NeonCity(int seed, string top, string mid, string horizon, string glow, string accent)
    {
        var c = new Canvas(W, H);
        var r = new Random(seed);
        var n = new Noise(seed);
        // The horizon colour peaks near row 316, slightly below the horizon itself. The street
        // replaces everything from row 348 down, so the last stop is never seen and the one before
        // it only tints the rows in between.
        c.VerticalGradient((0f, Rgba.Hex(top)), (0.2f, Rgba.Hex(mid)), (HorizonShare + 0.03f, Rgba.Hex(horizon)), (HorizonShare + 0.2f, Rgba.Hex(mid).Scale(0.5f)), (1f, Rgba.Hex(top).Scale(0.6f)));
        Paint.Stars(c, r, 160, Horizon * 0.8f, 0.7f);
        c.Glow(W * 0.5f, Horizon + 10, 300, Rgba.Hex(glow), 0.55f, 1.6f);
        c.Disc(W * 0.5f, Horizon - 40, 70, Rgba.Hex(glow).WithA(0.9f), 2f);
        Paint.Skyline(c, r, Horizon + 30, 60, 230, Rgba.Hex(mid).Scale(0.45f).WithA(1f), Rgba.Hex(accent), 0.08f, 1.2f);
        Paint.Skyline(c, r, Horizon + 60, 30, 150, Rgba.Hex(top).Scale(0.7f).WithA(1f), Rgba.Hex(glow), 0.14f);
        // wet street below the skyline, with the horizon glow mirrored in it
        for (int y = (int)Horizon + 60; y < H; y++)
        {
            // Runs from 0 at row 348 to almost 1 at the bottom row, 612 rows being the height of
            // the street.
            float t = (y - Horizon - 60) / (H - Horizon - 60);
            var street = Rgba.Lerp(Rgba.Hex(mid).Scale(0.35f), Rgba.Hex(top).Scale(0.5f), t).WithA(1f);
            for (int x = 0; x < W; x++)
            {
                c.Set(x, y, street);
                float dx = (x - W * 0.5f) / (W * 0.5f);
                // The mirrored glow fades downward and is gone once t * 2.2 reaches 1, at about
                // row 626; across, it falls from full in the middle to nothing at the side edges.
                // The noise changes 15 times faster across than down, which draws the shimmer out
                // into vertical streaks.
                c.Add(x, y, Rgba.Hex(horizon), 0.35f * MathF.Max(0f, 1f - t * 2.2f) * MathF.Max(0f, 1f - dx * dx) * (0.8f + 0.2f * n.Value(x * 0.3f, y * 0.02f)));
            }
        }
        // haze line where the street meets the sky
        for (int x = 0; x < W; x++)
            for (int y = (int)Horizon + 40; y < Horizon + 110; y++)
                c.Add(x, y, Rgba.Hex(horizon), 0.12f * (1f - MathF.Abs(y - (Horizon + 70)) / 40f) * (0.7f + 0.3f * n.Value(x * 0.05f, 1)));
        Paint.Bokeh(c, r, 18, Horizon + 80, H, new[] { Rgba.Hex(accent), Rgba.Hex(glow) }, 0.6f);
        Paint.Vignette(c, 0.6f);
        return c;
    }

    static Canvas SunsetHills(int seed, string top, string mid, string horizon, string sun, string[] hills)
    {
        var c = new Canvas(W, H);
        var r = new Random(seed);
        var n = new Noise(seed);
        c.VerticalGradient((0f, Rgba.Hex(top)), (0.19f, Rgba.Hex(mid)), (HorizonShare, Rgba.Hex(horizon)), (1f, Rgba.Hex(mid)));
        Paint.Stars(c, r, 40, Horizon * 0.4f, 0.35f);
        // Glow and disc share one centre and must be moved together. The disc reaches 28 rows
        // below the horizon, where the hills drawn later can cover it.
        c.Glow(W * 0.62f, Horizon - 30, 320, Rgba.Hex(horizon), 0.5f, 1.8f);
        c.Disc(W * 0.62f, Horizon - 30, 58, Rgba.Hex("#fff6d8"), 2f);
        Paint.Clouds(c, r, 6, Horizon * 0.25f, Horizon * 0.8f, Rgba.Lerp(Rgba.Hex(sun), Rgba.Hex("#ffffff"), 0.5f), 0.12f);
        // The colours run from the farthest hill to the nearest, since each later hill is painted
        // over those before. Four colours give baseY 298, 368, 438 and 508. The value after baseY
        // shrinks by 8 per hill, from 70 to 46 here, and would turn negative at a tenth colour.
        for (int i = 0; i < hills.Length; i++)
        {
            float baseY = Horizon + 10 + i * 70;
            var col = Rgba.Hex(hills[i]);
            Paint.Hills(c, n, baseY, 70 - i * 8, 0.006f + i * 0.002f, col, col.Scale(0.8f).WithA(1f), i * 17f);
        }
        Paint.Vignette(c, 0.35f);
        return c;
    }

    /// <summary>
    /// Unlike the other scenes this one has no sky: the gradient runs from surface to deep water,
    /// and the light colour is reused for shimmer, rays, bubbles and bokeh.
    /// </summary>
    static Canvas Ocean(int seed, string surface, string mid, string deep, string light)
    {
        var c = new Canvas(W, H);
        var r = new Random(seed);
        var n = new Noise(seed);
        c.VerticalGradient((0f, Rgba.Hex(surface)), (0.35f, Rgba.Hex(mid)), (1f, Rgba.Hex(deep)));
        // caustic shimmer near the surface
        for (int y = 0; y < H * 0.35f; y++)
            for (int x = 0; x < W; x++)
            {
                float v = n.Fbm(x * 0.02f, y * 0.05f, 3);
                // Lights only the thin contour where the noise is close to 0.5, which gives the
                // web of bright lines. A value of 0.52 yields 0.72, and anything more than about
                // 0.07 away yields 0. The second factor fades the web out by row 336.
                float k = MathF.Max(0f, 1f - MathF.Abs(v - 0.5f) * 14f) * (1f - y / (H * 0.35f));
                c.Add(x, y, Rgba.Hex(light), 0.25f * k);
            }
        Paint.Rays(c, r, W * 0.45f, -40, 9, Rgba.Hex(light), 0.07f);
        Paint.Mountains(c, n, Horizon + 150, 150, 0.004f, Rgba.Hex(mid).Scale(0.55f).WithA(1f), Rgba.Hex(deep), 0f);
        for (int i = 0; i < 60; i++)
        {
            // Squaring the random number favours small bubbles: radii run from 2 to just under 16,
            // but half of them stay below 5.5.
            float x = (float)r.NextDouble() * W, y = (float)r.NextDouble() * H, rad = 2 + (float)Math.Pow(r.NextDouble(), 2) * 14;
            // The high power squeezes the light into the core, as halfway out only 0.4 % of it is
            // left. The small white disc, set up and to the left, is the bubble's highlight.
            c.Glow(x, y, rad, Rgba.Hex(light), 0.35f, 8f);
            c.Disc(x - rad * 0.3f, y - rad * 0.3f, rad * 0.2f, new Rgba(1, 1, 1, 0.5f));
        }
        Paint.Bokeh(c, r, 14, 0, H, new[] { Rgba.Hex(light) }, 0.4f);
        Paint.Vignette(c, 0.5f);
        return c;
    }

    static Canvas Space(int seed, string bg, string nebA, string nebB, bool planet)
    {
        var c = new Canvas(W, H);
        var r = new Random(seed);
        var n = new Noise(seed);
        c.VerticalGradient((0f, Rgba.Hex(bg)), (1f, Rgba.Hex(bg).Scale(1.6f).WithA(1f)));
        Paint.Nebula(c, n, Rgba.Hex(nebA), Rgba.Hex(nebB), 2.2f);
        // The second layer swaps the two colours and has its own noise, so its clouds do not
        // simply repeat the shapes of the first.
        Paint.Nebula(c, new Noise(seed + 1), Rgba.Hex(nebB), Rgba.Hex(nebA), 1.2f, 0.009f);
        Paint.Stars(c, r, 700, H, 0.9f);
        // Either branch puts one large light in the upper part of the picture, after the stars so
        // that it covers or outshines them.
        if (planet)
        {
            float px = W * 0.78f, py = H * 0.2f, pr = 90;
            c.Glow(px, py, pr * 1.6f, Rgba.Hex(nebB), 0.35f, 2f);
            for (int y = (int)(py - pr); y <= py + pr; y++)
                for (int x = (int)(px - pr); x <= px + pr; x++)
                {
                    // Coordinates are scaled so that the planet is a unit disc; d is the squared
                    // distance from its centre, which saves a root for the pixels outside.
                    float dx = (x - px) / pr, dy = (y - py) / pr, d = dx * dx + dy * dy;
                    if (d > 1f) continue;
                    // Treats the disc as a ball: the root is the height of its surface toward the
                    // viewer, and the sum measures how far that spot faces a light at the upper
                    // left. The centre gets 0.25 + 0.9 * 0.6 = 0.79, while the right rim would be
                    // negative and is held at 0.05.
                    float shade = Math.Clamp(0.25f + 0.9f * (-dx * 0.6f - dy * 0.5f + MathF.Sqrt(1f - d) * 0.6f), 0.05f, 1f);
                    // The sine over dy makes level bands between 0.6 and 1 in brightness, and the
                    // noise bends them so that they don't look ruled.
                    float bands = 0.8f + 0.2f * MathF.Sin(dy * 14f + n.Value(x * 0.05f, y * 0.02f) * 3f);
                    var col = Rgba.Lerp(Rgba.Hex(nebA), Rgba.Hex(nebB), 0.5f + 0.5f * dy).Scale(shade * bands);
                    // Near the rim (1 - d) * pr / 2 is roughly the distance to the edge in pixels,
                    // so only the last pixel is softened.
                    c.Blend(x, y, col.WithA(1f), Math.Clamp((1f - d) * pr / 2f, 0f, 1f));
                }
        }
        else
        {
            c.Glow(W * 0.25f, H * 0.18f, 160, Rgba.Hex(nebB), 0.5f, 2.2f);
            c.Disc(W * 0.25f, H * 0.18f, 16, Rgba.Hex("#fff4e0"));
            Paint.Sparkle(c, W * 0.25f, H * 0.18f, 80, Rgba.Hex("#fff4e0"), 0.8f);
        }
        Paint.Vignette(c, 0.5f);
        return c;
    }

    static Canvas Winter(int seed, string top, string horizon, string mountain, string snowField, bool night)
    {
        var c = new Canvas(W, H);
        var r = new Random(seed);
        var n = new Noise(seed);
        c.VerticalGradient((0f, Rgba.Hex(top)), (HorizonShare, Rgba.Hex(horizon)), (1f, Rgba.Hex(snowField)));
        // Night and day differ in the sky here, and further down in the mountain shades and the
        // amount passed to Snow.
        if (night)
        {
            Paint.Stars(c, r, 400, Horizon, 0.9f);
            Paint.Aurora(c, n, Horizon * 0.55f, 220, Rgba.Hex("#2cffa0"), Rgba.Hex("#7a5cff"), 0.35f, 1.3f);
            c.Disc(W * 0.2f, H * 0.12f, 26, Rgba.Hex("#f3f6ff"));
            c.Glow(W * 0.2f, H * 0.12f, 120, Rgba.Hex("#9fb8ff"), 0.3f);
        }
        else
        {
            c.Glow(W * 0.7f, Horizon - 120, 260, Rgba.Hex("#ffffff"), 0.35f, 1.6f);
            Paint.Clouds(c, r, 7, Horizon * 0.15f, Horizon * 0.7f, new Rgba(1, 1, 1), 0.1f);
        }
        var m = Rgba.Hex(mountain);
        // Two ranges, far then near. The near one is scaled darker in both modes, 0.5 against 0.7
        // at night and 0.8 against 1 by day, which keeps them apart where they overlap.
        Paint.Mountains(c, n, Horizon + 20, 210, 0.0035f, m.Scale(night ? 0.7f : 1f).WithA(1f), Rgba.Hex(horizon), 40f);
        Paint.Mountains(c, new Noise(seed + 5), Horizon + 70, 130, 0.006f, m.Scale(night ? 0.5f : 0.8f).WithA(1f), m, 30f);
        Paint.Hills(c, n, Horizon + 120, 25, 0.01f, Rgba.Hex(snowField), Rgba.Hex(snowField).Scale(0.85f).WithA(1f));
        // Comes after the landscape so that flakes fall in front of it too.
        Paint.Snow(c, r, 260, night ? 0.6f : 0.8f);
        Paint.Vignette(c, 0.35f);
        return c;
    }

    static Canvas Sakura(int seed, string top, string horizon, string fuji, string petal)
    {
        var c = new Canvas(W, H);
        var r = new Random(seed);
        var n = new Noise(seed);
        c.VerticalGradient((0f, Rgba.Hex(top)), (HorizonShare, Rgba.Hex(horizon)), (1f, Rgba.Lerp(Rgba.Hex(fuji), Rgba.Hex(horizon), 0.3f)));
        c.Glow(W * 0.3f, Horizon - 90, 200, Rgba.Hex("#ffffff"), 0.35f);
        c.Disc(W * 0.3f, Horizon - 90, 44, Rgba.Hex("#fff8f0").WithA(0.85f));
        // a single wide volcano cone with a snow cap
        var cone = new (float, float)[] { (-40, Horizon + 60), (W * 0.42f, Horizon - 170), (W * 0.58f, Horizon - 170), (W + 40, Horizon + 60) };
        c.Polygon(cone, Rgba.Hex(fuji));
        // Shares the two summit points with the cone, so keep them equal when moving either. The
        // lower corners stay inside the slopes, about 22 pixels from each, and the points between
        // zigzag over rows 176 to 198 to form tongues of snow.
        var cap = new (float, float)[] { (W * 0.3f, Horizon - 95), (W * 0.42f, Horizon - 170), (W * 0.58f, Horizon - 170), (W * 0.7f, Horizon - 95), (W * 0.62f, Horizon - 110), (W * 0.55f, Horizon - 90), (W * 0.47f, Horizon - 112), (W * 0.38f, Horizon - 92) };
        c.Polygon(cap, Rgba.Hex("#fffafc").WithA(0.95f));
        // Drawn between cone and hills, so the clouds can cross the slopes while the hills still
        // cover them.
        Paint.Clouds(c, r, 5, Horizon - 60, Horizon + 20, new Rgba(1, 1, 1), 0.16f);
        var f = Rgba.Hex(fuji);
        Paint.Hills(c, n, Horizon + 90, 45, 0.008f, Rgba.Lerp(f, Rgba.Hex(petal), 0.5f), f.Scale(0.8f).WithA(1f));
        Paint.Hills(c, new Noise(seed + 2), Horizon + 170, 40, 0.01f, Rgba.Lerp(f, Rgba.Hex(petal), 0.2f).Scale(0.85f).WithA(1f), f.Scale(0.6f).WithA(1f));
        for (int i = 0; i < 140; i++)
        {
            float x = (float)r.NextDouble() * W, y = (float)r.NextDouble() * H;
            float s = 2 + (float)r.NextDouble() * 4;
            c.Disc(x, y, s, Rgba.Hex(petal).WithA(0.75f), 1.5f);
            // A fainter white disc, up and to the right and scaled with the petal, gives it a lit
            // side.
            c.Disc(x + s * 0.6f, y - s * 0.3f, s * 0.7f, Rgba.Hex("#ffffff").WithA(0.35f), 1.2f);
        }
        Paint.Vignette(c, 0.3f);
        return c;
    }

    static Canvas AuroraNight(int seed)
    {
        var c = new Canvas(W, H);
        var r = new Random(seed);
        var n = new Noise(seed);
        c.VerticalGradient((0f, Rgba.Hex("#010615")), (HorizonShare, Rgba.Hex("#0b2a4a")), (1f, Rgba.Hex("#02101f")));
        Paint.Stars(c, r, 600, H * 0.6f, 1f);
        Paint.Aurora(c, n, Horizon * 0.75f, 300, Rgba.Hex("#21ff9b"), Rgba.Hex("#8b5cff"), 0.5f, 0.4f);
        // A separate noise keeps the second curtain from following the folds of the first.
        Paint.Aurora(c, new Noise(seed + 9), Horizon * 0.45f, 200, Rgba.Hex("#2ee6ff"), Rgba.Hex("#ff5cc8"), 0.3f, 2.1f);
        Paint.Mountains(c, n, Horizon + 60, 170, 0.005f, Rgba.Hex("#0d2440"), Rgba.Hex("#04101f"), 22f);
        Paint.Mountains(c, new Noise(seed + 3), Horizon + 110, 80, 0.009f, Rgba.Hex("#071a30"), Rgba.Hex("#020a14"), 12f);
        // the aurora's reflection on the frozen lake below the path
        for (int y = (int)Horizon + 130; y < H; y++)
            for (int x = 0; x < W; x++)
                c.Add(x, y, Rgba.Hex("#21ff9b"), 0.05f * n.Fbm(x * 0.01f, y * 0.04f, 3) * (1f - (y - Horizon - 130) / (H - Horizon)));
        Paint.Vignette(c, 0.4f);
        return c;
    }

    static Canvas Synthwave(int seed, string top, string horizon, string sunTop, string sunBottom, string mountain)
    {
        var c = new Canvas(W, H);
        var r = new Random(seed);
        var n = new Noise(seed);
        // Two stops only 0.005 apart, about five rows, turn the gradient into a sharp edge at the
        // horizon.
        c.VerticalGradient((0f, Rgba.Hex(top)), (HorizonShare - 0.005f, Rgba.Hex(horizon)), (HorizonShare, Rgba.Hex(top).Scale(0.8f).WithA(1f)), (1f, Rgba.Hex(top)));
        Paint.Stars(c, r, 220, Horizon * 0.7f, 0.8f);
        float sx = W * 0.5f, sy = Horizon - 95, sr = 130;
        c.Glow(sx, sy, sr * 2.2f, Rgba.Hex(sunBottom), 0.45f, 1.5f);
        // The sun is painted row by row, as both its colour and its gaps depend only on the row.
        // It spans rows 63 to 323 with its centre at row 193.
        for (int y = (int)(sy - sr); y <= sy + sr; y++)
        {
            float t = (y - (sy - sr)) / (2 * sr);
            // horizontal gaps that widen toward the bottom of the sun
            float stripe = (y - sy) > 0 ? ((y - sy) % 22) / 22f : 1f;
            // Skipped rows leave the sky visible. Below the centre stripe climbs from 0 to 1 every
            // 22 rows, so the gap grows from about 8 rows at t = 0.5 to almost 12 at t = 1; above
            // it stripe is 1 and no row is skipped.
            if (stripe < 0.18f + t * 0.35f && t > 0.5f) continue;
            var col = Rgba.Lerp(Rgba.Hex(sunTop), Rgba.Hex(sunBottom), t);
            for (int x = (int)(sx - sr); x <= sx + sr; x++)
            {
                float d = MathF.Sqrt((x - sx) * (x - sx) + (y - sy) * (y - sy));
                c.Blend(x, y, col, Math.Clamp(sr - d, 0f, 1f));
            }
        }
        Paint.Mountains(c, n, Horizon + 2, 120, 0.006f, Rgba.Hex(mountain), Rgba.Hex(mountain).Scale(0.6f).WithA(1f), 0f);
        // ridge glow
        for (int x = 0; x < W; x++) c.Add(x, (int)Horizon, Rgba.Hex(horizon), 0.8f);
        // perspective grid floor
        var line = Rgba.Hex(sunBottom);
        for (int y = (int)Horizon; y < H; y++)
        {
            // Depth of the floor seen at this row: 1 at the bottom edge, 2 at row 624 and growing
            // toward the horizon, where the lower bound avoids a division by zero and caps it at
            // 500.
            float z = 1f / MathF.Max(0.002f, (y - Horizon) / (H - Horizon));
            float fz = z * 1.5f % 1f;
            // Crosswise lines are brightest where z * 1.5 ends in .5. For z = 1, 1.67 and 2.33
            // that means rows 960, 691 and 576, so they crowd together with distance. The factor z
            // narrows each line in depth terms to offset this.
            float hk = MathF.Max(0f, 1f - MathF.Abs(fz - 0.5f) * 2f * z * 0.6f);
            for (int x = 0; x < W; x++)
            {
                // Sideways position in grid cells, counted from the middle column. Cells are 60
                // pixels wide at the bottom and 30 at row 624, so the lengthwise lines meet at the
                // horizon.
                float wx = (x - W / 2f) * z / 60f;
                float fx = MathF.Abs(wx - MathF.Round(wx));
                // A line reaches about 3.3 pixels to each side down to z = 6, row 400. Beyond that
                // the cap lets it thin out with its cell, or neighbouring lines would merge.
                float vk = MathF.Max(0f, 1f - fx * 18f / MathF.Min(z, 6f));
                // Dims the top 40 rows of the floor, where lines are too dense to draw cleanly.
                float fade = Math.Clamp((y - Horizon) / 40f, 0f, 1f) * 0.5f;
                // Taking the larger of the two keeps crossings from shining twice as bright.
                c.Add(x, y, line, fade * MathF.Max(vk, hk));
            }
        }
        Paint.Vignette(c, 0.4f);
        return c;
    }
}
