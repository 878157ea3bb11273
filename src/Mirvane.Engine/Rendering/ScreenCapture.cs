namespace Mirvane.Engine.Rendering;

/// <summary>Saves what the window shows to a PNG at the end of the current frame.</summary>
public static class ScreenCapture
{
    internal static string? pendingPath;

    /// <summary>Raised after a capture with the file and whether it was written.</summary>
    public static event Action<string, bool>? Captured;

    /// <summary>Asks for a PNG of this frame; without a window there is nothing to capture (logged).</summary>
    public static void CaptureScreenshot(string path)
    {
        if (Application.IsHeadless)
        {
            Log.Warning($"[ScreenCapture] no window: nothing drawn, so no screenshot for {path}");
            return;
        }
        pendingPath = Path.GetFullPath(path);
    }

    internal static void RaiseCaptured(string path, bool ok) => Captured?.Invoke(path, ok);
}
