using System.Numerics;

namespace Mirvane.Engine.Tween;

/// <summary>A running tween: cancel it, chain a completion callback, run it on unscaled time or after a delay.</summary>
public sealed class TweenHandle
{
    internal enum Kind { MoveLocalAxis, MoveLocal, Scale, Shake, FadeGraphic, Value }

    internal Kind kind;
    internal Transform? transform;
    internal Graphic? graphic;
    internal int axis;
    internal Vector3 from, to;
    internal float fromValue, toValue;
    internal Action<float>? onUpdate;
    internal Action? onComplete;
    internal float duration, elapsed, delay, decay = 1f;
    internal Ease ease;
    internal bool unscaled, started;

    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }

    /// <summary>The object the tween moves (null for value tweens).</summary>
    public object? Target => (object?)transform ?? graphic;

    /// <summary>Stops where it is; the completion callback is not called.</summary>
    public void Cancel() => IsActive = false;

    public TweenHandle OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    /// <summary>Run on real time (keeps going while the game is paused).</summary>
    public TweenHandle SetUnscaled(bool value = true)
    {
        unscaled = value;
        return this;
    }

    public TweenHandle SetDelay(float seconds)
    {
        delay = Math.Max(0f, seconds);
        return this;
    }

    public TweenHandle SetEase(Ease value)
    {
        ease = value;
        return this;
    }
}

/// <summary>
/// Value tweens advanced once per frame (before Update): move a local position along one axis
/// or to a point with a named ease, scale, shake a position, fade an image's alpha, or any
/// value. A tween whose object was destroyed ends silently.
/// </summary>
public static class Tween
{
    // Each world runs its own tweens, stepped in its frame.
    sealed class State
    {
        public readonly List<TweenHandle> Running = new(32);

        public State(World w) => w.EarlyUpdate += Step;
    }

    static List<TweenHandle> running => World.Current.Local(static w => new State(w)).Running;

    public static int ActiveCount => running.Count;

    public static TweenHandle MoveLocalX(Transform t, float to, float duration, string ease = "linear") => MoveLocalAxis(t, 0, to, duration, Easing.FromName(ease));
    public static TweenHandle MoveLocalY(Transform t, float to, float duration, string ease = "linear") => MoveLocalAxis(t, 1, to, duration, Easing.FromName(ease));
    public static TweenHandle MoveLocalZ(Transform t, float to, float duration, string ease = "linear") => MoveLocalAxis(t, 2, to, duration, Easing.FromName(ease));

    /// <summary>Moves the local position along one axis (0 x, 1 y, 2 z) to <paramref name="to"/>; the other axes are left alone.</summary>
    public static TweenHandle MoveLocalAxis(Transform t, int axis, float to, float duration, Ease ease)
    {
        if (axis is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(axis));
        return Add(new TweenHandle { kind = TweenHandle.Kind.MoveLocalAxis, transform = t, axis = axis, toValue = to, duration = duration, ease = ease });
    }

    public static TweenHandle MoveLocal(Transform t, Vector3 to, float duration, Ease ease = Ease.Linear)
        => Add(new TweenHandle { kind = TweenHandle.Kind.MoveLocal, transform = t, to = to, duration = duration, ease = ease });

    public static TweenHandle Scale(Transform t, Vector3 to, float duration, Ease ease = Ease.Linear)
        => Add(new TweenHandle { kind = TweenHandle.Kind.Scale, transform = t, to = to, duration = duration, ease = ease });

    /// <summary>
    /// Shakes the local position around where it is by up to ±<paramref name="amplitude"/> per axis,
    /// fading as (1 − progress)^<paramref name="decay"/>, and puts it back at the end.
    /// </summary>
    public static TweenHandle Shake(Transform t, Vector3 amplitude, float duration, float decay = 1f)
        => Add(new TweenHandle { kind = TweenHandle.Kind.Shake, transform = t, to = amplitude, duration = duration, decay = Math.Max(0f, decay) });

    /// <summary>Fades the graphic's colour alpha to <paramref name="to"/>.</summary>
    public static TweenHandle Fade(Graphic g, float to, float duration, Ease ease = Ease.Linear)
        => Add(new TweenHandle { kind = TweenHandle.Kind.FadeGraphic, graphic = g, toValue = to, duration = duration, ease = ease });

