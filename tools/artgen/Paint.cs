/*
 * Paints whole scenery layers, such as sky, ridges, clouds, city and light, onto a canvas that the
 * caller passes in. Each method draws over what is already there, so the order of calls decides
 * what lies in front. Chance comes from the caller too: a Random moves on with each draw, so a
 * layer depends on what used it before, while a Noise answers the same for the same point.
 * Positions and sizes are in pixels, with y growing downward.
 */
namespace Mirvane.ArtGen;

/// <summary>Scenery building blocks shared by the theme pictures.</summary>
static class Paint
{
    public static void Stars(Canvas c, Random r, int count, float maxY, float bright = 1f, Rgba? tint = null)
    {
        for (int i = 0; i < count; i++)
        {
            // The product of two draws crowds the stars towards the top: their mean height is a
            // quarter of maxY, not half.
            float x = (float)r.NextDouble() * c.W, y = (float)(r.NextDouble() * r.NextDouble()) * maxY;
            float s = (float)r.NextDouble();
            var col = tint ?? Rgba.Lerp(Rgba.Hex("#bcd4ff"), Rgba.Hex("#fff1d6"), (float)r.NextDouble());
            // Squaring s keeps most stars dim: s = 0.5 gives 0.44 before the fade, which leaves
            // 40% of the light at maxY.
            float k = bright * (0.25f + 0.75f * s * s) * (1f - y / maxY * 0.6f);
            c.Add((int)x, (int)y, col, k);
            if (s > 0.85f)
            {
                c.Glow(x, y, 3f + 5f * s, col, 0.5f * k, 2.5f);
                if (s > 0.96f) Sparkle(c, x, y, 14f + 12f * s, col, 0.7f * k);
            }
        }
    }

    /// <summary>Four-point glint.</summary>
    public static void Sparkle(Canvas c, float x, float y, float len, Rgba col, float k)
    {
        for (int d = -(int)len; d <= (int)len; d++)
        {
            // Cubing makes the arms thin out fast: halfway along, only an eighth of k is left. At
            // d = 0 both lines below hit the same pixel, so the centre gets k twice.
            float f = MathF.Pow(1f - MathF.Abs(d) / len, 3f) * k;
            c.Add((int)x + d, (int)y, col, f);
            c.Add((int)x, (int)y + d, col, f);
        }
    }

    public static void Hills(Canvas c, Noise n, float baseY, float amp, float freq, Rgba top, Rgba bottom, float phase = 0f)
    {
        // Ridge runs from 0 to 1, so the crest lies between baseY + 0.4 amp and baseY - 1.2 amp.
        c.FillBelow(x => baseY - amp * n.Ridge(x * freq + phase, 5) * 1.6f + amp * 0.4f,
            (x, y) => Rgba.Lerp(top, bottom, (y - baseY + amp) / (c.H - baseY + amp)));
    }

    public static void Mountains(Canvas c, Noise n, float baseY, float amp, float freq, Rgba top, Rgba bottom, float snow = 0f)
    {
        Func<float, float> ridge = x =>
        {
            float v = 0f, a = 1f, f = freq;
            // Folding the noise around 0.5 makes sharp crests: 0.5 becomes 1, while 0 and 1 become
            // 0. The weights add up to 1.94, so dividing by 1.9 lets the tallest peak rise about
            // 1.02 amp.
            for (int i = 0; i < 5; i++) { v += a * (1f - MathF.Abs(n.Value(x * f, i * 7.1f) * 2f - 1f)); a *= 0.5f; f *= 2.1f; }
            return baseY - amp * v / 1.9f;
        };
        c.FillBelow(ridge, (x, y) =>
        {
            var col = Rgba.Lerp(top, bottom, (y - (baseY - amp)) / (c.H - baseY + amp));
            // peaks above the snow line are white, with a ragged lower edge
            float line = baseY - amp * 0.5f + snow * (n.Fbm(x * 0.04f, 9f, 3) - 0.5f) * 1.5f;
            // snow is both the switch and the raggedness: it shifts the line by up to 0.75 of its
            // value in pixels, and 0 leaves the rock bare. White starts at a 0.75 blend and
            // reaches 0.95 at 20 px above the line.
            if (snow > 0f && y < line)
                col = Rgba.Lerp(col, Rgba.Hex("#f4f8ff"), 0.75f + 0.2f * Math.Clamp((line - y) / 20f, 0f, 1f));
            return col;
        });
    }

    public static void Clouds(Canvas c, Random r, int count, float y0, float y1, Rgba col, float alpha)
    {
        for (int i = 0; i < count; i++)
        {
            // Centres may lie up to 100 px outside either side, so that clouds are also cut by the
            // picture's edges.
            float cx = (float)r.NextDouble() * (c.W + 200) - 100, cy = y0 + (float)r.NextDouble() * (y1 - y0);
            float w = 60 + (float)r.NextDouble() * 140;
            int puffs = 6 + r.Next(6);
            for (int p = 0; p < puffs; p++)
            {
                float px = cx + ((float)r.NextDouble() - 0.5f) * w * 1.6f;
                float py = cy + ((float)r.NextDouble() - 0.7f) * w * 0.3f;
                float rad = w * (0.25f + (float)r.NextDouble() * 0.3f);
                c.Disc(px, py, rad, col.WithA(alpha), rad * 0.6f);
            }
        }
    }

