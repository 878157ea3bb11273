using Mirvane.Engine;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// Base of a component of which one instance must always be reachable (SingletonMono): asking for
/// it finds one in the world or makes an object "[@" + the type's name + "]" with one. Each world
/// keeps its own, so worlds side by side (tests) do not share one.
/// </summary>
internal abstract class SingletonMono<T> : Behaviour where T : Behaviour, new()
{
    sealed class Slot
    {
        public T? Singleton;
    }

    /// <summary>The instance of the current world, found or made.</summary>
    public static T Instance
    {
        get
        {
            var slot = SlotOf(World.Current);
            if (slot.Singleton.IsAlive()) return slot.Singleton!;
            slot.Singleton = GameObject.FindObjectOfType<T>(true);
            if (slot.Singleton.IsAlive()) return slot.Singleton!;
            slot.Singleton = new GameObject("[@" + typeof(T).Name + "]").AddComponent<T>();
            return slot.Singleton;
        }
    }

    /// <summary>Same as <see cref="Instance"/>.</summary>
    public static T instance => Instance;

    /// <summary>Whether an instance is known and alive.</summary>
    public static bool IsInstanceValid => SlotOf(World.Current).Singleton.IsAlive();

    /// <summary>The instance of the current world when one exists (found, not made).</summary>
    protected static T? FindExisting()
    {
        var slot = SlotOf(World.Current);
        if (!slot.Singleton.IsAlive()) slot.Singleton = GameObject.FindObjectOfType<T>(true);
        return slot.Singleton.IsAlive() ? slot.Singleton : null;
    }

    static Slot SlotOf(World world)
    {
        if (world.Services.Find<Slot>() is { } slot) return slot;
        slot = new Slot();
        world.Services.Register(slot);
        return slot;
    }
}
