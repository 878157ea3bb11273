namespace Mirvane.Engine.UI;

/// <summary>
/// Something drawn on a canvas: a colour, whether it takes the pointer, and an extra alpha for
/// cross-fades that leaves <see cref="Color"/> untouched.
/// </summary>
public abstract class Graphic : Behaviour
{
    float fadeFrom, fadeTo = 1f, fadeTime, fadeDuration;
    bool fadeUnscaled;
    internal bool fading;

    public Color Color { get; set; } = Color.White;

    /// <summary>Takes part in pointer hit tests (blocks what is below it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The cross-fade alpha (1 unless <see cref="CrossFadeAlpha"/> changed it).</summary>
    public float CanvasAlpha { get; private set; } = 1f;

    /// <summary>Multiplied in by a button for its pressed/disabled look.</summary>
    internal Color Tint { get; set; } = Color.White;

    /// <summary>Fades the extra alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        alpha = Mathf.Clamp01(alpha);
        if (duration <= 0f)
        {
            CanvasAlpha = alpha;
            fading = false;
            return;
        }
        fadeFrom = CanvasAlpha;
        fadeTo = alpha;
        fadeTime = 0f;
        fadeDuration = duration;
        fadeUnscaled = ignoreTimeScale;
        if (!fading) UIAnimations.Add(this);
        fading = true;
    }

    /// <summary>Sets the extra alpha at once (stops a running cross-fade).</summary>
    public void SetCanvasAlpha(float alpha)
    {
        fading = false;
        CanvasAlpha = Mathf.Clamp01(alpha);
    }

    /// <summary>Advances the cross-fade; false once it has finished.</summary>
    internal bool StepFade()
    {
        if (!fading || !this.IsAlive()) return fading = false;
        fadeTime += fadeUnscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float k = Mathf.Clamp01(fadeTime / fadeDuration);
        CanvasAlpha = Mathf.LerpUnclamped(fadeFrom, fadeTo, k);
        if (k >= 1f) fading = false;
        return fading;
    }

    /// <summary>Colour to draw with: colour × tint × cross-fade × the groups above.</summary>
    internal Color DrawColor(float groupAlpha)
    {
        var c = Color * Tint;
        c.a *= CanvasAlpha * groupAlpha;
        return c;
    }

    protected internal override void OnEnable() => EventSystem.EnsureAttached();
}

/// <summary>Cross-fades in progress (per world), advanced once per frame before the UI takes input.</summary>
internal static class UIAnimations
{
    sealed class State
    {
        public readonly List<Graphic> Fades = new();
    }

    static List<Graphic> fades => World.Current.Local(static _ => new State()).Fades;

    public static void Add(Graphic g) => fades.Add(g);

    public static void Step()
    {
        for (int i = fades.Count - 1; i >= 0; i--)
            if (!fades[i].StepFade()) fades.RemoveAt(i);
    }

    public static void Reset() => fades.Clear();
}
