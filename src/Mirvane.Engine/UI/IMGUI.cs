using System.Numerics;

namespace Mirvane.Engine.UI;

// Inside Mirvane.Engine a bare `Input` names the namespace, not the class.
using Input = Mirvane.Engine.Input.Input;

/// <summary>A behaviour that draws immediate-mode interface each drawn frame (after the canvases).</summary>
public interface IOnGUI
{
    void OnGUI();
}

/// <summary>Look of immediate-mode text.</summary>
public sealed class GUIStyle
{
    public int FontSize { get; set; } = 16;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public Color TextColor { get; set; } = Color.White;
    public bool Bold { get; set; }

    public GUIStyle Clone() => (GUIStyle)MemberwiseClone();
}

/// <summary>
/// Immediate-mode interface in screen pixels (origin top-left): windows that can be dragged,
/// labels, boxes and buttons, called from <see cref="IOnGUI.OnGUI"/>. The calls record what to
/// draw; the window host draws it after the canvases. Input comes from <see cref="Input"/>.
/// </summary>
public static class IMGUI
{
    internal enum CommandKind { Box, Label }

    internal struct Command
    {
        public CommandKind Kind;
        public Rect Rect;
        public string Text;
        public Color Color;
        public int FontSize;
        public TextAnchor Alignment;
        public bool Bold;
    }

    // What one world's interface recorded and where its window drag stands.
    sealed class State
    {
        public readonly List<Command> Commands = new(32);
        public readonly List<IOnGUI> Drawers = new(8);
        public Vector2 Origin;
        public int CurrentWindow = -1;
        public Rect CurrentRect;
        public int DraggingWindow = -1;
        public Vector2 Grab;
        public readonly GUIStyle DefaultLabel = new();
        public Color Color = Color.White;
    }

    static State S => World.Current.Local(static _ => new State());

    public static GUIStyle DefaultLabel => S.DefaultLabel;

    /// <summary>Tint of what is drawn next (multiplies the style colour).</summary>
    public static Color Color { get => S.Color; set => S.Color = value; }

    internal static List<Command> Commands => S.Commands;

    /// <summary>Runs every enabled <see cref="IOnGUI"/> behaviour of the world and keeps what they drew.</summary>
    internal static void RunFrame()
    {
        S.Commands.Clear();
        Color = Color.White;
        S.Drawers.Clear();
        var objects = World.Current.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.destroyed || !o.ActiveInHierarchy) continue;
            var comps = o.components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is IOnGUI g && comps[j] is not Behaviour { IsActiveAndEnabled: false }) S.Drawers.Add(g);
        }
        for (int i = 0; i < S.Drawers.Count; i++)
        {
            try { S.Drawers[i].OnGUI(); }
            catch (Exception e) { Log.Error($"[IMGUI] OnGUI failed: {e}"); }
            S.Origin = Vector2.Zero;
            S.CurrentWindow = -1;
        }
    }

    /// <summary>Starts a recording outside the window host (tests; a headless run records nothing else).</summary>
    public static void BeginFrame()
    {
        S.Commands.Clear();
        Color = Color.White;
    }

    /// <summary>
    /// A window at <paramref name="rect"/>: its background and title, then <paramref name="contents"/>
    /// drawn in window coordinates. Returns the rectangle, moved when the user dragged it.
    /// </summary>
    public static Rect Window(int id, Rect rect, string title, Action<int> contents)
    {
        if (S.DraggingWindow == id)
        {
            if (Input.PointerHeld || Input.PointerEnded)
            {
                var p = Input.PointerPosition;
                rect.x = p.X - S.Grab.X;
                rect.y = p.Y - S.Grab.Y;
            }
            if (!Input.PointerHeld) S.DraggingWindow = -1;
        }
        Add(CommandKind.Box, rect, "", new Color(0.1f, 0.1f, 0.12f, 0.72f) * new Color(1f, 1f, 1f, Color.a), 0, TextAnchor.UpperLeft, false);
        if (!string.IsNullOrEmpty(title))
            Add(CommandKind.Label, new Rect(rect.x, rect.y + 2f, rect.width, 18f), title, Color, 14, TextAnchor.UpperCenter, true);
        var savedOrigin = S.Origin;
        int savedWindow = S.CurrentWindow;
        var savedRect = S.CurrentRect;
        S.Origin = new Vector2(rect.x, rect.y);
        S.CurrentWindow = id;
        S.CurrentRect = rect;
        try { contents(id); }
        finally
        {
            S.Origin = savedOrigin;
            S.CurrentWindow = savedWindow;
            S.CurrentRect = savedRect;
        }
        return rect;
    }

    /// <summary>Inside a window: pressing in <paramref name="area"/> (window coordinates) drags the window.</summary>
    public static void DragWindow(Rect area)
    {
        if (S.CurrentWindow < 0 || !Input.PointerBegan) return;
        var p = Input.PointerPosition;
        var abs = new Rect(area.x + S.Origin.X, area.y + S.Origin.Y, area.width, area.height);
        var win = S.CurrentRect;
        if (!abs.Contains(p) || !win.Contains(p)) return;
        S.DraggingWindow = S.CurrentWindow;
        S.Grab = p - new Vector2(win.x, win.y);
    }

    /// <summary>The whole window is the drag area.</summary>
    public static void DragWindow() => DragWindow(new Rect(-1e6f, -1e6f, 2e6f, 2e6f));

    public static void Label(Rect rect, string text, GUIStyle? style = null)
    {
        var s = style ?? DefaultLabel;
        Add(CommandKind.Label, Offset(rect), text, s.TextColor * Color, s.FontSize, s.Alignment, s.Bold);
    }

    public static void Box(Rect rect, string? text = null)
    {
        var r = Offset(rect);
        Add(CommandKind.Box, r, "", new Color(0f, 0f, 0f, 0.5f * Color.a), 0, TextAnchor.UpperLeft, false);
        if (!string.IsNullOrEmpty(text)) Add(CommandKind.Label, r, text, Color, DefaultLabel.FontSize, TextAnchor.MiddleCenter, false);
    }

    /// <summary>A push button; true on the frame it was clicked (released over it).</summary>
    public static bool Button(Rect rect, string text)
    {
        var r = Offset(rect);
        bool over = r.Contains(Input.PointerPosition);
        float shade = over && Input.PointerHeld ? 0.35f : 0.22f;
        Add(CommandKind.Box, r, "", new Color(shade, shade, shade + 0.03f, 0.9f * Color.a), 0, TextAnchor.UpperLeft, false);
        Add(CommandKind.Label, r, text, Color, DefaultLabel.FontSize, TextAnchor.MiddleCenter, false);
        return over && Input.PointerEnded;
    }

    /// <summary>Whether the window with <paramref name="id"/> is being dragged.</summary>
    public static bool IsDragging(int id) => S.DraggingWindow == id;

    static Rect Offset(Rect r) => new(r.x + S.Origin.X, r.y + S.Origin.Y, r.width, r.height);

    static void Add(CommandKind kind, Rect rect, string text, Color color, int size, TextAnchor align, bool bold)
        => S.Commands.Add(new Command { Kind = kind, Rect = rect, Text = text, Color = color, FontSize = size, Alignment = align, Bold = bold });

    internal static void Reset()
    {
        S.Commands.Clear();
        S.DraggingWindow = -1;
        S.Origin = Vector2.Zero;
        S.CurrentWindow = -1;
        Color = Color.White;
    }
}
