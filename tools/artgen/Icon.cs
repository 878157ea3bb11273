namespace Mirvane.ArtGen;

/// <summary>
/// The game's icon (window, task bar, desktop menu): a ball over its road of tiles on a violet
/// rounded square, the arc of its hop drawn in light. Painted at 256 px; 64 and 128 px copies
/// for the icon theme folders are scaled from it.
/// </summary>
static class Icon
{
    public const int Size = 256;

    public static Canvas Paint(int size = Size)
    {
        var c = new Canvas(size, size);
        float s = size / 256f;
        // The rounded square, violet at the top to night blue at the bottom.
        var top = Rgba.Hex("#7B5CFF");
        var bottom = Rgba.Hex("#1B0F45");
        float r = 52f * s, m = 8f * s;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float cover = RoundedCover(x + 0.5f, y + 0.5f, m, m, size - m, size - m, r);
                if (cover <= 0f) continue;
                var col = Rgba.Lerp(top, bottom, y / (float)(size - 1));
                c.Set(x, y, col.WithA(cover));
            }
        c.Glow(128f * s, 88f * s, 120f * s, Rgba.Hex("#FF5C8A"), 0.45f, 1.8f);
        // Three tiles running away from the viewer, nearer ones wider.
        Tile(c, s, 128f, 206f, 150f, 30f, Rgba.Hex("#FF5C8A"));
        Tile(c, s, 104f, 150f, 104f, 22f, Rgba.Hex("#4CC9F0"));
        Tile(c, s, 146f, 108f, 68f, 15f, Rgba.Hex("#FFD166"));
        // The hop's arc from the middle tile to the near one, as a dotted trail of light.
        for (int i = 0; i <= 14; i++)
        {
            float t = i / 14f;
            float x = (104f + (128f - 104f) * t) * s;
            float y = (140f + (176f - 140f) * t - 70f * 4f * t * (1f - t)) * s;
            c.Disc(x, y, (2.2f + 2.2f * t) * s, Rgba.Hex("#FFFFFF").WithA(0.25f + 0.5f * t));
        }
        // The ball, lit from the top left, with its shadow on the near tile.
        c.Disc(128f * s, 203f * s, 18f * s, Rgba.Hex("#000000").WithA(0.35f), 3f * s);
        c.Disc(128f * s, 168f * s, 24f * s, Rgba.Hex("#F4F1FF"));
        c.Glow(120f * s, 160f * s, 18f * s, Rgba.Hex("#FFFFFF"), 0.7f, 1.5f);
        c.Disc(134f * s, 174f * s, 24f * s, Rgba.Hex("#B9B0D9").WithA(0.25f), 10f * s);
        return c;
    }

    static void Tile(Canvas c, float s, float cx, float cy, float width, float height, Rgba color)
    {
        float w = width * s / 2f, h = height * s / 2f, x = cx * s, y = cy * s, lean = 0.16f;
        c.Polygon(new[] { (x - w * (1f - lean), y - h), (x + w * (1f - lean), y - h), (x + w, y + h), (x - w, y + h) }, color);
        c.Polygon(new[] { (x - w, y + h), (x + w, y + h), (x + w, y + h + 6f * s), (x - w, y + h + 6f * s) }, color.Scale(0.55f).WithA(1f));
    }

    // Share of the pixel at (px, py) inside the rounded rectangle, with a one-pixel soft edge.
    static float RoundedCover(float px, float py, float x0, float y0, float x1, float y1, float r)
    {
        float qx = MathF.Max(MathF.Max(x0 + r - px, px - (x1 - r)), 0f);
        float qy = MathF.Max(MathF.Max(y0 + r - py, py - (y1 - r)), 0f);
        float outside = MathF.Sqrt(qx * qx + qy * qy) - r;
        float edge = MathF.Max(MathF.Max(x0 - px, px - x1), MathF.Max(y0 - py, py - y1));
        float d = qx > 0f && qy > 0f ? outside : MathF.Max(edge, outside);
        return Math.Clamp(0.5f - d, 0f, 1f);
    }
}
