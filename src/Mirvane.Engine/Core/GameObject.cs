using System.Numerics;

namespace Mirvane.Engine.Core;

/// <summary>
/// A named node of a scene: a transform plus components. Destroying it is deferred to the
/// end of the frame; afterwards <see cref="IsAlive"/> is false and every holder must treat the
/// reference as absent.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new(4);
    internal bool activeSelf = true;
    internal bool destroyed;
    internal bool destroyQueued;
    internal bool persistent;
    internal Scene? scene;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public int Layer { get; set; }

    public GameObject(string name = "GameObject") : this(name, World.Current.BuildingScene ?? World.Current.ActiveScene) { }

    internal GameObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform();
        Transform.gameObject = this;
        components.Add(Transform);
        this.scene = scene;
        World.Current.Register(this);
    }

    /// <summary>Creates an object with the given components already attached.</summary>
    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active and it is not destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    public Scene? Scene => scene;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) World.Current.HierarchyActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        c.gameObject = this;
        components.Add(c);
        World.Current.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in Transform.children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => destroyed ? $"{Name} (destroyed)" : Name;

    // ---- world queries -------------------------------------------------------------

    /// <summary>Finds an active object by name, or by a path "Root/Child/Leaf".</summary>
    public static GameObject? Find(string nameOrPath) => World.Current.Find(nameOrPath);

    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectsOfType<T>(includeInactive);

    /// <summary>Destroys the object (and its children) at the end of this frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj.IsAlive()) World.Current.QueueDestroy(obj!, delay);
    }

    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component == null || component.destroyed) return;
        if (component is Transform) { Destroy(component.GameObject, delay); return; }
        World.Current.QueueDestroy(component, delay);
    }

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => World.Current.MarkPersistent(obj);

    /// <summary>Copies an object tree; references inside the tree point at the copies.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        => ObjectCloner.Clone(original, parent, worldPositionStays, null, null);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => ObjectCloner.Clone(original, parent, false, position, rotation);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = ObjectCloner.Clone(original.GameObject, parent, false, null, null);
        int index = original.GameObject.components.IndexOf(original);
        return (T)copy.components[index];
    }
}

public static class AliveExtensions
{
    /// <summary>The one liveness test: false for null and for destroyed objects.</summary>
    public static bool IsAlive(this GameObject? obj) => obj is { destroyed: false };

    /// <summary>False for null, destroyed components and components of destroyed objects.</summary>
    public static bool IsAlive(this Component? c) => c is { destroyed: false } && c.gameObject is { destroyed: false };
}
