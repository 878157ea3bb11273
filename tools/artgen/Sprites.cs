/*
 * Builds the effect and scenery pictures as pairs of a name and a painter. All hands the painters
 * out without running them, so a canvas exists only once its delegate is called. Each painter
 * makes and returns its own canvas and keeps any Random or Noise local with a fixed seed, so
 * painters share no state and may run in parallel in any order. Shapes come from a formula per
 * pixel through Fill, from overlapping discs, polygons and glows, or from both; with overlapping
 * shapes, the order of the calls matters.
 */
namespace Mirvane.ArtGen;

/// <summary>Effect and scenery sprites. Scenery is painted in light greys so a tint colours it.</summary>
static class Sprites
{
    /// <summary>
    /// Each name becomes a file name, so two equal names would make parallel jobs write the same
    /// file. A new sprite needs a painter and an entry here.
    /// </summary>
    public static IEnumerable<(string Name, Func<Canvas> Paint)> All()
    {
        yield return ("fx_glow", Glow);
        yield return ("fx_ring", Ring);
        yield return ("fx_shadow", Shadow);
        yield return ("fx_fire", Fire);
        yield return ("fx_spark", Spark);
        yield return ("fx_snow", Snowflake);
        yield return ("fx_petal", Petal);
        yield return ("fx_smoke", Smoke);
        yield return ("tile_top", TileTop);
        yield return ("ground_grid", GroundGrid);
        yield return ("ground_snow", GroundSnow);
        yield return ("tree_pine", Pine);
        yield return ("tree_round", RoundTree);
        yield return ("tree_blossom", Blossom);
        yield return ("tower_neon", Tower);
        yield return ("crystal", Crystal);
        yield return ("kelp", Kelp);
        yield return ("palm", Palm);
        yield return ("ice_spire", IceSpire);
        yield return ("tile_dark", TileDark);
        yield return ("haze", Haze);
        yield return ("santa", Santa);
        yield return ("deer", Deer);
    }

    static Canvas Glow()
    {
        var c = new Canvas(128, 128);
        c.Fill((x, y) =>
        {
            // Pixels run from 0 to 127, so their middle is 63.5. d reaches about 1 at the sides,
            // and the corners beyond are clamped to nothing.
            float d = MathF.Sqrt((x - 63.5f) * (x - 63.5f) + (y - 63.5f) * (y - 63.5f)) / 64f;
            float k = Math.Clamp(1f - d, 0f, 1f);
            // Falls faster than a straight line: halfway out k is 0.5 and alpha 0.2.
            return new Rgba(1, 1, 1, k * k * (0.6f + 0.4f * k));
        });
        return c;
    }

    static Canvas Ring()
    {
        var c = new Canvas(256, 256);
        c.Fill((x, y) =>
        {
            float d = MathF.Sqrt((x - 127.5f) * (x - 127.5f) + (y - 127.5f) * (y - 127.5f)) / 128f;
            // A bell curve around 82% of the radius; 0.06 away, about 8 px, it is down to 37%.
            float ring = MathF.Exp(-MathF.Pow((d - 0.82f) / 0.06f, 2f));
            // A faint fill inside the ring, strongest (0.18) at 60% of the radius and gone at 20%
            // and 100%.
            float inner = Math.Clamp(1f - MathF.Abs(d - 0.6f) / 0.4f, 0f, 1f) * 0.18f;
            return new Rgba(1, 1, 1, Math.Clamp(ring + inner, 0f, 1f) * (d < 1f ? 1f : 0f));
        });
        return c;
    }

    static Canvas Shadow()
    {
        var c = new Canvas(128, 128);
        c.Fill((x, y) =>
        {
            float d = MathF.Sqrt((x - 63.5f) * (x - 63.5f) + (y - 63.5f) * (y - 63.5f)) / 64f;
            float k = Math.Clamp(1f - d, 0f, 1f);
            // Stays at 0.8 or below, so the ground still shows through the middle; halfway out
            // alpha is 0.28.
            return new Rgba(0, 0, 0, MathF.Pow(k, 1.5f) * 0.8f);
        });
        return c;
    }

