using Mirvane.Engine;

namespace Mirvane.Game.Content;

/// <summary>
/// Keeps one copy of each named persistent object across scene loads: the first object of a
/// name stays, a later one with the same name destroys itself at once.
/// </summary>
internal sealed class PersistentByName : Behaviour
{
    public static readonly Dictionary<string, GameObject> cache = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        if (cache.TryGetValue(GameObject.Name, out var existing) && existing != GameObject && IsInThisWorld(existing))
        {
            GameObject.SetActive(false);
            GameObject.Destroy(GameObject);
            return;
        }
        GameObject.DontDestroyOnLoad(GameObject);
        cache[GameObject.Name] = GameObject;
    }

    // An entry left by an ended world (tests start fresh worlds) no longer counts.
    static bool IsInThisWorld(GameObject obj) => obj.IsAlive() && World.Current.AllObjects.Contains(obj);
}
