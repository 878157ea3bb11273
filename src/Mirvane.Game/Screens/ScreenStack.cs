using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens;

/// <summary>
/// The game's popups and the screen they open over, by type. A popup opens through
/// <see cref="Open{T}"/> on the screen shown now (the home screen, else the level's overlay),
/// joins the stack when it shows and leaves it when it is hidden or destroyed. The Back key
/// closes the open popup that comes first in <see cref="BackKeyOrder"/>, else the top-most one.
/// </summary>
internal sealed class ScreenStack
{
    /// <summary>
    /// Popups the Back key closes before any other, first open one first. Still to come in this
    /// order: the event popup at the end.
    /// </summary>
    public static readonly IReadOnlyList<Type> BackKeyOrder = Array.AsReadOnly(new[]
    {
        typeof(ExitPopUp), typeof(MessagePopup), typeof(Economy.Shop), typeof(Home.FreeVideo), typeof(Economy.AdsPurchase), typeof(Home.LanguageSelection), typeof(Tips), typeof(Social.BoardManager), typeof(Home.DailyGift), typeof(Challenge), typeof(Credit),
        typeof(Home.UnlockPushSong), typeof(Home.CalibrationScreen),
    });

    readonly GameServices game;
    readonly Dictionary<Type, Func<GameServices, PopupUI>> builders = new();
    readonly Dictionary<string, Type> byObjectName = new(StringComparer.Ordinal);
    readonly List<PopupUI> open = new();
    readonly List<IPopupHost> hosts = new();

    public ScreenStack(GameServices game) => this.game = game;

    /// <summary>A popup has shown (its entrance begins); tests read what the player is told here.</summary>
    public event Action<PopupUI>? Opened;

    // ---- what can be opened -------------------------------------------------------------------

    /// <summary>Registers how popups of type <typeparamref name="T"/> are built; a type is registered once.</summary>
    /// <param name="objectName">The popup's object name (the name <c>--popup</c> takes).</param>
    public void Register<T>(string objectName, Func<GameServices, T> build) where T : PopupUI
    {
        if (!builders.TryAdd(typeof(T), build)) throw new InvalidOperationException($"the popup {typeof(T).Name} is registered already");
        byObjectName[objectName] = typeof(T);
    }

    public bool CanOpen<T>() where T : PopupUI => builders.ContainsKey(typeof(T));

    /// <summary>Object names of the popups that can be opened (for <c>--popup</c>).</summary>
    public IEnumerable<string> Names => byObjectName.Keys;

    // ---- the screen popups open over ------------------------------------------------------------

    /// <summary>The screen popups open over: the home screen if one is shown, else the level's overlay; null between scenes.</summary>
    public IPopupHost? Host
    {
        get
        {
            IPopupHost? other = null;
            for (int i = hosts.Count - 1; i >= 0; i--)
            {
                var h = hosts[i];
                if (h is Component c && !c.IsAlive()) { hosts.RemoveAt(i); continue; }
                if (h.IsHomeScreen) return h;
                other ??= h;
            }
            return other;
        }
    }

    /// <summary>A screen that popups can open over has come up (the home screen, a level's overlay).</summary>
    public void AddHost(IPopupHost host)
    {
        if (!hosts.Contains(host)) hosts.Add(host);
    }

    public void RemoveHost(IPopupHost host) => hosts.Remove(host);

    // ---- opening and finding ----------------------------------------------------------------

    /// <summary>
    /// Builds a popup of type <typeparamref name="T"/> over the screen shown now; it has woken
    /// when this returns. Null (logged) when no screen is shown to open it over. A type nobody
    /// registered is a fault of the caller and throws.
    /// </summary>
    public T? Open<T>() where T : PopupUI
    {
        if (!builders.TryGetValue(typeof(T), out var build)) throw new InvalidOperationException($"no popup {typeof(T).Name} is registered");
        var parent = Host?.PopupParent;
        if (parent == null)
        {
            Log.Warning($"[Screens] {typeof(T).Name}: no home screen or HUD to open it over");
            return null;
        }
        using (game.World.DeferLifecycle())
        {
            var popup = (T)build(game);
            popup.Game = game;
            popup.Transform.SetParent(parent, false);
            return popup;
        }
    }

    /// <summary>Opens the message popup with a text and what its closing does (<see cref="MessagePopup.StayHere"/> and the others).</summary>
    public void ShowMessage(string msg, int setFunc = MessagePopup.StayHere)
    {
        var popup = Open<MessagePopup>();
        if (popup == null) { Log.Warning("[Util] ShowMessage: " + msg); return; }
        popup.Set(msg, setFunc);
    }

    /// <summary>Opens the popup of that object name (the <c>--popup</c> option, to look at one); null when none has it.</summary>
    public PopupUI? OpenByObjectName(string name)
    {
        if (!byObjectName.TryGetValue(name, out var type)) return null;
        var open = typeof(ScreenStack).GetMethod(nameof(Open))!.MakeGenericMethod(type);
        return (PopupUI?)open.Invoke(this, null);
    }

    /// <summary>The shown popup of type <typeparamref name="T"/> (also while it goes), or null.</summary>
    public T? Find<T>() where T : PopupUI
    {
        for (int i = open.Count - 1; i >= 0; i--)
            if (open[i] is T p && p.IsAlive()) return p;
        return null;
    }

    public bool IsOpen<T>() where T : PopupUI => Find<T>() != null;

    /// <summary>The popup opened last of those shown and not already going, or null.</summary>
    public PopupUI? Top
    {
        get
        {
            for (int i = open.Count - 1; i >= 0; i--)
                if (open[i].IsAlive() && !open[i].IsExiting) return open[i];
            return null;
        }
    }

    /// <summary>The shown popups, first opened first.</summary>
    public IReadOnlyList<PopupUI> Popups => open.Where(p => p.IsAlive()).ToArray();

    // ---- the Back key -------------------------------------------------------------------------

    /// <summary>Closes the popup the Back key is for: the first open one in <see cref="BackKeyOrder"/>, else the top one. False when none is open.</summary>
    public bool CloseForBackKey()
    {
        foreach (var type in BackKeyOrder)
            for (int i = open.Count - 1; i >= 0; i--)
            {
                var p = open[i];
                if (p.GetType() != type || !p.IsAlive() || p.IsExiting) continue;
                p.OnBackKey();
                return true;
            }
        if (Top is not { } top) return false;
        top.OnBackKey();
        return true;
    }

    // ---- what popups tell ---------------------------------------------------------------------

    internal void Shown(PopupUI popup)
    {
        if (open.Contains(popup)) return;
        open.Add(popup);
        Opened?.Invoke(popup);
    }

    internal void Gone(PopupUI popup) => open.Remove(popup);
}
