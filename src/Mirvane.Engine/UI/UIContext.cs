using System.Runtime.CompilerServices;

namespace Mirvane.Engine.UI;

// Inside Mirvane.Engine a bare `Input` names the namespace, not the class.
using Input = Mirvane.Engine.Input.Input;

/// <summary>
/// The UI state of one world that outlives a single widget: which widget has the keyboard
/// focus and which one the mouse hovers, the press-sound hook, and the generated panel
/// sprites. One per world (tests run worlds side by side), created on first use.
/// </summary>
public sealed class UIContext
{
    static readonly ConditionalWeakTable<World, UIContext> contexts = new();

    readonly List<Selectable> reachable = new(32);
    Selectable? focused, hovered;

    UIContext() => Sprites = new UISprites();

    /// <summary>The context of the running world.</summary>
    public static UIContext Current => Of(World.Current);

    public static UIContext Of(World world) => contexts.GetValue(world, static _ => new UIContext());

    /// <summary>Played when a button or toggle is pressed (the game plugs in its click sound).</summary>
    public Action? PressSound { get; set; }

    /// <summary>Rounded panel and shadow pictures made once per world.</summary>
    public UISprites Sprites { get; }

    /// <summary>The widget that Enter / Space press, moved by Tab; null when none.</summary>
    public Selectable? Focused => focused.IsAlive() && focused!.IsActiveAndEnabled ? focused : null;

    /// <summary>The widget under the mouse, or null.</summary>
    public Selectable? Hovered => hovered.IsAlive() ? hovered : null;

    /// <summary>Gives the keyboard focus to a widget (null clears it).</summary>
    public void SetFocus(Selectable? target)
    {
        if (target == focused) return;
        var old = focused;
        focused = target;
        if (old.IsAlive()) old!.RefreshLook();
        if (target.IsAlive()) target!.RefreshLook();
    }

    internal void PlayPressSound()
    {
        try { PressSound?.Invoke(); }
        catch (Exception e) { Log.Error($"[UI] press sound failed: {e}"); }
    }

    /// <summary>After the pointer pass: hover looks, then the keys (Tab, Enter, Space).</summary>
    internal void Tick(GameObject? hoveredObject, List<EventSystem.CanvasEntry> entries)
    {
        var over = hoveredObject == null ? null : hoveredObject.GetComponentInParent<Selectable>();
        if (over != hovered)
        {
            var old = hovered;
            hovered = over;
            if (old.IsAlive()) old!.RefreshLook();
            if (over.IsAlive()) over!.RefreshLook();
        }
        if (focused != null && (!focused.IsAlive() || Input.PointerBegan)) SetFocus(null);
        bool tab = Input.GetKeyDown(Key.Tab);
        bool submit = Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space);
        if (!tab && !submit) return;
        CollectReachable(entries);
        if (focused != null && !reachable.Contains(focused)) SetFocus(null);
        if (tab) MoveFocus(Input.GetKey(Key.Shift) ? -1 : 1);
        else if (Focused is { } f) f.Submit();
        else if (DefaultButton() is { } d) d.Submit();
    }

    void MoveFocus(int direction)
    {
        if (reachable.Count == 0) return;
        int at = focused == null ? -1 : reachable.IndexOf(focused);
        int next = at < 0 ? (direction > 0 ? 0 : reachable.Count - 1) : (at + direction + reachable.Count) % reachable.Count;
        SetFocus(reachable[next]);
    }

    /// <summary>The top-most reachable button marked as the default one.</summary>
    Button? DefaultButton()
    {
        for (int i = reachable.Count - 1; i >= 0; i--)
            if (reachable[i] is Button { IsDefault: true } b) return b;
        return null;
    }

    /// <summary>
    /// Widgets the keyboard can reach, in drawing order: interactable ones above the top-most
    /// input-blocking layer (a popup's backdrop keeps the screen under it out of reach).
    /// </summary>
    void CollectReachable(List<EventSystem.CanvasEntry> entries)
    {
        reachable.Clear();
        for (int e = 0; e < entries.Count; e++)
        {
            var nodes = entries[e].Nodes;
            for (int i = 0; i < nodes.Count; i++)
            {
                var n = nodes[i];
                var comps = n.Obj.components;
                for (int j = 0; j < comps.Count; j++)
                {
                    switch (comps[j])
                    {
                        case InputBlocker b when b.Enabled && n.Blocks && n.Alpha > 0f:
                            reachable.Clear();
                            break;
                        case Selectable s when s.Enabled && s.Navigable && n.Interactable && n.Blocks && n.Alpha > 0.01f && s.IsInteractable():
                            if (!n.Clipped || n.Clip.Overlaps(UILayout.Bounds(n))) reachable.Add(s);
                            break;
                    }
                }
            }
        }
    }
}
