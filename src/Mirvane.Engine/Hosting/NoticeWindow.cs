using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Mirvane.Engine.Hosting;

/// <summary>
/// A small window with a message and an OK, for what must be told before the game can open its
/// own window (a second start on a data folder in use): a player who started the game from a
/// desktop icon sees no terminal.
/// </summary>
public static class NoticeWindow
{
    const int Width = 600, Height = 250, FontSize = 20, LineChars = 52;

    /// <summary>
    /// Shows <paramref name="message"/> until OK is clicked, Enter, Space or Escape is pressed, or
    /// the window is closed: true then. False when no window could be opened, or when
    /// <paramref name="maxFrames"/> (above 0) passed first. <paramref name="screenshot"/> saves a
    /// PNG of its second frame.
    /// </summary>
    public static bool Show(string title, string message, int maxFrames = 0, string? screenshot = null)
    {
        if (!RaylibHost.DisplayAvailable) return false;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.TopmostWindow);
            Raylib.InitWindow(Width, Height, title);
            if (!Raylib.IsWindowReady()) return false;
            try { return Run(message, maxFrames, screenshot); }
            finally { Raylib.CloseWindow(); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Warning("[NoticeWindow] cannot open a window: " + e.Message);
            return false;
        }
    }

    static bool Run(string message, int maxFrames, string? screenshot)
    {
        Raylib.SetTargetFPS(30);
        Raylib.SetExitKey(KeyboardKey.Null);
        var latch = MouseClickLatch.TryCreate();
        var lines = Wrap(message, LineChars);
        var ok = new Rectangle(Width / 2f - 70f, Height - 66f, 140f, 46f);
        for (int frame = 1; ; frame++)
        {
            if (Raylib.WindowShouldClose()) return true;
            bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
            bool clicked = Raylib.IsMouseButtonReleased(MouseButton.Left) || (latch?.ClickedWithinFrame(down) ?? false);
            if (clicked && Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), ok)) return true;
            // Quick taps are only in the queue of presses.
            for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
                if (key is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter or (int)KeyboardKey.Space or (int)KeyboardKey.Escape) return true;

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 18, 48, 255));
            float y = 28f;
            foreach (var line in lines)
            {
                Raylib.DrawText(line, 28, (int)y, FontSize, new Color(236, 232, 255, 255));
                y += FontSize + 8;
            }
            bool over = Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), ok);
            Raylib.DrawRectangleRounded(ok, 0.5f, 8, over ? new Color(60, 220, 120, 255) : new Color(40, 190, 100, 255));
            int w = Raylib.MeasureText("OK", 24);
            Raylib.DrawText("OK", (int)(ok.X + (ok.Width - w) / 2f), (int)(ok.Y + 11f), 24, Color.White);
            Raylib.EndDrawing();

            if (screenshot != null && frame == 2)
            {
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
            }
            if (maxFrames > 0 && frame >= maxFrames) return false;
        }
    }

    /// <summary>Breaks the text into lines of at most <paramref name="width"/> characters at spaces (longer words stand alone); new lines are kept.</summary>
    public static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (line.Length > 0 && line.Length + 1 + word.Length > width)
                {
                    lines.Add(line);
                    line = "";
                }
                line = line.Length == 0 ? word : line + " " + word;
            }
            lines.Add(line);
        }
        return lines;
    }
}
