/*
 * Holds a picture as floats and offers the drawing steps that painters stack on it, until Save
 * hands the buffer to the PNG writer. Shapes work out how much of each pixel they cover and pass
 * that to Blend, while Glow goes through Add; these two skip pixels outside the picture. Fills and
 * gradients overwrite through Set instead. Rgba supplies the colour arithmetic, with channels
 * normally between 0 and 1. A canvas has no locking, so let one thread draw on it at a time.
 */
namespace Mirvane.ArtGen;

/// <summary>Straight-alpha RGBA float picture with the few painting operations the art needs.</summary>
sealed class Canvas
{
    public readonly int W, H;
    /// <summary>
    /// Row by row from the top, four floats per pixel in the order R, G, B, A; a new canvas is
    /// fully transparent.
    /// </summary>
    readonly float[] px;

    public Canvas(int w, int h)
    {
        W = w;
        H = h;
        px = new float[w * h * 4];
    }

    /// <summary>
    /// Get and Set do not check the position: x = W lands on the first pixel of the next row, so
    /// callers must keep within the picture.
    /// </summary>
    public Rgba Get(int x, int y)
    {
        int i = (y * W + x) * 4;
        return new Rgba(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    public void Set(int x, int y, Rgba c)
    {
        int i = (y * W + x) * 4;
        px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A;
    }

    /// <summary>Source-over blend of <paramref name="c"/> with coverage <paramref name="k"/>.</summary>
    public void Blend(int x, int y, Rgba c, float k = 1f)
    {
        // The cast turns a negative coordinate into a huge number, so one comparison covers both
        // sides.
        if ((uint)x >= W || (uint)y >= H) return;
        float a = Math.Clamp(c.A * k, 0f, 1f);
        if (a <= 0f) return;
        int i = (y * W + x) * 4;
        float da = px[i + 3];
        float oa = a + da * (1 - a);
        if (oa <= 0f) return;
        // Colours are not premultiplied, so each is weighted by its alpha and the sum divided by
        // the result. Half-opaque paint on a half-opaque pixel gives alpha 0.75 and two thirds of
        // the new colour.
        px[i] = (c.R * a + px[i] * da * (1 - a)) / oa;
        px[i + 1] = (c.G * a + px[i + 1] * da * (1 - a)) / oa;
        px[i + 2] = (c.B * a + px[i + 2] * da * (1 - a)) / oa;
        px[i + 3] = oa;
    }

    /// <summary>Adds light (glows, stars) onto an opaque picture.</summary>
    public void Add(int x, int y, Rgba c, float k)
    {
        if ((uint)x >= W || (uint)y >= H || k <= 0f) return;
        int i = (y * W + x) * 4;
        // Clips each channel at 1, so overlapping lights drift toward white instead of
        // overflowing.
        px[i] = Math.Min(1f, px[i] + c.R * k);
        px[i + 1] = Math.Min(1f, px[i + 1] + c.G * k);
        px[i + 2] = Math.Min(1f, px[i + 2] + c.B * k);
        px[i + 3] = Math.Min(1f, px[i + 3] + k * c.A);
    }

    public void Fill(Func<int, int, Rgba> f)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++) Set(x, y, f(x, y));
    }

    /// <summary>Vertical gradient through colour stops (t = 0 top, 1 bottom).</summary>
    public void VerticalGradient(params (float T, Rgba C)[] stops)
    {
        for (int y = 0; y < H; y++)
        {
            // Dividing by H - 1 makes the last row exactly 1, the final stop.
            var c = Rgba.Stops(stops, y / (float)(H - 1));
            for (int x = 0; x < W; x++) Set(x, y, c);
        }
    }

