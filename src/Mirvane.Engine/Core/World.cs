namespace Mirvane.Engine.Core;

/// <summary>
/// Everything alive in one run of the engine: objects, scenes, clock, routines, physics. One
/// frame runs in a fixed order (see <see cref="Frame"/>). Tests start a fresh world per case.
/// </summary>
/// <remarks>
/// The current world travels with the execution context (an <see cref="AsyncLocal{T}"/>), not
/// with a thread: xunit runs tests in parallel on pooled threads and resumes an awaiting test
/// on whichever thread is free, so a thread-bound current would hand one test another's world
/// after an await. A world made current in a test's constructor or method stays current in that
/// test across awaits and in the tasks it starts, and no other test sees it. Hosts make their
/// world current on the thread that runs the frames (<see cref="MakeCurrent"/>). Threads the
/// engine does not start from a world (the sound device's callback) have none; code there reads
/// only <see cref="Ambient"/>, which never makes one.
/// </remarks>
public sealed class World
{
    static readonly AsyncLocal<World?> current = new();

    /// <summary>The world of the calling test or host; made (with a fresh app state) when there is none yet.</summary>
    public static World Current => current.Value ?? Bind(new World(new AppState()));

    /// <summary>The current world if there is one; never makes one (for code that may run off the frame thread).</summary>
    internal static World? Ambient => current.Value;

    static World Bind(World world)
    {
        current.Value = world;
        return world;
    }

    /// <summary>What this world shares with the worlds before and after it in the same host or test.</summary>
    public AppState App { get; }

    internal StateSlots Slots { get; } = new();

    readonly List<GameObject> objects = new(256);
    readonly List<Behaviour> behaviours = new(256);
    readonly List<Behaviour> startQueue = new(64);
    readonly List<object> destroyQueue = new(32);
    readonly List<(object Target, double At)> delayedDestroys = new();
    readonly List<(GameObject Obj, bool Tree)> deferredSync = new();
    readonly Scene persistentScene = new("DontDestroyOnLoad") { IsLoaded = true };
    int deferDepth;
    double fixedAccumulator;
    (string Name, AsyncOperation? Op)? pendingScene;

    readonly List<Task> localWork = new();

    public FrameClock Clock { get; } = new();
    /// <summary>What the host registered for the game to find by type.</summary>
    public ServiceRegistry Services { get; } = new();
    public CoroutineScheduler Coroutines { get; }
    public PhysicsWorld Physics { get; }
    public Scene ActiveScene { get; private set; }
    internal Scene? BuildingScene { get; private set; }
    public bool IsQuitting { get; private set; }

    /// <summary>Runs after input is read, before the fixed steps (UI event dispatch lives here).</summary>
    public event Action? EarlyUpdate;

    /// <summary>Runs after the host fed the input and before <see cref="EarlyUpdate"/>: where recorded input replaces it, so the UI sees it too.</summary>
    public event Action? InputOverride;

    /// <summary>Asked before each frame: the seconds the frame lasts in place of the host's (a replay's recorded frame), or null.</summary>
    public Func<double?>? FrameTimeOverride { get; set; }

    /// <summary>Runs after LateUpdate: the audio clock advances here.</summary>
    public event Action? PostLateUpdate;

    /// <summary>Draws the frame (set by a windowed host).</summary>
    public event Action? Render;

    /// <summary>Raised once when the world ends (host shutdown).</summary>
    public event Action? Disposing;

    World(AppState app)
    {
        App = app;
        Coroutines = new CoroutineScheduler(Clock);
        Physics = new PhysicsWorld(Clock);
        ActiveScene = new Scene("Untitled") { IsLoaded = true };
    }

    /// <summary>
    /// Notes work on this machine (a file read, a decode) whose end the frames wait for; a host
    /// with a simulated clock waits for it, so a run takes the same frames however fast the disk is.
    /// Network work is not noted: a slow server is meant to take game time.
    /// </summary>
    public void TrackLocalWork(Task work)
    {
        lock (localWork) localWork.Add(work);
    }