    static Canvas Fire()
    {
        var c = new Canvas(128, 256);
        var n = new Noise(7);
        c.Fill((x, y) =>
        {
            float u = (x - 63.5f) / 64f, v = 1f - y / 255f; // v: 0 at the tile, 1 at the tip
            float flick = n.Fbm(x * 0.05f, y * 0.03f, 4);
            // The half-width shrinks to nothing at the tip. At the base the noise varies it
            // between 0.75 and 1.1 of half the picture, which makes the sides uneven.
            float width = (1f - v) * (0.75f + 0.35f * flick);
            // The first factor softens the sides over a third of a unit, about 21 px; the second
            // fades the flame towards the tip.
            float k = Math.Clamp((width - MathF.Abs(u)) * 3f, 0f, 1f) * MathF.Pow(1f - v, 0.7f);
            var col = Rgba.Lerp(new Rgba(1, 1, 1), new Rgba(1f, 0.85f, 0.6f), v);
            return col.WithA(k);
        });
        return c;
    }

    static Canvas Spark()
    {
        var c = new Canvas(128, 128);
        c.Glow(64, 64, 30, new Rgba(1, 1, 1), 1f, 2f);
        // Arms of 62 px from the centre at 64 end at 2 and 126, just inside the picture.
        Paint.Sparkle(c, 64, 64, 62, new Rgba(1, 1, 1), 1f);
        return c;
    }

    static Canvas Snowflake()
    {
        var c = new Canvas(64, 64);
        c.Glow(32, 32, 31, new Rgba(1, 1, 1), 1f, 1.4f);
        for (int arm = 0; arm < 6; arm++)
        {
            float a = arm * MathF.PI / 3f;
            // Half-pixel steps make the discs overlap into a solid arm. The last one sits at 27.5,
            // so with its radius it ends near 61 of 64.
            for (float t = 0; t < 28; t += 0.5f)
                c.Disc(32 + MathF.Cos(a) * t, 32 + MathF.Sin(a) * t, 1.6f, new Rgba(1, 1, 1, 0.9f), 1f);
        }
        return c;
    }

    static Canvas Petal()
    {
        var c = new Canvas(64, 64);
        c.Fill((x, y) =>
        {
            float u = (x - 32f) / 30f, v = (y - 32f) / 18f;
            float d = u * u + v * v;
            // Cuts a nick into the right-hand tip, within a quarter unit of u = 1 and near the
            // middle line. At u = 0.9, v = 0 the notch is 0.6, leaving an alpha of 0.4.
            float notch = MathF.Max(0f, 1f - MathF.Abs(u - 1f) * 4f) * (MathF.Abs(v) < 0.3f ? 1f : 0f);
            float k = Math.Clamp((1f - d) * 6f, 0f, 1f) * (1f - notch);
            return new Rgba(1f, 0.93f + 0.07f * (1 - d), 0.96f, k);
        });
        return c;
    }

    static Canvas Smoke()
    {
        var c = new Canvas(128, 128);
        var n = new Noise(3);
        c.Fill((x, y) =>
        {
            float d = MathF.Sqrt((x - 63.5f) * (x - 63.5f) + (y - 63.5f) * (y - 63.5f)) / 64f;
            // The noise scales the puff by 0.55 to 1, and squaring widens that: near the centre
            // alpha can lie anywhere from 0.3 to 1.
            float k = Math.Clamp(1f - d, 0f, 1f) * (0.55f + 0.45f * n.Fbm(x * 0.06f, y * 0.06f, 4));
            return new Rgba(1, 1, 1, k * k);
        });
        return c;
    }

    static Canvas TileTop()
    {
        var c = new Canvas(128, 128);
        c.Fill((x, y) =>
        {
            float ex = MathF.Min(x, 127 - x) / 127f, ey = MathF.Min(y, 127 - y) / 127f;
            float e = MathF.Min(ex, ey);
            // 0.04 of the width makes a rim six pixels wide, lighter than the shaded band just
            // inside it.
            float rim = e < 0.04f ? 1.12f : 1f;
            float shade = 0.86f + 0.14f * Math.Clamp(e * 6f, 0f, 1f);
            float sheen = 0.05f * (1f - y / 127f);
            // Away from the edges shade is already 1, so the clamp swallows the sheen there; it
            // shows only in the outer 21 px or so.
            float v = Math.Clamp(shade * rim + sheen, 0f, 1f);
            return new Rgba(v, v, v, 1f);
        });
        return c;
    }

