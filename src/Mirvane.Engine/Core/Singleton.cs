namespace Mirvane.Engine.Core;

/// <summary>The rule for managers that live for the whole run: the first one wins.</summary>
public static class Singleton
{
    /// <summary>
    /// Makes <paramref name="self"/> the instance and keeps it across scene loads, unless a live
    /// instance exists already: then the newcomer destroys its own object and this returns false.
    /// </summary>
    public static bool Claim<T>(ref T? instance, T self) where T : Behaviour
    {
        if (instance.IsAlive() && !ReferenceEquals(instance, self))
        {
            GameObject.Destroy(self.GameObject);
            return false;
        }
        instance = self;
        GameObject.DontDestroyOnLoad(self.GameObject);
        return true;
    }
}