    public static TweenHandle Value(float from, float to, float duration, Action<float> onUpdate, Ease ease = Ease.Linear)
        => Add(new TweenHandle { kind = TweenHandle.Kind.Value, fromValue = from, toValue = to, duration = duration, onUpdate = onUpdate, ease = ease });

    /// <summary>Cancels every tween on this transform (or on a graphic of its object).</summary>
    public static int CancelAll(Transform t)
    {
        int n = 0;
        foreach (var h in running)
        {
            if (!h.IsActive) continue;
            if (h.transform == t || (h.graphic != null && h.graphic.IsAlive() && h.graphic.Transform == t)) { h.Cancel(); n++; }
        }
        return n;
    }

    static TweenHandle Add(TweenHandle h)
    {
        running.Add(h);
        return h;
    }

    /// <summary>Advances every tween of the current world by this frame's time.</summary>
    internal static void Step()
    {
        var running = Tween.running;
        for (int i = 0; i < running.Count; i++)
        {
            var h = running[i];
            if (h.IsActive && !TargetAlive(h)) h.IsActive = false;
            if (!h.IsActive) continue;
            h.elapsed += h.unscaled ? Time.UnscaledDeltaTime : Time.FrameDelta;
            if (h.elapsed < h.delay) continue;
            if (!h.started) Begin(h);
            float k = h.duration <= 0f ? 1f : Mathf.Clamp01((h.elapsed - h.delay) / h.duration);
            Apply(h, k);
            if (k >= 1f)
            {
                h.IsActive = false;
                h.IsComplete = true;
                if (h.onComplete != null)
                {
                    try { h.onComplete(); }
                    catch (Exception e) { Log.Error($"[Tween] completion callback failed: {e}"); }
                }
            }
        }
        running.RemoveAll(static h => !h.IsActive);
    }

    static bool TargetAlive(TweenHandle h) => h.kind switch
    {
        TweenHandle.Kind.FadeGraphic => h.graphic.IsAlive(),
        TweenHandle.Kind.Value => true,
        _ => h.transform.IsAlive(),
    };

    static void Begin(TweenHandle h)
    {
        h.started = true;
        switch (h.kind)
        {
            case TweenHandle.Kind.MoveLocalAxis:
                h.fromValue = Component(h.transform!.LocalPosition, h.axis);
                break;
            case TweenHandle.Kind.MoveLocal:
            case TweenHandle.Kind.Shake:
                h.from = h.transform!.LocalPosition;
                break;
            case TweenHandle.Kind.Scale:
                h.from = h.transform!.LocalScale;
                break;
            case TweenHandle.Kind.FadeGraphic:
                h.fromValue = h.graphic!.Color.a;
                break;
        }
    }

    static void Apply(TweenHandle h, float k)
    {
        float e = Easing.Evaluate(h.ease, k);
        switch (h.kind)
        {
            case TweenHandle.Kind.MoveLocalAxis:
            {
                var p = h.transform!.LocalPosition;
                float v = Mathf.LerpUnclamped(h.fromValue, h.toValue, e);
                if (h.axis == 0) p.X = v; else if (h.axis == 1) p.Y = v; else p.Z = v;
                h.transform.LocalPosition = p;
                break;
            }
            case TweenHandle.Kind.MoveLocal:
                h.transform!.LocalPosition = Vector3.Lerp(h.from, h.to, e);
                break;
            case TweenHandle.Kind.Scale:
                h.transform!.LocalScale = Vector3.Lerp(h.from, h.to, e);
                break;
            case TweenHandle.Kind.Shake:
                if (k >= 1f) { h.transform!.LocalPosition = h.from; break; }
                float strength = MathF.Pow(1f - k, h.decay);
                var r = new Vector3(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), Rng.Range(-1f, 1f));
                h.transform!.LocalPosition = h.from + r * h.to * strength;
                break;
            case TweenHandle.Kind.FadeGraphic:
                h.graphic!.Color = h.graphic.Color.WithAlpha(Mathf.LerpUnclamped(h.fromValue, h.toValue, e));
                break;
            case TweenHandle.Kind.Value:
                try { h.onUpdate?.Invoke(Mathf.LerpUnclamped(h.fromValue, h.toValue, e)); }
                catch (Exception ex) { Log.Error($"[Tween] update callback failed: {ex}"); h.IsActive = false; }
                break;
        }
    }

    static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
