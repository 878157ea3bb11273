using System.Collections;

namespace Mirvane.Engine.Core;

/// <summary>Lifecycle stage of a behaviour; transitions only move forward.</summary>
public enum LifecycleStage { Created, Awoken, Started, Destroyed }

/// <summary>
/// A component with a lifecycle: Awake when its object is first active, OnEnable/OnDisable
/// when it becomes active-and-enabled or stops being so, Start before its first Update, the
/// per-frame callbacks, contact callbacks and OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool enabledInvoked;
    internal LifecycleStage stage = LifecycleStage.Created;
    internal bool startQueued;
    internal UpdateFlags flags;

    public LifecycleStage Stage => stage;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            World.Current.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !destroyed && gameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Runs the routine up to its first yield now, then once per frame after Update.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Current.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? handle) => handle?.Stop();

    public void StopAllCoroutines() => World.Current.Coroutines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> scaled seconds.</summary>
    public Coroutine Invoke(Action action, float delay) => StartCoroutine(InvokeRoutine(action, delay));

    static IEnumerator InvokeRoutine(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}

[Flags]
internal enum UpdateFlags
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}