    static Canvas GroundGrid()
    {
        var c = new Canvas(256, 256);
        c.Fill((x, y) =>
        {
            // Distance to the nearest line on either side. Lines fall on multiples of 64 and the
            // picture is four cells wide, so copies laid side by side continue the grid.
            float gx = MathF.Min(x % 64, 64 - x % 64), gy = MathF.Min(y % 64, 64 - y % 64);
            float line = MathF.Max(MathF.Exp(-gx * gx / 3f), MathF.Exp(-gy * gy / 3f));
            return new Rgba(1, 1, 1, line);
        });
        return c;
    }

    static Canvas GroundSnow()
    {
        var c = new Canvas(256, 256);
        var n = new Noise(44);
        var r = new Random(44);
        c.Fill((x, y) =>
        {
            float v = 0.86f + 0.14f * n.Fbm(x * 0.03f, y * 0.03f, 4);
            return new Rgba(v, v, v * 1.02f, 1f);
        });
        // The glints come after Fill, which paints the whole ground and would cover them.
        for (int i = 0; i < 90; i++) c.Add(r.Next(256), r.Next(256), new Rgba(1, 1, 1), 0.8f);
        return c;
    }

    static Canvas Pine()
    {
        var c = new Canvas(256, 512);
        c.Rect(118, 420, 138, 505, new Rgba(0.55f, 0.5f, 0.5f));
        for (int layer = 0; layer < 5; layer++)
        {
            // Layers start 75 px apart but are 150 px tall, so each covers the lower half of the
            // one above. The last has half = 128 and spans the full 256 px; a further layer would
            // be cut off.
            float top = 20 + layer * 75, bottom = top + 150, half = 40 + layer * 22;
            var shade = 0.78f + layer * 0.04f;
            c.Polygon(new (float, float)[] { (128, top), (128 + half, bottom), (128 + half * 0.3f, bottom - 12), (128 - half * 0.3f, bottom - 6), (128 - half, bottom) }, new Rgba(shade, shade, shade));
            // right-hand shade and snow on the left ridge
            c.Polygon(new (float, float)[] { (128, top), (128 + half, bottom), (128 + half * 0.3f, bottom - 12) }, new Rgba(shade * 0.8f, shade * 0.8f, shade * 0.82f));
            c.Polygon(new (float, float)[] { (128, top), (128 - half * 0.9f, bottom - 8), (128 - half * 0.7f, bottom - 14), (128 - 6, top + 40) }, new Rgba(1, 1, 1, 0.9f));
        }
        return c;
    }

    static Canvas RoundTree()
    {
        var c = new Canvas(256, 512);
        // The trunk goes first so that the crown's discs can cover its top.
        c.Polygon(new (float, float)[] { (116, 505), (122, 300), (134, 300), (140, 505) }, new Rgba(0.55f, 0.5f, 0.5f));
        var r = new Random(5);
        for (int i = 0; i < 14; i++)
        {
            // A plain draw for the distance crowds the discs around the middle, which keeps the
            // crown dense there.
            float a = (float)r.NextDouble() * MathF.Tau, d = (float)r.NextDouble() * 60;
            float x = 128 + MathF.Cos(a) * d, y = 210 + MathF.Sin(a) * d * 1.3f, rad = 55 + (float)r.NextDouble() * 30;
            // Lights the crown from the left: a disc at x = 68 gets 1, one at x = 188 gets 0.8.
            float s = 0.8f + 0.2f * (1f - (x - 68) / 120f);
            c.Disc(x, y, rad, new Rgba(s, s, s));
        }
        // Highlights step down and to the right from (95, 150), shrinking from 26 to 11 px.
        for (int i = 0; i < 6; i++) c.Disc(95 + i * 6, 150 + i * 9, 26 - i * 3, new Rgba(1, 1, 1, 0.35f), 10f);
        return c;
    }

