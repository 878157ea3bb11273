using Raylib_cs;

namespace Mirvane.Engine;

/// <summary>
/// One drawn frame in the window: the world for each camera, the UI canvases, the
/// immediate-mode windows, then the screenshot if one was asked for.
/// </summary>
internal sealed class FrameRenderer
{
    readonly WorldRenderer world = new();
    readonly UIRenderer ui = new();

    /// <summary>Extra screen-space drawing after the UI (debug overlays).</summary>
    public static readonly List<Action> Overlays = new();

    public bool Lit => world.Lit;

    /// <summary>The window is closing: text layout goes back to the headless estimate.</summary>
    public void Detach() => ui.Detach();

    public void Draw()
    {
        Raylib.BeginDrawing();
        world.Draw();
        ui.Draw();
        for (int i = 0; i < Overlays.Count; i++) Overlays[i]();
        if (ScreenCapture.pendingPath is { } path)
        {
            ScreenCapture.pendingPath = null;
            Capture(path);
        }
        Raylib.EndDrawing();
    }

    static void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        bool ok = false;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
        }
        catch (IOException e)
        {
            Log.Error($"[ScreenCapture] cannot write {path}: {e.Message}");
        }
        if (ok) Log.Info($"[ScreenCapture] saved {path}");
        else Log.Error($"[ScreenCapture] failed to save {path}");
        ScreenCapture.RaiseCaptured(path, ok);
    }
}
