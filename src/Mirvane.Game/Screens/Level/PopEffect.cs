using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Screens.Level;

/// <summary>
/// A short pop of a UI object: it swells to <see cref="peak"/> and settles back to its size,
/// optionally fading out at the end. Stepped per frame on unscaled time, allocating nothing.
/// </summary>
internal sealed class PopEffect : Behaviour
{
    /// <summary>Scale at the start of the pop.</summary>
    public float peak = 1.35f;
    /// <summary>Seconds the pop lasts.</summary>
    public float duration = 0.25f;
    /// <summary>Seconds it stays after the pop before it fades (−1 = it never fades).</summary>
    public float hold = -1f;
    public float fade = 0.35f;
    /// <summary>Rises this many canvas units while it shows (a floating "+5").</summary>
    public float rise;
    /// <summary>Hides its object once it has faded.</summary>
    public bool hideWhenFaded = true;

    CanvasGroup? group;
    Vector3 home;
    bool homeTaken;
    float t = -1f;

    public bool IsPlaying => t >= 0f;

    /// <summary>Gives <paramref name="obj"/> a pop, with the alpha group it fades through made now (not at its first pop, in play).</summary>
    public static PopEffect AddTo(GameObject obj)
    {
        var group = obj.GetComponent<CanvasGroup>() ?? obj.AddComponent<CanvasGroup>();
        var pop = obj.AddComponent<PopEffect>();
        pop.group = group;
        return pop;
    }

    public void Play()
    {
        if (!homeTaken) { home = Transform.LocalPosition; homeTaken = true; }
        group ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 1f;
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        t = 0f;
        Apply();
    }

    /// <summary>Back to rest at once.</summary>
    public void Stop()
    {
        t = -1f;
        Transform.LocalScale = Vector3.One;
        if (homeTaken) Transform.LocalPosition = home;
        if (group != null) group.Alpha = 1f;
    }

    protected override void Update()
    {
        if (t < 0f) return;
        t += Time.UnscaledDeltaTime;
        Apply();
    }

    void Apply()
    {
        float k = duration > 0f ? Math.Clamp(t / duration, 0f, 1f) : 1f;
        // Ease out: fast at first, settling gently.
        float e = 1f - (1f - k) * (1f - k);
        float s = peak + (1f - peak) * e;
        Transform.LocalScale = new Vector3(s, s, 1f);
        if (rise != 0f) Transform.LocalPosition = home + new Vector3(0f, rise * MathF.Min(1f, t / MathF.Max(0.01f, duration + MathF.Max(hold, 0f) + fade)), 0f);
        if (hold < 0f)
        {
            if (k >= 1f) t = -1f;
            return;
        }
        float fading = t - duration - hold;
        if (fading <= 0f || group == null) return;
        group.Alpha = 1f - Math.Clamp(fading / MathF.Max(fade, 0.01f), 0f, 1f);
        if (group.Alpha > 0f) return;
        t = -1f;
        if (hideWhenFaded) GameObject.SetActive(false);
        Transform.LocalPosition = home;
    }
}
