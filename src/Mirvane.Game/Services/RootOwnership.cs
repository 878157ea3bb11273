using Mirvane.Engine;

namespace Mirvane.Game.Services;

/// <summary>The rule for the lasting managers: the root's own one stays, a copy goes.</summary>
internal static class RootOwnership
{
    /// <summary>
    /// True for the manager the root holds. Any other copy (a second boot, a scene that brings
    /// its own, one made where no root exists) destroys its object and answers false.
    /// </summary>
    public static bool StaysAsRootsOwn<T>(this T service, Func<GameServices, T> own) where T : GameService
    {
        var root = service.Game ?? World.Current.Services.Find<GameServices>();
        if (root != null && ReferenceEquals(own(root), service)) return true;
        if (root == null) Log.Warning($"[{typeof(T).Name}] made outside the game's services; removed");
        else service.Game = root;
        GameObject.Destroy(service.GameObject);
        return false;
    }
}
