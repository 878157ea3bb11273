using Mirvane.Engine;

namespace Mirvane.Game.Content;

/// <summary>
/// Keeps one copy of each named persistent object across scene loads: the first object of a
/// name stays, a later one with the same name destroys itself at once.
/// </summary>
internal sealed class PersistentByName : Behaviour
{
    protected override void Awake()
    {
        var kept = Of(World.Current);
        if (kept.TryGetValue(GameObject.Name, out var existing) && existing != GameObject && existing.IsAlive())
        {
            GameObject.SetActive(false);
            GameObject.Destroy(GameObject);
            return;
        }
        GameObject.DontDestroyOnLoad(GameObject);
        kept[GameObject.Name] = GameObject;
    }

    /// <summary>The objects kept by name in <paramref name="world"/> (each world keeps its own).</summary>
    public static Dictionary<string, GameObject> Of(World world)
    {
        var kept = world.Services.Find<KeptObjects>();
        if (kept == null) world.Services.Register(kept = new KeptObjects());
        return kept.ByName;
    }

    sealed class KeptObjects
    {
        public readonly Dictionary<string, GameObject> ByName = new(StringComparer.Ordinal);
    }
}
