namespace Mirvane.Engine.Core;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    public string Name { get; }
    public bool IsLoaded { get; internal set; }

    internal Scene(string name) => Name = name;

    public IReadOnlyList<GameObject> RootObjects => roots;

    public override string ToString() => Name;
}

/// <summary>Progress of a background scene load; activation can be held back.</summary>
public sealed class AsyncOperation : IYieldInstruction
{
    internal int framesLoaded;

    public string SceneName { get; }

    /// <summary>0..0.9 while loading; 1 once activated.</summary>
    public float Progress { get; internal set; }

    /// <summary>While false the load stops at 0.9 and the old scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    public event Action<AsyncOperation>? Completed;

    internal AsyncOperation(string name) => SceneName = name;

    bool IYieldInstruction.KeepWaiting => !IsDone;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Builds scenes by name from registered code builders and swaps them at the end of a frame.
/// Builders belong to the app state of the current world (a test registers its own); the
/// loaded event belongs to the world.
/// </summary>
public static class SceneManager
{
    sealed class Registry
    {
        public readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
        // The world each name was registered from: one start of the game registers a name once.
        public readonly Dictionary<string, WeakReference<World>> RegisteredBy = new(StringComparer.Ordinal);
    }

    sealed class Events
    {
        public Action<Scene>? SceneLoaded;
    }

    static Dictionary<string, Action<Scene>> Builders => BuildersOf(World.Current.App);

    static Registry RegistryOf(AppState app) => app.Slots.Get(static () => new Registry());

    static Dictionary<string, Action<Scene>> BuildersOf(AppState app) => RegistryOf(app).Builders;

    static Events EventsOf(World world) => world.Local(static _ => new Events());

    /// <summary>Raised after a scene was built and activated, before its objects' first Update.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => EventsOf(World.Current).SceneLoaded += value;
        remove => EventsOf(World.Current).SceneLoaded -= value;
    }

    public static Scene ActiveScene => World.Current.ActiveScene;

    /// <summary>
    /// Registers the builder of the scene <paramref name="name"/>. A world registers a name once
    /// (a second registration from the same world throws); a later world (a new start of the
    /// game on the same app) registers its own builder in place of the earlier one.
    /// </summary>
    public static void Register(string name, Action<Scene> builder)
    {
        var world = World.Current;
        var registry = RegistryOf(world.App);
        lock (registry)
        {
            if (registry.RegisteredBy.TryGetValue(name, out var by) && by.TryGetTarget(out var owner) && owner == world)
                throw new InvalidOperationException($"the scene '{name}' is registered already");
            registry.Builders[name] = builder;
            registry.RegisteredBy[name] = new WeakReference<World>(world);
        }
    }

    public static bool Exists(string name) => Builders.ContainsKey(name);

    public static IEnumerable<string> Names => Builders.Keys;

    /// <summary>Replaces the current scene with the named one at the end of this frame.</summary>
    public static void LoadScene(string name) => World.Current.RequestScene(name, null);

    public static AsyncOperation LoadSceneAsync(string name)
    {
        var op = new AsyncOperation(name);
        World.Current.RequestScene(name, op);
        return op;
    }

    internal static bool TryGetBuilder(AppState app, string name, out Action<Scene> builder) => BuildersOf(app).TryGetValue(name, out builder!);

    internal static void RaiseLoaded(World world, Scene scene) => EventsOf(world).SceneLoaded?.Invoke(scene);
}

/// <summary>Object templates by path ("Prefabs/Shop"): builders that create a fresh object tree (kept in the app state, as scenes are).</summary>
public static class Templates
{
    sealed class Registry
    {
        public readonly Dictionary<string, Func<GameObject>> Builders = new(StringComparer.Ordinal);
    }

    static Dictionary<string, Func<GameObject>> Builders => World.Current.App.Slots.Get(static () => new Registry()).Builders;

    public static void Register(string path, Func<GameObject> builder) => Builders[path] = builder;

    public static bool Exists(string path) => Builders.ContainsKey(path);

    /// <summary>Every registered path (for messages that list what there is).</summary>
    public static IReadOnlyCollection<string> Paths => Builders.Keys;

    /// <summary>Creates the template's object tree, or logs a warning and returns null when the path is unknown.</summary>
    public static GameObject? Create(string path, Transform? parent = null)
    {
        if (!Builders.TryGetValue(path, out var build))
        {
            Log.Warning($"[Templates] no template at '{path}'");
            return null;
        }
        using (World.Current.DeferLifecycle())
        {
            var obj = build();
            if (parent != null) obj.Transform.SetParent(parent, false);
            return obj;
        }
    }
}