    /// <summary>Soft disc of light, brightest at the centre.</summary>
    public void Glow(float cx, float cy, float radius, Rgba c, float strength = 1f, float power = 2f)
    {
        int x0 = (int)MathF.Floor(cx - radius), x1 = (int)MathF.Ceiling(cx + radius);
        int y0 = (int)MathF.Floor(cy - radius), y1 = (int)MathF.Ceiling(cy + radius);
        for (int y = Math.Max(0, y0); y <= Math.Min(H - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(W - 1, x1); x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / radius;
                // Also keeps the base of the power below positive. The radius must be above zero.
                if (d >= 1f) continue;
                Add(x, y, c, strength * MathF.Pow(1f - d, power));
            }
    }

    /// <summary>Filled disc with an anti-aliased rim, blended over.</summary>
    public void Disc(float cx, float cy, float radius, Rgba c, float soft = 1.2f)
    {
        int x0 = (int)MathF.Floor(cx - radius - soft), x1 = (int)MathF.Ceiling(cx + radius + soft);
        int y0 = (int)MathF.Floor(cy - radius - soft), y1 = (int)MathF.Ceiling(cy + radius + soft);
        for (int y = Math.Max(0, y0); y <= Math.Min(H - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(W - 1, x1); x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // The edge is centred on the radius: with radius 10 and soft 2, coverage is full
                // up to 9, half at 10 and zero from 11.
                float k = Math.Clamp((radius - d) / soft + 0.5f, 0f, 1f);
                if (k > 0f) Blend(x, y, c, k);
            }
    }

    public void Rect(float x0, float y0, float x1, float y1, Rgba c)
    {
        for (int y = Math.Max(0, (int)y0); y < Math.Min(H, (int)MathF.Ceiling(y1)); y++)
            for (int x = Math.Max(0, (int)x0); x < Math.Min(W, (int)MathF.Ceiling(x1)); x++)
            {
                // Share of the pixel inside the rectangle: a left edge at 2.25 gives column 2 a
                // coverage of 0.75.
                float kx = Math.Clamp(MathF.Min(x + 1 - x0, x1 - x), 0f, 1f);
                float ky = Math.Clamp(MathF.Min(y + 1 - y0, y1 - y), 0f, 1f);
                Blend(x, y, c, kx * ky);
            }
    }

    /// <summary>Fills everything below the height function (y in pixels per x), with a soft top edge.</summary>
    public void FillBelow(Func<float, float> top, Func<int, int, Rgba> color)
    {
        for (int x = 0; x < W; x++)
        {
            float t = top(x);
            for (int y = Math.Max(0, (int)t - 1); y < H; y++)
            {
                // For a top of 10.3, row 10 gets 0.7 and the rows below get 1.
                float k = Math.Clamp(y + 1 - t, 0f, 1f);
                Blend(x, y, color(x, y), k);
            }
        }
    }

    /// <summary>Polygon fill (even-odd) with 4× vertical supersampling.</summary>
    public void Polygon((float X, float Y)[] pts, Rgba c)
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in pts) { minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); }
        var cover = new float[W];
        var xs = new List<float>();
        for (int y = Math.Max(0, (int)minY); y <= Math.Min(H - 1, (int)maxY); y++)
        {
            // Coverage of the whole row is collected first and blended once, so a translucent
            // colour is not laid over itself by the four samples.
            Array.Clear(cover);
            for (int s = 0; s < 4; s++)
            {
                float sy = y + (s + 0.5f) / 4f;
                xs.Clear();
                for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                {
                    var a = pts[i]; var b = pts[j];
                    // Counting a point on the line as above it makes a shared corner count once
                    // and skips level edges, which would divide by zero below.
                    if ((a.Y <= sy) == (b.Y <= sy)) continue;
                    xs.Add(a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X));
                }
                xs.Sort();
                // Sorted crossings pair up as entry and exit, which is the even-odd rule.
                for (int k = 0; k + 1 < xs.Count; k += 2)
                {
                    float xa = xs[k], xb = xs[k + 1];
                    for (int x = Math.Max(0, (int)xa); x <= Math.Min(W - 1, (int)xb); x++)
                    {
                        float cov = Math.Clamp(MathF.Min(x + 1, xb) - MathF.Max(x, xa), 0f, 1f);
                        cover[x] += cov / 4f;
                    }
                }
            }
            for (int x = 0; x < W; x++) if (cover[x] > 0f) Blend(x, y, c, MathF.Min(1f, cover[x]));
        }
    }

    /// <summary>Multiplies every pixel's alpha (fades a sprite toward its edges etc.).</summary>
    public void MapAlpha(Func<int, int, float, float> f)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int i = (y * W + x) * 4 + 3;
                // The callback gets the current alpha; its result is clamped and the colour is
                // left alone.
                px[i] = Math.Clamp(f(x, y, px[i]), 0f, 1f);
            }
    }

    public void Save(string path) => Png.Write(path, W, H, px);
}

readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    /// <summary>
    /// Expects six hex digits, with alpha given separately: "#ff8000" becomes 1, 0.502, 0.
    /// </summary>
    public static Rgba Hex(string hex, float a = 1f)
    {
        uint v = Convert.ToUInt32(hex.TrimStart('#'), 16);
        return new Rgba(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, a);
    }

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Rgba WithA(float a) => this with { A = a };

    /// <summary>
    /// Leaves alpha alone and does not clamp, so factors above 1 can push channels past 1.
    /// </summary>
    public Rgba Scale(float k) => new(R * k, G * k, B * k, A);

    /// <summary>
    /// Needs at least one stop, sorted by T; positions outside the range take the nearest end
    /// colour.
    /// </summary>
    public static Rgba Stops((float T, Rgba C)[] stops, float t)
    {
        if (t <= stops[0].T) return stops[0].C;
        for (int i = 1; i < stops.Length; i++)
            if (t <= stops[i].T)
            {
                float k = (t - stops[i - 1].T) / MathF.Max(1e-6f, stops[i].T - stops[i - 1].T);
                // Eases in and out of each stop to avoid visible creases: 0.25 becomes 0.156, and
                // 0.5 stays.
                k = k * k * (3 - 2 * k);
                return Lerp(stops[i - 1].C, stops[i].C, k);
            }
        return stops[^1].C;
    }
}
