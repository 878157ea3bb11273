using System.Diagnostics;
using Raylib_cs;

namespace Mirvane.Engine.Rendering;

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

    int framesDrawn;

    /// <summary>Does what the first frame could do without (the lit shader, mipmaps), once that frame is on screen.</summary>
    void Warm()
    {
        GpuTextures.FinishFirstFrame();
        _ = world.Lit;
    }

    /// <summary>The window is closing: text layout goes back to the headless estimate.</summary>
    public void Detach() => ui.Detach();

    public void Draw()
    {
        if (++framesDrawn == 2) Warm();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        RenderStats.BeginFrame();
        if (framesDrawn == 1) StartTrace.Mark("first frame: update done");
        Raylib.BeginDrawing();
        world.Draw();
        long t1 = Stopwatch.GetTimestamp();
        if (framesDrawn == 1) StartTrace.Mark("first frame: world drawn");
        ui.Draw();
        if (framesDrawn == 1) StartTrace.Mark("first frame: UI drawn");
        for (int i = 0; i < Overlays.Count; i++) Overlays[i]();
        if (ScreenCapture.pendingPath is { } path)
        {
            ScreenCapture.pendingPath = null;
            Capture(path);
        }
        long t2 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long t3 = Stopwatch.GetTimestamp();
        RenderStats.WorldSeconds = Stopwatch.GetElapsedTime(t0, t1).TotalSeconds;
        RenderStats.UISeconds = Stopwatch.GetElapsedTime(t1, t2).TotalSeconds;
        RenderStats.PresentSeconds = Stopwatch.GetElapsedTime(t2, t3).TotalSeconds;
        RenderStats.DrawSeconds = Stopwatch.GetElapsedTime(t0, t3).TotalSeconds;
        RenderStats.DrawAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
    }

    static void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        NativeResources.Add(NativeKind.Image);
        byte[]? png;
        try { png = ImageCodec.EncodePng(image); }
        finally
        {
            Raylib.UnloadImage(image);
            NativeResources.Remove(NativeKind.Image);
        }
        bool ok = ScreenCapture.WritePng(path, png);
        if (ok) Log.Info($"[ScreenCapture] saved {path}");
        ScreenCapture.RaiseCaptured(path, ok);
    }
}
