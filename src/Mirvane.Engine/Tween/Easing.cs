/*
 * Maps the progress of a tween to an eased fraction. Names are resolved through a table built once
 * from the enum plus two aliases, and FromName turns an unknown name into Linear. Both Evaluate
 * overloads end in one switch, which clamps the progress first so that its formulas can assume
 * 0..1. Results may leave 0..1 on the way for the Back and Elastic shapes.
 */
namespace Mirvane.Engine.Tween;

/// <summary>Ease curves of tweens: 0 → 0 and 1 → 1, shaped in between.</summary>
public enum Ease
{
    /// <summary>
    /// Member names double as lookup names through BuildNames, so renaming one changes which texts
    /// TryParse accepts. Linear must stay first: a failed lookup sets the result to the zero value.
    /// </summary>
    Linear, SmoothStep,
    EaseInQuad, EaseOutQuad, EaseInOutQuad,
    EaseInCubic, EaseOutCubic, EaseInOutCubic,
    EaseInQuart, EaseOutQuart, EaseInOutQuart,
    EaseInSine, EaseOutSine, EaseInOutSine,
    EaseInExpo, EaseOutExpo, EaseInOutExpo,
    EaseInCirc, EaseOutCirc, EaseInOutCirc,
    EaseInBack, EaseOutBack, EaseInOutBack,
    EaseInBounce, EaseOutBounce, EaseInOutBounce,
    EaseOutElastic,
}

public static class Easing
{
    static readonly Dictionary<string, Ease> byName = BuildNames();

    /// <summary>The ease named like "easeOutExpo", "linear" or "smoothstep" (any case); false when unknown.</summary>
    public static bool TryParse(string? name, out Ease ease)
    {
        ease = Ease.Linear;
        return name != null && byName.TryGetValue(name.Trim(), out ease);
    }

    /// <summary>The ease by name; an unknown name logs a warning and gives linear.</summary>
    public static Ease FromName(string? name)
    {
        if (TryParse(name, out var e)) return e;
        Log.Warning($"[Tween] unknown ease '{name}', using linear");
        return Ease.Linear;
    }

    /// <summary>
    /// Resolves the name on each call, and logs each time it is unknown; for repeated use, keep the
    /// Ease from FromName.
    /// </summary>
    public static float Evaluate(string name, float t) => Evaluate(FromName(name), t);

    /// <summary>Eased value of <paramref name="t"/> (clamped to 0..1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The circular cases need this: past 1, 1 - t * t is negative and its square root is NaN.
        t = Mathf.Clamp01(t);
        // c3 - c1 is 1, which makes EaseInBack end at 1; c2 serves the two halves of
        // EaseInOutBack.
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.SmoothStep: return t * t * (3f - 2f * t);
            case Ease.EaseInQuad: return t * t;
            case Ease.EaseOutQuad: return 1f - (1f - t) * (1f - t);
            // The in-out shapes switch formula at 0.5, where both halves give 0.5. Here 0.25 gives
            // 0.125 and 0.75 gives 0.875.
            case Ease.EaseInOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.EaseInCubic: return t * t * t;
            case Ease.EaseOutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.EaseInOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.EaseInQuart: return t * t * t * t;
            case Ease.EaseOutQuart: return 1f - MathF.Pow(1f - t, 4f);
            case Ease.EaseInOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) / 2f;
            case Ease.EaseInSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.EaseOutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.EaseInOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            // The power alone gives 2^-10, about 0.001, at t = 0, so the end is returned exactly;
            // EaseOutExpo does the same at 1.
            case Ease.EaseInExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.EaseOutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.EaseInOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.EaseInCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.EaseOutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.EaseInOutCirc:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f : (MathF.Sqrt(1f - MathF.Pow(-2f * t + 2f, 2f)) + 1f) / 2f;
            // Dips below 0 before rising: t = 0.5 gives about -0.088. EaseOutBack mirrors this and
            // passes 1 before settling.
            case Ease.EaseInBack: return c3 * t * t * t - c1 * t * t;
            case Ease.EaseOutBack: return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
            case Ease.EaseInOutBack:
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((c2 + 1f) * 2f * t - c2) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
            // Bounce describes the landing at the end; flipping both time and value moves the
            // bounces to the start.
            case Ease.EaseInBounce: return 1f - Bounce(1f - t);
            case Ease.EaseOutBounce: return Bounce(t);
            // Each half runs a whole bounce at double speed and half height: t = 0.25 gives (1 -
            // Bounce(0.5)) / 2, about 0.117.
            case Ease.EaseInOutBounce: return t < 0.5f ? (1f - Bounce(1f - 2f * t)) / 2f : (1f + Bounce(2f * t - 1f)) / 2f;
            case Ease.EaseOutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                // A sine wave around 1 that fades as t grows. At t = 1 it would still be about
                // 1.0005, hence the exact return above.
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            default: return t;
        }
    }

    /// <summary>
    /// Four arcs of one parabola, each shifted to its own centre and raised to a higher low point
    /// (0, 0.75, 0.9375, 0.984375). They meet at 1 because n1 equals d1 * d1: at t = 1 / d1 the
    /// first arc reaches 1. The tests must stay in rising order.
    /// </summary>
    static float Bounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    static Dictionary<string, Ease> BuildNames()
    {
        var d = new Dictionary<string, Ease>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in Enum.GetValues<Ease>()) d[e.ToString()] = e;
        // Extra names for SmoothStep, which the enum names do not cover.
        d["smooth"] = Ease.SmoothStep;
        d["easeInOutSmooth"] = Ease.SmoothStep;
        return d;
    }
}
