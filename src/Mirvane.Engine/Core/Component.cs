namespace Mirvane.Engine.Core;

/// <summary>A part of a <see cref="GameObject"/>. Plain components have no lifecycle of their own.</summary>
public abstract class Component
{
    internal GameObject gameObject = null!;
    internal bool destroyed;

    public GameObject GameObject => gameObject;
    public Transform Transform => gameObject.Transform;
    public string Name { get => gameObject.Name; set => gameObject.Name = value; }
    public string Tag { get => gameObject.Tag; set => gameObject.Tag = value; }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => gameObject.Tag == tag;

    /// <summary>Called on the copy after an object tree was instantiated, with the original.</summary>
    protected internal virtual void OnCloned(Component original) { }

    public override string ToString() => $"{GetType().Name} on {gameObject?.Name}";
}
