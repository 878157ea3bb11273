using System.Numerics;

namespace Mirvane.Engine.Animation;

/// <summary>
/// Plays named states (<see cref="AnimationClip"/>s) of keyframed tracks on its object and its
/// children, on scaled time × <see cref="Speed"/>. Bool parameters can switch states.
/// </summary>
public sealed class Animator : Behaviour
{
    List<AnimationClip> states = new();
    List<(string Parameter, string? WhenTrue, string? WhenFalse)> boolStates = new();
    Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    Transform?[]? targets;
    AnimationClip? current;
    float time;
    bool playing;

    /// <summary>Playback rate; 0 freezes the current frame.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>State played when the animator first wakes (none when empty or unknown).</summary>
    public string DefaultState { get; set; } = "";

    /// <summary>Runs on unscaled time (keeps playing while the game is paused).</summary>
    public bool UnscaledTime { get; set; }

    public IReadOnlyList<AnimationClip> States => states;

    /// <summary>Name of the state playing or last played; empty before any.</summary>
    public string CurrentState => current?.Name ?? "";

    /// <summary>Seconds into the current state (at speed 1 units).</summary>
    public float StateTime => time;

    /// <summary>0..1 through the current pass.</summary>
    public float NormalizedTime => current == null ? 0f : Mathf.Clamp01(time / current.Length);

    /// <summary>True while a state advances (false after a non-looping state ended or Stop).</summary>
    public bool IsPlaying => playing && current != null;

    public Animator AddState(AnimationClip clip)
    {
        states.RemoveAll(c => c.Name == clip.Name);
        states.Add(clip);
        return this;
    }

    public bool HasState(string name) => Find(name) != null;

    public bool IsInState(string name) => current != null && current.Name == name;

    /// <summary>Plays <paramref name="state"/> from <paramref name="normalizedTime"/> (0 = the start), even when already in it.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        var clip = Find(state);
        if (clip == null)
        {
            Log.Warning($"[Animator] '{Name}' has no state '{state}'");
            return;
        }
        current = clip;
        time = Mathf.Clamp01(normalizedTime) * clip.Length;
        playing = true;
        Apply();
    }

    /// <summary>Stops advancing; the last applied frame stays.</summary>
    public void Stop() => playing = false;

    /// <summary>Continues a stopped state where it stood.</summary>
    public void Resume()
    {
        if (current != null) playing = true;
    }

    /// <summary>When <paramref name="parameter"/> turns true play <paramref name="whenTrue"/>, when false <paramref name="whenFalse"/>.</summary>
    public Animator AddBoolState(string parameter, string? whenTrue, string? whenFalse = null)
    {
        boolStates.Add((parameter, whenTrue, whenFalse));
        return this;
    }

    public void SetBool(string parameter, bool value)
    {
        bools.TryGetValue(parameter, out bool old);
        bools[parameter] = value;
        if (old == value) return;
        foreach (var (p, onTrue, onFalse) in boolStates)
        {
            if (p != parameter) continue;
            var target = value ? onTrue : onFalse;
            if (!string.IsNullOrEmpty(target) && HasState(target)) Play(target);
        }
    }

    public bool GetBool(string parameter) => bools.TryGetValue(parameter, out bool v) && v;

    protected internal override void Awake()
    {
        if (current == null && !string.IsNullOrEmpty(DefaultState) && HasState(DefaultState)) Play(DefaultState);
    }

    protected internal override void Update()
    {
        if (!playing || current == null) return;
        float dt = (UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        if (dt == 0f) return;
        time += dt;
        if (current.Loop)
        {
            time %= current.Length;
            if (time < 0f) time += current.Length;
        }
        else if (time >= current.Length)
        {
            time = current.Length;
            playing = false;
        }
        else if (time < 0f)
        {
            time = 0f;
            playing = false;
        }
        Apply();
    }

    protected internal override void OnCloned(Component original)
    {
        // Definitions are shared; the per-object state is not.
        var o = (Animator)original;
        states = new List<AnimationClip>(o.states);
        boolStates = new(o.boolStates);
        bools = new Dictionary<string, bool>(o.bools, StringComparer.Ordinal);
        targets = null;
        cachedFor = null;
    }

    AnimationClip? Find(string name)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].Name == name) return states[i];
        return null;
    }

    AnimationClip? cachedFor;

    /// <summary>Writes the current frame of every track onto its target.</summary>
    public void Apply()
    {
        var clip = current;
        if (clip == null || !GameObject.IsAlive()) return;
        if (!ReferenceEquals(cachedFor, clip) || targets == null || targets.Length != clip.Tracks.Count)
        {
            targets = new Transform?[clip.Tracks.Count];
            for (int i = 0; i < targets.Length; i++)
                targets[i] = string.IsNullOrEmpty(clip.Tracks[i].Path) ? Transform : Transform.Find(clip.Tracks[i].Path);
            cachedFor = clip;
        }
        for (int i = 0; i < clip.Tracks.Count; i++)
        {
            var t = targets[i];
            if (t == null || !t.GameObject.IsAlive()) continue;
            var track = clip.Tracks[i];
            ApplyValue(t, track.Property, track.Curve.Evaluate(time));
        }
    }

    static void ApplyValue(Transform t, AnimatedProperty property, float v)
    {
        switch (property)
        {
            case AnimatedProperty.PositionX: { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; break; }
            case AnimatedProperty.PositionY: { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; break; }
            case AnimatedProperty.PositionZ: { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; break; }
            case AnimatedProperty.ScaleX: { var s = t.LocalScale; s.X = v; t.LocalScale = s; break; }
            case AnimatedProperty.ScaleY: { var s = t.LocalScale; s.Y = v; t.LocalScale = s; break; }
            case AnimatedProperty.ScaleZ: { var s = t.LocalScale; s.Z = v; t.LocalScale = s; break; }
            case AnimatedProperty.Scale: t.LocalScale = new Vector3(v); break;
            case AnimatedProperty.RotationX: t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, v * Mathf.Deg2Rad); break;
            case AnimatedProperty.RotationY: { var e = t.LocalEulerAngles; e.Y = v; t.LocalEulerAngles = e; break; }
            case AnimatedProperty.RotationZ: { var e = t.LocalEulerAngles; e.Z = v; t.LocalEulerAngles = e; break; }
            case AnimatedProperty.Alpha: SetAlpha(t.GameObject, v); break;
        }
    }

    static void SetAlpha(GameObject go, float alpha)
    {
        var mesh = go.GetComponent<MeshRenderer>();
        if (mesh != null) { var m = mesh.Material; m.Color = m.Color.WithAlpha(alpha); }
        var text = go.GetComponent<TextMesh3D>();
        if (text != null) text.Color = text.Color.WithAlpha(alpha);
    }
}
