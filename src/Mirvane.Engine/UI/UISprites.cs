namespace Mirvane.Engine.UI;

/// <summary>
/// Pictures the widgets are drawn from, made in code: a rounded rectangle and a soft shadow
/// for nine-slice panels and buttons, and a disc for knobs and dots. White with smooth
/// (anti-aliased) edges, so any colour tints them and they stay crisp at any scale.
/// </summary>
public sealed class UISprites
{
    /// <summary>Corner radius of <see cref="RoundedRect"/> in its pixels (its nine-slice border).</summary>
    public const int CornerPixels = 32;

    /// <summary>Border of <see cref="Shadow"/> in its pixels: the corner plus the blur.</summary>
    public const int ShadowBorder = 64;

    Texture2D? rounded, shadow, disc, outline;

    public Texture2D RoundedRect => rounded ??= MakeRounded(CornerPixels, 0f, "ui-rounded");

    /// <summary>A rounded rectangle outline, 4 px thick at the corner scale.</summary>
    public Texture2D RoundedOutline => outline ??= MakeRounded(CornerPixels, 4f, "ui-rounded-outline");

    public Texture2D Shadow => shadow ??= MakeShadow();

    public Texture2D Disc => disc ??= MakeDisc(128);

    static Texture2D MakeRounded(int r, float ring, string name)
    {
        int size = 2 * r + 2;
        var t = new Texture2D(size, size) { Name = name };
        float half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = RoundedDistance(x + 0.5f - half, y + 0.5f - half, half, half, r);
                float a = Coverage(d);
                if (ring > 0f) a = MathF.Min(a, Coverage(-(d + ring)));
                Put(t, x, y, a);
            }
        t.Apply();
        return t;
    }

    static Texture2D MakeShadow()
    {
        const int blur = ShadowBorder - UISprites.CornerPixels;
        int size = 2 * ShadowBorder + 2;
        var t = new Texture2D(size, size) { Name = "ui-shadow" };
        float half = size / 2f;
        float inner = half - blur;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = RoundedDistance(x + 0.5f - half, y + 0.5f - half, inner, inner, CornerPixels);
                // A smooth fall-off from the panel's edge out over the blur width.
                float k = Math.Clamp(1f - (d + blur * 0.35f) / blur, 0f, 1f);
                Put(t, x, y, k * k * (3f - 2f * k));
            }
        t.Apply();
        return t;
    }

    static Texture2D MakeDisc(int size)
    {
        var t = new Texture2D(size, size) { Name = "ui-disc" };
        float half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - half, dy = y + 0.5f - half;
                Put(t, x, y, Coverage(MathF.Sqrt(dx * dx + dy * dy) - (half - 1f)));
            }
        t.Apply();
        return t;
    }

    /// <summary>Signed distance from a point (centre origin) to a rounded box of half size (hx, hy) and corner radius r.</summary>
    internal static float RoundedDistance(float px, float py, float hx, float hy, float r)
    {
        float qx = MathF.Abs(px) - (hx - r), qy = MathF.Abs(py) - (hy - r);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    static void Put(Texture2D t, int x, int y, float alpha)
    {
        int i = (y * t.Width + x) * 4;
        t.Pixels[i] = t.Pixels[i + 1] = t.Pixels[i + 2] = 255;
        t.Pixels[i + 3] = (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f);
    }
}
