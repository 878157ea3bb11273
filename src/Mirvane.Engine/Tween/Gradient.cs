/*
 * Blends a colour over time from two independent key lists, one for colour and one for alpha.
 * Assigning either list stores a copy sorted by time, and evaluation relies on that order to find
 * the two keys around the requested time. The two results are then joined, so the lists may differ
 * in length and times.
 */
namespace Mirvane.Engine.Tween;

public struct GradientColorKey(Color color, float time)
{
    public Color color = color;
    public float time = time;
}

public struct GradientAlphaKey(float alpha, float time)
{
    public float alpha = alpha;
    public float time = time;
}

/// <summary>Colour over 0..1 from colour keys and alpha keys, blended linearly.</summary>
public sealed class Gradient
{
    GradientColorKey[] colorKeys = { new(Color.White, 0f), new(Color.White, 1f) };
    GradientAlphaKey[] alphaKeys = { new(1f, 0f), new(1f, 1f) };

    public GradientColorKey[] ColorKeys
    {
        // Hands out the stored array itself, so a time edited in place is re-sorted only when the
        // array is assigned back.
        get => colorKeys;
        set => colorKeys = Sorted(value, static k => k.time);
    }

    public GradientAlphaKey[] AlphaKeys
    {
        get => alphaKeys;
        set => alphaKeys = Sorted(value, static k => k.time);
    }

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        ColorKeys = colors;
        AlphaKeys = alphas;
    }

    public static Gradient Of(Color from, Color to)
    {
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(from, 0f), new GradientColorKey(to, 1f) },
                  new[] { new GradientAlphaKey(from.a, 0f), new GradientAlphaKey(to.a, 1f) });
        return g;
    }

    public Gradient Clone()
    {
        var g = new Gradient();
        g.SetKeys((GradientColorKey[])colorKeys.Clone(), (GradientAlphaKey[])alphaKeys.Clone());
        return g;
    }

    public Color Evaluate(float t)
    {
        var c = EvaluateColor(t);
        // Replaces the alpha blended from the colour keys, so a colour key's own alpha never
        // reaches the result.
        c.a = EvaluateAlpha(t);
        return c;
    }

    Color EvaluateColor(float t)
    {
        var keys = colorKeys;
        if (keys.Length == 0) return Color.White;
        if (t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Length; i++)
        {
            // Stops at the first key at or after t: with keys at 0.2 and 0.6, t = 0.3 gives k =
            // 0.1 / 0.4 = 0.25.
            if (t > keys[i].time) continue;
            float span = keys[i].time - keys[i - 1].time;
            float k = span <= 0f ? 1f : (t - keys[i - 1].time) / span;
            return Color.Lerp(keys[i - 1].color, keys[i].color, k);
        }
        return keys[^1].color;
    }

    float EvaluateAlpha(float t)
    {
        var keys = alphaKeys;
        if (keys.Length == 0) return 1f;
        if (t <= keys[0].time) return keys[0].alpha;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].time) continue;
            float span = keys[i].time - keys[i - 1].time;
            float k = span <= 0f ? 1f : (t - keys[i - 1].time) / span;
            return Mathf.LerpUnclamped(keys[i - 1].alpha, keys[i].alpha, k);
        }
        // Beyond the last key its alpha holds.
        return keys[^1].alpha;
    }

    static T[] Sorted<T>(T[]? keys, Func<T, float> time)
    {
        // Null becomes an empty list, which evaluates as white or as alpha 1. Array.Sort is not
        // stable, so keys sharing a time may swap places.
        var copy = keys == null ? Array.Empty<T>() : (T[])keys.Clone();
        Array.Sort(copy, (a, b) => time(a).CompareTo(time(b)));
        return copy;
    }
}
