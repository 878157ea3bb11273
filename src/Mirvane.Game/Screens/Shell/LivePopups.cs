using Mirvane.Engine;

namespace Mirvane.Game.Screens.Shell;

/// <summary>
/// The live instance of each simple popup in one world (what other screens ask to know whether
/// a popup is open). A destroyed popup counts as absent.
/// </summary>
internal sealed class LivePopups
{
    readonly Dictionary<Type, PopupUI> live = new();

    public static LivePopups Of(World world)
    {
        var found = world.Services.Find<LivePopups>();
        if (found != null) return found;
        found = new LivePopups();
        world.Services.Register(found);
        return found;
    }

    /// <summary>The live popup of type <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : PopupUI => Get(typeof(T)) as T;

    PopupUI? Get(Type type) => live.TryGetValue(type, out var p) && p.IsAlive() ? p : null;

    /// <summary>Makes <paramref name="popup"/> the live one of its type (a later one replaces an earlier one).</summary>
    public void Set(PopupUI popup) => live[popup.GetType()] = popup;

    /// <summary>Makes <paramref name="popup"/> the live one unless another of its type is alive; false then.</summary>
    public bool TryClaim(PopupUI popup)
    {
        var other = Get(popup.GetType());
        if (other != null && !ReferenceEquals(other, popup)) return false;
        live[popup.GetType()] = popup;
        return true;
    }
}