    /// <summary>Blocks until the noted local work has ended (at most <paramref name="timeout"/>); false on time-out.</summary>
    public bool WaitForLocalWork(TimeSpan timeout)
    {
        Task[] pending;
        lock (localWork)
        {
            localWork.RemoveAll(static t => t.IsCompleted);
            if (localWork.Count == 0) return true;
            pending = localWork.ToArray();
        }
        try { return Task.WaitAll(pending, timeout); }
        catch (AggregateException) { return true; }
    }

    /// <summary>
    /// Ends the current world (its objects are dropped without callbacks) and makes an empty one
    /// current that keeps the same <see cref="App"/> state.
    /// </summary>
    public static World Reset()
    {
        var old = current.Value;
        old?.Disposing?.Invoke();
        old?.DropAll();
        return Bind(new World(old?.App ?? new AppState()));
    }

    /// <summary>
    /// Makes a new world with a new app state current and leaves the world that was current
    /// alone (a task started from a test inherits the test's world; this one starts apart).
    /// </summary>
    public static World StartFresh() => Bind(new World(new AppState()));

    /// <summary>Makes this world the current one of the calling thread and the tasks it starts.</summary>
    public void MakeCurrent()
    {
        if (current.Value != this) current.Value = this;
    }

    /// <summary>This world's state of a subsystem, made by <paramref name="create"/> on first use.</summary>
    internal T Local<T>(Func<World, T> create) where T : class => Slots.Get(this, create);

    public IReadOnlyList<GameObject> AllObjects => objects;

    // The old world's objects get no callbacks, but every reference to them must read as absent
    // (a manager's static instance from an earlier world would otherwise look alive).
    void DropAll()
    {
        foreach (var o in objects)
        {
            o.destroyed = true;
            foreach (var c in o.components)
            {
                c.destroyed = true;
                if (c is Behaviour b) b.stage = LifecycleStage.Destroyed;
            }
        }
        objects.Clear();
        behaviours.Clear();
    }

    // ---- the frame ---------------------------------------------------------------

    /// <summary>
    /// One frame: starts → fixed steps (FixedUpdate, physics, contacts) → Update → routines →
    /// LateUpdate → post-late hooks (audio) → draw → deferred destroys → scene swap.
    /// </summary>
    public void Frame(double realDelta)
    {
        // A recorded run played back: the frame lasts as long as the recorded one did.
        if (FrameTimeOverride?.Invoke() is double recorded) realDelta = recorded;
        Clock.BeginFrame(realDelta);
        WebRequest.PublishCompleted(App); // downloads finish between frames, never inside one
        InputOverride?.Invoke();
        EarlyUpdate?.Invoke();
        RunStarts();
        RunFixedSteps();
        RunStarts();
        RunPhase(UpdateFlags.Update);
        Coroutines.Step();
        RunPhase(UpdateFlags.LateUpdate);
        PostLateUpdate?.Invoke();
        Render?.Invoke();
        EndOfFrame();
    }

    void RunFixedSteps()
    {
        float step = Clock.FixedDeltaTime;
        if (step <= 0f) return;
        fixedAccumulator += Clock.FrameDelta;
        int steps = 0;
        while (fixedAccumulator >= step - 1e-7 && steps < Clock.MaxFixedStepsPerFrame)
        {
            Clock.inFixedStep = true;
            Clock.fixedElapsed += step;
            try
            {
                RunPhase(UpdateFlags.FixedUpdate);
                Physics.AdvanceTo(Clock.fixedElapsed);
            }
            finally
            {
                Clock.inFixedStep = false;
            }
            fixedAccumulator -= step;
            steps++;
        }
        if (steps == Clock.MaxFixedStepsPerFrame) fixedAccumulator = Math.Min(fixedAccumulator, step);
        // Bring the bodies up to the frame's own time: a velocity or gravity that Update sets
        // then starts from this very moment instead of from the last whole fixed step.
        if (Physics.FollowFrameTime && fixedAccumulator > 0) Physics.AdvanceTo(Clock.fixedElapsed + fixedAccumulator);
    }

