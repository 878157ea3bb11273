using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Screens.Level;

/// <summary>
/// Pictures of the level's panels painted in code, once per world: a star, a pointing hand and a
/// soft ring. Grey-scale with smooth edges so a tint colours them (a gold star, a dim one).
/// Kept on the world, so a second level reuses them.
/// </summary>
internal sealed class HudSprites
{
    Texture2D? star, hand, ring;

    /// <summary>The world's set, made on first use.</summary>
    public static HudSprites Of(World world)
    {
        if (world.Services.Find<HudSprites>() is { } made) return made;
        var sprites = new HudSprites();
        world.Services.Register(sprites);
        return sprites;
    }

    /// <summary>A five-pointed star, lighter at the top, with a darker rim.</summary>
    public Texture2D Star => star ??= PaintStar(128);

    /// <summary>A hand pointing up with its index finger, white with a dark outline.</summary>
    public Texture2D Hand => hand ??= PaintHand(128);

    /// <summary>A thin ring (a burst or a focus mark).</summary>
    public Texture2D Ring => ring ??= PaintRing(128, 7f);

    static Texture2D PaintStar(int size)
    {
        var t = new Texture2D(size, size) { Name = "hud-star" };
        float c = size / 2f, outer = size * 0.47f, inner = outer * 0.47f, round = size * 0.035f;
        Span<Vector2> points = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Texture rows go down: the first point (angle −90°) is the top one.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = (i % 2 == 0 ? outer : inner) - round;
            points[i] = new Vector2(c + MathF.Cos(a) * r, c + 0.04f * size + MathF.Sin(a) * r);
        }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = PolygonDistance(new Vector2(x + 0.5f, y + 0.5f), points) - round;
                float alpha = Coverage(d);
                // Lighter towards the top, a darker band along the rim.
                float shade = 1f - 0.22f * (y / (float)size);
                float rim = Math.Clamp((d + 5f) / 2.5f, 0f, 1f);
                Put(t, x, y, shade * (1f - 0.28f * rim), alpha);
            }
        t.Apply();
        return t;
    }

    static Texture2D PaintHand(int size)
    {
        var t = new Texture2D(size, size) { Name = "hud-hand" };
        float k = size / 128f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) / k;
                float d = HandDistance(p) * k;
                float alpha = Coverage(d);
                // White inside, a dark outline 4 px wide.
                float shade = d > -4f * k ? 0.22f : 1f - 0.1f * (p.Y / 128f);
                Put(t, x, y, shade, alpha);
            }
        t.Apply();
        return t;
    }

    /// <summary>Signed distance to the hand's outline in a 128-unit box (negative inside).</summary>
    static float HandDistance(Vector2 p)
    {
        float d = Capsule(p, new Vector2(54f, 14f), new Vector2(54f, 66f), 12f);           // index finger
        d = MathF.Min(d, Capsule(p, new Vector2(70f, 58f), new Vector2(70f, 70f), 11f));   // folded fingers
        d = MathF.Min(d, Capsule(p, new Vector2(84f, 62f), new Vector2(84f, 74f), 10.5f));
        d = MathF.Min(d, Capsule(p, new Vector2(97f, 68f), new Vector2(97f, 78f), 9.5f));
        d = MathF.Min(d, Capsule(p, new Vector2(40f, 90f), new Vector2(28f, 70f), 10f));   // thumb
        d = MathF.Min(d, Box(p - new Vector2(70f, 94f), new Vector2(30f, 26f), 15f));       // palm
        return d;
    }

    static Texture2D PaintRing(int size, float width)
    {
        var t = new Texture2D(size, size) { Name = "hud-ring" };
        float c = size / 2f, r = c - width / 2f - 1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float d = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - width / 2f;
                Put(t, x, y, 1f, Coverage(d));
            }
        t.Apply();
        return t;
    }

    static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    static float Box(Vector2 p, Vector2 half, float r)
    {
        var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) - half + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>Signed distance from <paramref name="p"/> to a closed polygon (negative inside).</summary>
    internal static float PolygonDistance(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    static void Put(Texture2D t, int x, int y, float shade, float alpha)
    {
        int i = (y * t.Width + x) * 4;
        byte v = (byte)MathF.Round(Math.Clamp(shade, 0f, 1f) * 255f);
        t.Pixels[i] = t.Pixels[i + 1] = t.Pixels[i + 2] = v;
        t.Pixels[i + 3] = (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f);
    }
}
