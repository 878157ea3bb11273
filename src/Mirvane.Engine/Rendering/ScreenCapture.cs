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

    sealed class State
    {
        public Func<string, Stream>? CreateFile;
    }

    static State S => World.Current.App.Slots.Get(static () => new State());

    /// <summary>Opens the temporary file a picture is written to; null = the disk. Tests hand in a failing one.</summary>
    public static Func<string, Stream>? CreateFile
    {
        get => S.CreateFile;
        set => S.CreateFile = value;
    }

    /// <summary>
    /// Writes encoded PNG bytes to <paramref name="path"/> through a temporary file, checked for its
    /// size before it is moved into place; false (and one error line) when it could not be written,
    /// e.g. on a full disk, where the encoder alone would have said it was done.
    /// </summary>
    public static bool WritePng(string path, byte[]? png)
    {
        if (png == null || png.Length == 0)
        {
            Log.Error($"[ScreenCapture] failed to save {path}: the picture could not be encoded");
            return false;
        }
        try
        {
            AtomicFile.Write(path, png, CreateFile);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[ScreenCapture] failed to save {path}: {e.Message}");
            return false;
        }
    }
}