    public static void Bokeh(Canvas c, Random r, int count, float y0, float y1, Rgba[] cols, float strength)
    {
        for (int i = 0; i < count; i++)
        {
            float x = (float)r.NextDouble() * c.W, y = y0 + (float)r.NextDouble() * (y1 - y0);
            float rad = 10 + (float)r.NextDouble() * 38;
            // cols needs at least one entry: for an empty array Next gives 0 and the index throws.
            var col = cols[r.Next(cols.Length)];
            c.Glow(x, y, rad, col, strength * 0.35f, 0.35f);
            c.Glow(x, y, rad * 1.05f, col, strength * 0.15f, 6f);
        }
    }

    public static void Nebula(Canvas c, Noise n, Rgba a, Rgba b, float strength, float scale = 0.004f)
    {
        for (int y = 0; y < c.H; y++)
            for (int x = 0; x < c.W; x++)
            {
                float v = n.Fbm(x * scale, y * scale, 6);
                float w = n.Fbm(x * scale * 2.2f + 13f, y * scale * 2.2f, 4);
                // Noise below 0.45 adds nothing, which leaves dark gaps; 0.7 gives 0.6, squared to
                // 0.36 below for soft borders.
                float k = MathF.Max(0f, v - 0.45f) * 2.4f;
                c.Add(x, y, Rgba.Lerp(a, b, w), strength * k * k);
            }
    }

    public static void Skyline(Canvas c, Random r, float baseY, float minH, float maxH, Rgba body, Rgba window, float windowChance, float widthScale = 1f)
    {
        float x = -10;
        // widthScale must be above zero, or x never advances and the loop does not end.
        while (x < c.W + 10)
        {
            float w = (24 + (float)r.NextDouble() * 46) * widthScale;
            // The power favours low buildings: a draw of 0.5 gives 38% of the height range.
            float h = minH + (float)Math.Pow(r.NextDouble(), 1.4) * (maxH - minH);
            float top = baseY - h;
            c.Rect(x, top, x + w, c.H, body);
            if (r.NextDouble() < 0.3) c.Rect(x + w * 0.4f, top - 14, x + w * 0.46f, top, body); // antenna
            for (float wy = top + 6; wy < baseY - 4; wy += 9)
                for (float wx = x + 4; wx < x + w - 5; wx += 7)
                    if (r.NextDouble() < windowChance)
                    {
                        c.Rect(wx, wy, wx + 3, wy + 4, window.WithA(0.5f + 0.5f * (float)r.NextDouble()));
                    }
            x += w;
        }
    }

    public static void Rays(Canvas c, Random r, float sx, float sy, int count, Rgba col, float strength)
    {
        for (int i = 0; i < count; i++)
        {
            // A quarter turn points straight down, and each ray strays at most 0.55 radians from
            // it.
            float ang = MathF.PI / 2 + ((float)r.NextDouble() - 0.5f) * 1.1f;
            float spread = 0.02f + (float)r.NextDouble() * 0.05f;
            float len = c.H * (0.6f + 0.5f * (float)r.NextDouble());
            var pts = new (float, float)[]
            {
                (sx, sy),
                (sx + MathF.Cos(ang - spread) * len, sy + MathF.Sin(ang - spread) * len),
                (sx + MathF.Cos(ang + spread) * len, sy + MathF.Sin(ang + spread) * len),
            };
            c.Polygon(pts, col.WithA(strength * (0.4f + 0.6f * (float)r.NextDouble())));
        }
    }

    public static void Aurora(Canvas c, Noise n, float y, float height, Rgba low, Rgba high, float strength, float phase)
    {
        for (int x = 0; x < c.W; x++)
        {
            float band = y + MathF.Sin(x * 0.008f + phase) * 60 + (n.Value(x * 0.01f, phase) - 0.5f) * 80;
            float curtain = 0.4f + 0.6f * n.Fbm(x * 0.04f, phase * 3f, 3);
            for (int py = (int)(band - height); py < band + 30; py++)
            {
                if (py < 0 || py >= c.H) continue;
                float t = (band - py) / height;
                // t is 0 on the band and grows upward. Below the band the light dies within 30 px,
                // so 15 px under it k is 0.5; above, it fades more slowly over height.
                float k = t < 0 ? MathF.Max(0f, 1f + t * height / 30f) : MathF.Pow(1f - t, 1.6f);
                var col = Rgba.Lerp(low, high, t);
                c.Add(x, py, col, strength * k * curtain);
            }
        }
    }

    public static void Snow(Canvas c, Random r, int count, float alpha)
    {
        for (int i = 0; i < count; i++)
        {
            float x = (float)r.NextDouble() * c.W, y = (float)r.NextDouble() * c.H;
            // Cubing keeps most flakes small: a draw of 0.5 gives a radius of 1.24 px, while the
            // largest near 4.3.
            float rad = 0.8f + (float)Math.Pow(r.NextDouble(), 3) * 3.5f;
            c.Disc(x, y, rad, new Rgba(1, 1, 1, alpha * (0.4f + 0.6f * (float)r.NextDouble())), rad * 0.8f);
        }
    }

    /// <summary>Darkens toward the corners to pull the eye to the path.</summary>
    public static void Vignette(Canvas c, float strength)
    {
        for (int y = 0; y < c.H; y++)
            for (int x = 0; x < c.W; x++)
            {
                float dx = (x / (float)c.W - 0.5f) * 1.6f, dy = (y / (float)c.H - 0.45f) * 1.1f;
                // Subtracting 0.15 leaves the middle untouched. In the bottom left corner the sum
                // is about 0.86, so a strength of 0.5 keeps 57% of the light.
                float k = 1f - strength * Math.Clamp(dx * dx + dy * dy - 0.15f, 0f, 1f);
                // Works on the pixels as they stand, so layers painted after this call are not
                // darkened.
                c.Set(x, y, c.Get(x, y).Scale(k));
            }
    }
}