    void RunPhase(UpdateFlags phase)
    {
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if ((b.flags & phase) == 0 || b.destroyed || !b.enabledInvoked || b.stage != LifecycleStage.Started) continue;
            try
            {
                switch (phase)
                {
                    case UpdateFlags.Update: b.Update(); break;
                    case UpdateFlags.FixedUpdate: b.FixedUpdate(); break;
                    case UpdateFlags.LateUpdate: b.LateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                LogException(b, phase.ToString(), e);
            }
        }
    }

    void RunStarts()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            b.startQueued = false;
            if (b.destroyed || b.stage != LifecycleStage.Awoken || !b.IsActiveAndEnabled) continue;
            b.stage = LifecycleStage.Started;
            long began = StartTrace.Enabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            try { b.Start(); }
            catch (Exception e) { LogException(b, "Start", e); }
            if (began != 0) StartTrace.Slow(began, b, "Start");
        }
        startQueue.Clear();
    }

    void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = Clock.elapsed;
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].At > now) continue;
                destroyQueue.Add(delayedDestroys[i].Target);
                delayedDestroys.RemoveAt(i);
            }
        }
        // Destroying may queue more (OnDestroy handlers); drain until empty.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case GameObject g: DestroyTree(g, true); break;
                case Behaviour b: DestroyComponent(b); break;
                case Component c: DestroyComponent(c); break;
            }
        }
        if (destroyQueue.Count > 0)
        {
            destroyQueue.Clear();
            Compact();
        }
        if (pendingScene is { } request) AdvanceSceneLoad(request);
    }

    void Compact()
    {
        objects.RemoveAll(static o => o.destroyed);
        behaviours.RemoveAll(static b => b.destroyed);
    }

    // ---- registration and lifecycle ----------------------------------------------

    internal void Register(GameObject obj)
    {
        objects.Add(obj);
        (obj.scene ?? ActiveScene).roots.Add(obj);
    }

    internal void ComponentAdded(Component c)
    {
        if (c is not Behaviour b) { Physics.ComponentAdded(c); return; }
        b.flags = UpdateFlagCache.For(b.GetType());
        behaviours.Add(b);
        Physics.ComponentAdded(c);
        if (deferDepth > 0) { deferredSync.Add((c.gameObject, false)); return; }
        SyncBehaviour(b, c.gameObject.ActiveInHierarchy);
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (b.destroyed || b.gameObject == null) return;
        if (deferDepth > 0) { deferredSync.Add((b.gameObject, false)); return; }
        SyncBehaviour(b, b.gameObject.ActiveInHierarchy);
    }

    internal void HierarchyActiveChanged(GameObject obj, bool nowActive)
    {
        if (deferDepth > 0) { deferredSync.Add((obj, true)); return; }
        SyncTree(obj);
    }

    void SyncTree(GameObject g)
    {
        SyncObject(g);
        var children = g.Transform.children;
        for (int i = 0; i < children.Count; i++) SyncTree(children[i].GameObject);
    }

    void SyncObject(GameObject g)
    {
        if (g.destroyed) return;
        bool active = g.ActiveInHierarchy;
        var list = g.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b) SyncBehaviour(b, active);
        if (!active) Coroutines.StopAllOn(g);
    }

    void SyncBehaviour(Behaviour b, bool active)
    {
        if (b.destroyed) return;
        if (active && b.stage == LifecycleStage.Created)
        {
            b.stage = LifecycleStage.Awoken;
            long began = StartTrace.Enabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            try { b.Awake(); }
            catch (Exception e) { LogException(b, "Awake", e); }
            if (began != 0) StartTrace.Slow(began, b, "Awake");
            if (b.destroyed || !b.gameObject.ActiveInHierarchy) return;
        }
        bool shouldEnable = active && b.Enabled && !b.destroyed && b.stage != LifecycleStage.Created;
        if (shouldEnable && !b.enabledInvoked)
        {
            b.enabledInvoked = true;
            try { b.OnEnable(); }
            catch (Exception e) { LogException(b, "OnEnable", e); }
            if (b.stage == LifecycleStage.Awoken && !b.startQueued)
            {
                b.startQueued = true;
                startQueue.Add(b);
            }
        }
        else if (!shouldEnable && b.enabledInvoked)
        {
            b.enabledInvoked = false;
            try { b.OnDisable(); }
            catch (Exception e) { LogException(b, "OnDisable", e); }
        }
    }

    /// <summary>Holds Awake/OnEnable of everything created inside the scope until it ends, so builders can set fields first.</summary>
    public IDisposable DeferLifecycle()
    {
        deferDepth++;
        return new DeferScope(this);
    }

    sealed class DeferScope(World world) : IDisposable
    {
        bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            world.EndDefer();
        }
    }

    void EndDefer()
    {
        if (--deferDepth > 0) return;
        for (int i = 0; i < deferredSync.Count; i++)
        {
            var (obj, tree) = deferredSync[i];
            if (tree) SyncTree(obj); else SyncObject(obj);
        }
        deferredSync.Clear();
    }

    // ---- destroy ------------------------------------------------------------------

    internal void QueueDestroy(object target, float delay)
    {
        if (delay > 0f)
        {
            delayedDestroys.Add((target, Clock.elapsed + delay));
            return;
        }
        if (target is GameObject g)
        {
            if (g.destroyQueued) return;
            g.destroyQueued = true;
        }
        destroyQueue.Add(target);
    }

    void DestroyTree(GameObject g, bool detach)
    {
        if (g.destroyed) return;
        var list = g.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.enabledInvoked) continue;
            b.enabledInvoked = false;
            try { b.OnDisable(); }
            catch (Exception e) { LogException(b, "OnDisable", e); }
        }
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is Behaviour b && b.stage is LifecycleStage.Awoken or LifecycleStage.Started)
            {
                try { b.OnDestroy(); }
                catch (Exception e) { LogException(b, "OnDestroy", e); }
            }
            if (c is Behaviour bb) bb.stage = LifecycleStage.Destroyed;
            c.destroyed = true;
            Physics.ComponentRemoved(c);
        }
        Coroutines.StopAllOn(g);
        g.destroyed = true;
        var children = g.Transform.children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyTree(children[i].GameObject, false);
        if (detach)
        {
            if (g.Transform.Parent == null) g.scene?.roots.Remove(g);
            else g.Transform.DetachRaw();
        }
    }

    void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (b.enabledInvoked)
            {
                b.enabledInvoked = false;
                try { b.OnDisable(); }
                catch (Exception e) { LogException(b, "OnDisable", e); }
            }
            if (b.stage is LifecycleStage.Awoken or LifecycleStage.Started)
            {
                try { b.OnDestroy(); }
                catch (Exception e) { LogException(b, "OnDestroy", e); }
            }
            b.stage = LifecycleStage.Destroyed;
            Coroutines.StopAll(b);
        }
        c.destroyed = true;
        Physics.ComponentRemoved(c);
        c.gameObject.components.Remove(c);
    }

    // ---- scenes ---------------------------------------------------------------------

    internal void RequestScene(string name, AsyncOperation? op) => pendingScene = (name, op);

    void AdvanceSceneLoad((string Name, AsyncOperation? Op) request)
    {
        var op = request.Op;
        if (op != null)
        {
            op.framesLoaded++;
            op.Progress = Math.Min(0.9f, op.framesLoaded * 0.3f);
            if (op.Progress < 0.9f || !op.AllowSceneActivation) return;
        }
        pendingScene = null;
        LoadNow(request.Name);
        op?.Complete();
    }

    /// <summary>Builds a scene at once, dropping the current one (hosts and tests use this for the first scene).</summary>
    public void LoadNow(string name)
    {
        if (!SceneManager.TryGetBuilder(App, name, out var builder))
        {
            Log.Error($"[SceneManager] Scene '{name}' couldn't be loaded because it has not been registered.");
            return;
        }
        var old = ActiveScene;
        foreach (var root in old.roots.ToArray()) DestroyTree(root, false);
        old.roots.Clear();
        old.IsLoaded = false;
        Compact();
        var scene = new Scene(name);
        ActiveScene = scene;
        BuildingScene = scene;
        using (DeferLifecycle())
        {
            try { builder(scene); }
            catch (Exception e) { Log.Error($"[SceneManager] building '{name}' failed: {e}"); }
            finally { BuildingScene = null; }
        }
        scene.IsLoaded = true;
        SceneManager.RaiseLoaded(this, scene);
    }

    internal void MarkPersistent(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        if (root.scene == persistentScene) return;
        root.scene?.roots.Remove(root);
        SetSceneTree(root, persistentScene);
        persistentScene.roots.Add(root);
    }

    internal void MoveToScene(GameObject obj, Scene? scene) => SetSceneTree(obj, scene);

    static void SetSceneTree(GameObject g, Scene? scene)
    {
        g.scene = scene;
        foreach (var c in g.Transform.children) SetSceneTree(c.GameObject, scene);
    }

    internal void RootsChanged(Transform t)
    {
        var g = t.GameObject;
        var scene = g.scene ?? ActiveScene;
        if (t.Parent == null) { if (!scene.roots.Contains(g)) scene.roots.Add(g); }
        else scene.roots.Remove(g);
        // A child moved under a persistent root becomes persistent with it.
        if (t.Parent != null && t.Root.GameObject.scene == persistentScene) SetSceneTree(g, persistentScene);
    }

    internal int RootIndex(Transform t) => (t.GameObject.scene ?? ActiveScene).roots.IndexOf(t.GameObject);

    internal void SetRootIndex(Transform t, int index)
    {
        var roots = (t.GameObject.scene ?? ActiveScene).roots;
        roots.Remove(t.GameObject);
        roots.Insert(Math.Clamp(index, 0, roots.Count), t.GameObject);
    }

    // ---- queries --------------------------------------------------------------------

    internal GameObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            string rootName = nameOrPath[..slash];
            string rest = nameOrPath[(slash + 1)..];
            foreach (var scene in LoadedScenes())
                foreach (var root in scene.roots)
                {
                    if (root.Name != rootName || root.destroyed) continue;
                    var t = root.Transform.Find(rest);
                    if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            return null;
        }
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.destroyed && o.Name == nameOrPath && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.destroyed && o.Tag == tag && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.destroyed && o.Tag == tag && o.ActiveInHierarchy) list.Add(o);
        }
        return list.ToArray();
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.destroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.destroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.components)
                if (c is T t && !c.destroyed) list.Add(t);
        }
        return list.ToArray();
    }

    IEnumerable<Scene> LoadedScenes()
    {
        yield return ActiveScene;
        yield return persistentScene;
    }

    // ---- application events -----------------------------------------------------------

    public void SendApplicationPause(bool paused)
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.destroyed || b.stage == LifecycleStage.Created) continue;
            try { b.OnApplicationPause(paused); }
            catch (Exception e) { LogException(b, "OnApplicationPause", e); }
        }
    }

    public void SendApplicationQuit()
    {
        IsQuitting = true;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.destroyed || b.stage == LifecycleStage.Created) continue;
            try { b.OnApplicationQuit(); }
            catch (Exception e) { LogException(b, "OnApplicationQuit", e); }
        }
    }

    /// <summary>Calls a contact callback, logging instead of letting an exception escape the physics step.</summary>
    internal static void SafeCall(Behaviour b, string what, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { LogException(b, what, e); }
    }

    static void LogException(Behaviour b, string phase, Exception e)
        => Log.Error($"[{b.GetType().Name}.{phase}] on '{b.gameObject?.Name}': {e}");
}

static class UpdateFlagCache
{
    static readonly Dictionary<Type, UpdateFlags> cache = new();

    public static UpdateFlags For(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var f)) return f;
            f = UpdateFlags.None;
            if (Overrides(type, "Update")) f |= UpdateFlags.Update;
            if (Overrides(type, "FixedUpdate")) f |= UpdateFlags.FixedUpdate;
            if (Overrides(type, "LateUpdate")) f |= UpdateFlags.LateUpdate;
            cache[type] = f;
            return f;
        }
    }

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
