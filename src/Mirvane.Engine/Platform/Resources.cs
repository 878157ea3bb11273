namespace Mirvane.Engine.Platform;

/// <summary>
/// Files packaged with the game under resources/, addressed by a path without extension
/// ("Sound/songconfig", "localization"). Paths never leave the resources folder.
/// </summary>
public static class Resources
{
    static readonly string[] textExtensions = { "", ".txt", ".json", ".csv", ".xml" };

    /// <summary>Full path of a packaged file, trying the usual extensions; null when absent or outside the folder.</summary>
    public static string? Locate(string path, params string[] extensions)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var root = Path.GetFullPath(Application.ResourcesPath);
        var exts = extensions.Length > 0 ? extensions : textExtensions;
        foreach (var ext in exts)
        {
            var full = Path.GetFullPath(Path.Combine(root, path + ext));
            if (Path.IsPathRooted(path) || !full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                Log.Warning($"[Resources] refused '{path}': it leaves the resources folder");
                return null;
            }
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public static string? LoadText(string path)
    {
        var full = Locate(path);
        if (full == null) return null;
        try { return File.ReadAllText(full); }
        catch (Exception e) { Log.Warning($"[Resources] cannot read '{path}': {e.Message}"); return null; }
    }

    public static byte[]? LoadBytes(string path, params string[] extensions)
    {
        var full = Locate(path, extensions.Length > 0 ? extensions : new[] { "", ".bytes", ".mp3", ".wav", ".png" });
        if (full == null) return null;
        try { return File.ReadAllBytes(full); }
        catch (Exception e) { Log.Warning($"[Resources] cannot read '{path}': {e.Message}"); return null; }
    }

    public static bool Exists(string path, params string[] extensions) => Locate(path, extensions) != null;
}
