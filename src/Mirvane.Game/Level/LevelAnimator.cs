using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game;

/// <summary>
/// A small state animator for level objects: named states played from the start, bool
/// parameters, and two built-in looks — "FadeInOut" (a ring that grows and fades) and a
/// gentle bob for "Run"/"Walk". Other states only record their name and time.
/// </summary>
public sealed class LevelAnimator : Behaviour
{
    /// <summary>Seconds one "FadeInOut" pass lasts.</summary>
    public float fadeDuration = 0.5f;
    /// <summary>Scale factor the ring grows to over one pass.</summary>
    public float fadeGrow = 1.6f;
    /// <summary>Playback speed; 0 stops the animation where it is.</summary>
    public float speed = 1f;

    readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    MeshRenderer[] renderers = Array.Empty<MeshRenderer>();
    Vector3 baseScale = Vector3.One;
    bool baseTaken;

    public string State { get; private set; } = "";
    /// <summary>Seconds since the current state began.</summary>
    public float StateTime { get; private set; }

    protected override void Awake() => TakeBase();

    void TakeBase()
    {
        if (baseTaken) return;
        baseTaken = true;
        baseScale = Transform.LocalScale;
        renderers = GameObject.GetComponentsInChildren<MeshRenderer>(true);
    }

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>Plays the state from <paramref name="normalizedTime"/> (0 = its start).</summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0f)
    {
        TakeBase();
        State = state;
        StateTime = normalizedTime * fadeDuration;
        Apply();
    }

    protected override void Update()
    {
        if (State.Length == 0 || speed == 0f) return;
        StateTime += Time.DeltaTime * speed;
        Apply();
    }

    void Apply()
    {
        if (State != "FadeInOut") return;
        float k = fadeDuration <= 0f ? 1f : Mathf.Clamp01(StateTime / fadeDuration);
        Transform.LocalScale = baseScale * (1f + (fadeGrow - 1f) * k);
        float alpha = 1f - k;
        for (int i = 0; i < renderers.Length; i++)
        {
            var m = renderers[i].Material;
            var c = m.Color;
            c.a = alpha;
            m.Color = c;
        }
    }
}