    static Canvas Blossom()
    {
        var c = new Canvas(256, 512);
        var brown = new Rgba(0.45f, 0.38f, 0.38f);
        c.Polygon(new (float, float)[] { (112, 505), (120, 330), (90, 250), (100, 245), (128, 310), (160, 230), (170, 236), (138, 330), (146, 505) }, brown);
        var r = new Random(9);
        for (int i = 0; i < 160; i++)
        {
            // The square root spreads the blossoms evenly over the area: a quarter of them fall
            // within half the radius, which holds a quarter of the disc.
            float a = (float)r.NextDouble() * MathF.Tau, d = MathF.Sqrt((float)r.NextDouble()) * 105;
            float x = 128 + MathF.Cos(a) * d * 1.05f, y = 205 + MathF.Sin(a) * d * 0.8f;
            float s = 0.86f + 0.14f * (float)r.NextDouble();
            c.Disc(x, y, 9 + (float)r.NextDouble() * 12, new Rgba(s, s, s, 0.9f), 3f);
        }
        return c;
    }

    static Canvas Tower()
    {
        var c = new Canvas(128, 512);
        var r = new Random(77);
        c.Rect(14, 60, 114, 512, new Rgba(0.16f, 0.16f, 0.2f));
        c.Rect(40, 20, 88, 60, new Rgba(0.16f, 0.16f, 0.2f));
        c.Rect(62, 0, 66, 20, new Rgba(0.9f, 0.9f, 0.9f));
        // bright edges take the tint (neon outline)
        c.Rect(14, 60, 18, 512, new Rgba(1, 1, 1));
        c.Rect(110, 60, 114, 512, new Rgba(1, 1, 1));
        c.Rect(14, 60, 114, 64, new Rgba(1, 1, 1));
        // The last window column starts at 96 and ends at 103, clear of the bright edge at 110;
        // the last row ends at 504.
        for (int y = 80; y < 500; y += 16)
            for (int x = 26; x < 104; x += 14)
                if (r.NextDouble() < 0.45) c.Rect(x, y, x + 7, y + 8, new Rgba(1, 1, 1, 0.55f + 0.45f * (float)r.NextDouble()));
        return c;
    }

    static Canvas Crystal()
    {
        var c = new Canvas(256, 512);
        // Draws one crystal standing on baseY. The tip moves sideways by the full lean and the
        // shoulders, at 80% of the height, by 70% of it, so the sides bend with it. A second,
        // brighter polygon covers the right half as the lit face.
        void Shard(float x, float baseY, float h, float w, float lean)
        {
            c.Polygon(new (float, float)[] { (x - w, baseY), (x - w * 0.8f + lean * 0.7f, baseY - h * 0.8f), (x + lean, baseY - h), (x + w * 0.8f + lean * 0.7f, baseY - h * 0.8f), (x + w, baseY) }, new Rgba(0.75f, 0.75f, 0.8f, 0.95f));
            c.Polygon(new (float, float)[] { (x, baseY), (x + lean, baseY - h), (x + w * 0.8f + lean * 0.7f, baseY - h * 0.8f), (x + w, baseY) }, new Rgba(1, 1, 1, 0.9f));
        }
        // The tall middle shard is painted first, so the smaller ones stand in front of it.
        Shard(128, 505, 420, 40, 6);
        Shard(80, 505, 260, 30, -30);
        Shard(178, 505, 300, 32, 36);
        Shard(110, 505, 150, 22, -50);
        c.Glow(128, 300, 120, new Rgba(1, 1, 1), 0.25f);
        return c;
    }

    static Canvas Kelp()
    {
        var c = new Canvas(256, 512);
        for (int s = 0; s < 4; s++)
        {
            float x0 = 60 + s * 45, phase = s * 1.7f;
            // Each strand stops 40 px lower than the one before, from about 40 down to 160.
            for (float y = 505; y > 40 + s * 40; y -= 2)
            {
                float t = (505 - y) / 465f;
                // Multiplying the sway by t holds the foot at x0 and lets the top swing by up to
                // 22 px.
                float x = x0 + MathF.Sin(t * 6f + phase) * 22 * t;
                float w = 14 * (1f - t * 0.6f);
                float shade = 0.72f + 0.28f * t;
                c.Disc(x, y, w, new Rgba(shade, shade, shade), 1.5f);
                if ((int)y % 40 == 0) c.Disc(x + w * 1.6f, y - 6, w * 1.1f, new Rgba(shade, shade, shade, 0.9f), 3f);
            }
        }
        return c;
    }

