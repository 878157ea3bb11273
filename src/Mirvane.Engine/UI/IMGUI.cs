using System.Numerics;

namespace Mirvane.Engine;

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

    static readonly List<Command> commands = new(32);
    static readonly List<IOnGUI> drawers = new(8);
    static Vector2 origin;
    static int currentWindow = -1;
    static Rect currentRect;
    static int draggingWindow = -1;
    static Vector2 grab;

    public static GUIStyle DefaultLabel { get; } = new();

    /// <summary>Tint of what is drawn next (multiplies the style colour).</summary>
    public static Color Color { get; set; } = Color.White;

    internal static List<Command> Commands => commands;

    /// <summary>Runs every enabled <see cref="IOnGUI"/> behaviour of the world and keeps what they drew.</summary>
    internal static void RunFrame()
    {
        commands.Clear();
        Color = Color.White;
        drawers.Clear();
        var objects = World.Current.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.destroyed || !o.ActiveInHierarchy) continue;
            var comps = o.components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is IOnGUI g && comps[j] is not Behaviour { IsActiveAndEnabled: false }) drawers.Add(g);
        }
        for (int i = 0; i < drawers.Count; i++)
        {
            try { drawers[i].OnGUI(); }
            catch (Exception e) { Log.Error($"[IMGUI] OnGUI failed: {e}"); }
            origin = Vector2.Zero;
            currentWindow = -1;
        }
    }

    /// <summary>Starts a recording outside the host (tests).</summary>
    internal static void BeginFrame()
    {
        commands.Clear();
        Color = Color.White;
    }

    /// <summary>
    /// A window at <paramref name="rect"/>: its background and title, then <paramref name="contents"/>
    /// drawn in window coordinates. Returns the rectangle, moved when the user dragged it.
    /// </summary>
    public static Rect Window(int id, Rect rect, string title, Action<int> contents)
    {
        if (draggingWindow == id)
        {
            if (Input.PointerHeld || Input.PointerEnded)
            {
                var p = Input.PointerPosition;
                rect.x = p.X - grab.X;
                rect.y = p.Y - grab.Y;
            }
            if (!Input.PointerHeld) draggingWindow = -1;
        }
        Add(CommandKind.Box, rect, "", new Color(0.1f, 0.1f, 0.12f, 0.72f) * new Color(1f, 1f, 1f, Color.a), 0, TextAnchor.UpperLeft, false);
        if (!string.IsNullOrEmpty(title))
            Add(CommandKind.Label, new Rect(rect.x, rect.y + 2f, rect.width, 18f), title, Color, 14, TextAnchor.UpperCenter, true);
        var savedOrigin = origin;
        int savedWindow = currentWindow;
        var savedRect = currentRect;
        origin = new Vector2(rect.x, rect.y);
        currentWindow = id;
        currentRect = rect;
        try { contents(id); }
        finally
        {
            origin = savedOrigin;
            currentWindow = savedWindow;
            currentRect = savedRect;
        }
        return rect;
    }

    /// <summary>Inside a window: pressing in <paramref name="area"/> (window coordinates) drags the window.</summary>
    public static void DragWindow(Rect area)
    {
        if (currentWindow < 0 || !Input.PointerBegan) return;
        var p = Input.PointerPosition;
        var abs = new Rect(area.x + origin.X, area.y + origin.Y, area.width, area.height);
        var win = currentRect;
        if (!abs.Contains(p) || !win.Contains(p)) return;
        draggingWindow = currentWindow;
        grab = p - new Vector2(win.x, win.y);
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
    public static bool IsDragging(int id) => draggingWindow == id;

    static Rect Offset(Rect r) => new(r.x + origin.X, r.y + origin.Y, r.width, r.height);

    static void Add(CommandKind kind, Rect rect, string text, Color color, int size, TextAnchor align, bool bold)
        => commands.Add(new Command { Kind = kind, Rect = rect, Text = text, Color = color, FontSize = size, Alignment = align, Bold = bold });

    internal static void Reset()
    {
        commands.Clear();
        draggingWindow = -1;
        origin = Vector2.Zero;
        currentWindow = -1;
        Color = Color.White;
    }
}