    static Canvas Palm()
    {
        var c = new Canvas(256, 512);
        var col = new Rgba(0.12f, 0.1f, 0.16f);
        for (float y = 505; y > 150; y -= 1)
        {
            float t = (505 - y) / 355f;
            // The bend grows with t from a fixed foot, while the radius tapers from 12 to 8 px.
            c.Disc(128 + MathF.Sin(t * 2.2f) * 30 * t, y, 12 - 4 * t, col, 1.2f);
        }
        // This is the trunk's curve at t = 1. Change both together, or the fronds come away from
        // the trunk.
        float tx = 128 + MathF.Sin(2.2f) * 30, ty = 150;
        for (int f = 0; f < 7; f++)
        {
            // Seven fronds, 30 degrees apart, fan from left over the top to right; negative angles
            // point up because y grows downward.
            float a = -MathF.PI + f * MathF.PI / 6f + 0.1f;
            for (float t = 0; t < 1f; t += 0.01f)
            {
                // The squared term bends the frond down as if by weight: 22 px halfway along, 90
                // px at the end.
                float x = tx + MathF.Cos(a) * t * 115, y = ty + MathF.Sin(a) * t * 70 + t * t * 90;
                // The frond is widest, 18 px, about a third of the way out, and thins to 2 px from
                // t = 0.73 on.
                c.Disc(x, y, 16 * MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.3f + 0.05f)) + 2f, col, 1.2f);
            }
        }
        // rim light takes the tint
        c.MapAlpha((x, y, a) => a);
        return c;
    }

    static Canvas IceSpire()
    {
        var c = new Canvas(256, 512);
        c.Polygon(new (float, float)[] { (70, 505), (120, 30), (140, 60), (190, 505) }, new Rgba(0.8f, 0.85f, 0.9f, 0.9f));
        // The lit face reuses the body's tip and right side, so points moved in one polygon must
        // move in both.
        c.Polygon(new (float, float)[] { (120, 30), (140, 60), (190, 505), (140, 505) }, new Rgba(1, 1, 1, 0.95f));
        c.Polygon(new (float, float)[] { (30, 505), (60, 300), (95, 505) }, new Rgba(0.78f, 0.82f, 0.88f, 0.85f));
        c.Polygon(new (float, float)[] { (170, 505), (205, 250), (236, 505) }, new Rgba(0.9f, 0.93f, 0.97f, 0.85f));
        return c;
    }

    static Canvas TileDark()
    {
        var c = new Canvas(128, 128);
        c.Fill((x, y) =>
        {
            float gx = MathF.Min(x % 32, 32 - x % 32), gy = MathF.Min(y % 32, 32 - y % 32);
            float line = MathF.Max(MathF.Exp(-gx * gx / 2f), MathF.Exp(-gy * gy / 2f));
            // Brightness stays between 0.18 and 0.36, so the tile is dark even on its grid lines.
            float v = 0.18f + 0.12f * line + 0.06f * (1f - y / 127f);
            return new Rgba(v, v, v, 1f);
        });
        return c;
    }

    /// <summary>A soft band over the horizon (tinted by the level).</summary>
    static Canvas Haze()
    {
        var c = new Canvas(16, 256);
        c.Fill((x, y) =>
        {
            float t = y / 255f;
            // A bell curve of 0.45 at mid-height plus a ramp that reaches 0.125 at the bottom, so
            // the lower half never clears fully. x plays no part, which is why 16 px of width are
            // enough.
            float band = MathF.Exp(-MathF.Pow((t - 0.5f) / 0.09f, 2f)) * 0.45f + MathF.Max(0f, t - 0.5f) * 0.25f;
            return new Rgba(1, 1, 1, band);
        });
        return c;
    }

    static Canvas Santa()
    {
        var c = new Canvas(512, 200);
        var dark = new Rgba(0.12f, 0.1f, 0.16f);
        // sleigh
        c.Polygon(new (float, float)[] { (300, 110), (470, 110), (490, 80), (500, 84), (480, 140), (310, 140) }, new Rgba(0.8f, 0.1f, 0.15f));
        c.Polygon(new (float, float)[] { (300, 150), (480, 150), (505, 135), (508, 140), (484, 158), (300, 158) }, new Rgba(0.95f, 0.8f, 0.3f));
        c.Disc(380, 90, 22, new Rgba(0.85f, 0.12f, 0.15f));
        c.Disc(380, 64, 13, new Rgba(1f, 0.85f, 0.75f));
        c.Polygon(new (float, float)[] { (366, 58), (394, 58), (402, 36), (380, 44) }, new Rgba(0.85f, 0.12f, 0.15f));
        c.Disc(403, 36, 5, new Rgba(1, 1, 1));
        c.Disc(380, 74, 12, new Rgba(1, 1, 1));
        c.Disc(440, 96, 20, new Rgba(0.55f, 0.35f, 0.2f));
        // two reindeer in front and the reins
        for (int k = 0; k < 2; k++)
        {
            // The animals stand at 60 and 170, and their points are all relative to ox, so one
            // number moves a whole animal.
            float ox = 60 + k * 110;
            c.Polygon(new (float, float)[] { (ox, 90), (ox + 70, 88), (ox + 78, 110), (ox + 10, 114) }, dark);
            c.Polygon(new (float, float)[] { (ox + 66, 92), (ox + 86, 60), (ox + 96, 64), (ox + 80, 100) }, dark);
            c.Disc(ox + 94, 58, 9, dark);
            c.Polygon(new (float, float)[] { (ox + 90, 50), (ox + 84, 30), (ox + 88, 29), (ox + 95, 48) }, dark);
            c.Polygon(new (float, float)[] { (ox + 96, 50), (ox + 102, 28), (ox + 106, 30), (ox + 99, 50) }, dark);
            c.Polygon(new (float, float)[] { (ox + 8, 110), (ox - 10, 140), (ox - 5, 142), (ox + 16, 114) }, dark);
            c.Polygon(new (float, float)[] { (ox + 66, 108), (ox + 84, 136), (ox + 79, 139), (ox + 60, 112) }, dark);
            // Only the second animal gets the red glow, at x = 270.
            if (k == 1) c.Glow(ox + 100, 60, 10, new Rgba(1f, 0.2f, 0.2f), 1f, 1f);
        }
        // Drawn last so that the line lies over the animals and the front of the sleigh; it spans
        // the gap between them.
        c.Rect(160, 96, 330, 99, new Rgba(0.95f, 0.8f, 0.3f));
        return c;
    }

    static Canvas Deer()
    {
        var c = new Canvas(256, 232);
        // One flat white for all parts, so overlapping polygons merge into a single silhouette.
        var col = new Rgba(1, 1, 1);
        c.Polygon(new (float, float)[] { (40, 110), (170, 104), (186, 140), (50, 150) }, col);
        c.Polygon(new (float, float)[] { (160, 112), (196, 60), (212, 66), (184, 128) }, col);
        c.Polygon(new (float, float)[] { (196, 58), (238, 70), (236, 80), (204, 78) }, col);
        c.Polygon(new (float, float)[] { (198, 58), (180, 22), (186, 20), (204, 52) }, col);
        c.Polygon(new (float, float)[] { (186, 34), (168, 28), (170, 24), (190, 28) }, col);
        c.Polygon(new (float, float)[] { (206, 56), (218, 18), (224, 20), (212, 58) }, col);
        // Legs start at y = 140, just inside the body's lower edge, so no gap shows; they taper
        // from 9 to 6 px.
        foreach (var lx in new[] { 55f, 75f, 150f, 168f })
            c.Polygon(new (float, float)[] { (lx, 140), (lx + 9, 140), (lx + 7, 226), (lx + 1, 226) }, col);
        c.Polygon(new (float, float)[] { (40, 112), (24, 104), (28, 122) }, col);
        return c;
    }
}
