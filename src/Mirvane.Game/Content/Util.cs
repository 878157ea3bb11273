using System.Numerics;
using System.Text;
using Mirvane.Engine;

namespace Mirvane.Game.Content;

/// <summary>
/// Helpers without state of their own: random numbers, ids, Base64, titles, storage paths and
/// positions. The ones that need the game's state (levels, popups, the store page, ball and
/// theme art, the banner room) are on the root's managers.
/// </summary>
internal static class Util
{
    // ---- random numbers ---------------------------------------------------------------------

    /// <summary>0..max: a float in [0, max + 0.5] truncated toward zero.</summary>
    public static int Rand(int max) => (int)Rng.Range(0f, max + 0.5f);

    /// <summary>Uniform among the integers of [start, end) other than <paramref name="exclude"/>.</summary>
    public static int RandomExclude(int start, int end, int exclude)
    {
        bool inside = exclude >= start && exclude < end;
        int count = end - start - (inside ? 1 : 0);
        if (count <= 0) return start;
        int r = start + Rng.Range(0, count);
        return inside && r >= exclude ? r + 1 : r;
    }

    // ---- ids and texts ------------------------------------------------------------------------

    public static string SongToBoardId(string songId) => songId.Replace(".mp3", "");

    public static string BoardToSongId(string boardId) => boardId == "Total" ? boardId : boardId + ".mp3";

    public static string Base64Encode(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>Throws <see cref="FormatException"/> on text that is not Base64 (callers show the message).</summary>
    public static string Base64Decode(string text) => Encoding.UTF8.GetString(Convert.FromBase64String(text));

    /// <summary>"-", "_" and "," become spaces; 23 characters or more are cut to 22 plus "...".</summary>
    public static string FileNameToTitle(string name)
    {
        var title = name.Replace('-', ' ').Replace('_', ' ').Replace(',', ' ');
        return title.Length >= 23 ? title[..22] + "..." : title;
    }

    // ---- pictures -----------------------------------------------------------------------------

    /// <summary>
    /// A copy of the square picture in which pixels outside the circle of radius size/2 − 1
    /// around (size/2 − 1, size/2 − 1) are fully transparent.
    /// </summary>
    public static Texture2D RoundTexture(Texture2D tex)
    {
        int size = tex.Width;
        var result = new Texture2D(size, tex.Height) { Name = tex.Name };
        float r = size / 2f - 1f, cx = r, cy = r;
        var src = tex.Pixels;
        var dst = result.Pixels;
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                float dx = x - cx, dy = y - cy;
                if (dx * dx + dy * dy <= r * r)
                {
                    dst[i] = src[i]; dst[i + 1] = src[i + 1]; dst[i + 2] = src[i + 2]; dst[i + 3] = src[i + 3];
                }
                // else: stays 0,0,0,0
            }
        result.Apply();
        return result;
    }

    // ---- storage ------------------------------------------------------------------------------

    static readonly IReadOnlyList<string> androidRoots = Array.AsReadOnly(new[] { "/storage/emulated/0", "/sdcard", "/storage" });

    /// <summary>
    /// Roots for the song browser, joined by ";". On a phone's storage layout: the usual storage
    /// roots that exist, else the data folder. On the desktop: the user's music folder and home
    /// folder (those that exist), else the current directory. <paramref name="directoryExists"/>
    /// decides what exists (<see cref="SafeDirectoryExists"/> when not given).
    /// </summary>
    public static string GetAndroidExternalStoragePath(bool phoneLayout = false, Func<string, bool>? directoryExists = null)
    {
        var exists = directoryExists ?? SafeDirectoryExists;
        var found = new List<string>();
        if (phoneLayout)
        {
            foreach (var root in androidRoots)
                if (exists(root)) found.Add(root);
            return found.Count > 0 ? string.Join(";", found) : Application.PersistentDataPath;
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var music = Environment.GetFolderPath(Environment.SpecialFolder.MyMusic);
        if (string.IsNullOrEmpty(music) && !string.IsNullOrEmpty(home)) music = Path.Combine(home, "Music");
        foreach (var root in new[] { music, home })
            if (!string.IsNullOrEmpty(root) && exists(root) && !found.Contains(root)) found.Add(root);
        return found.Count > 0 ? string.Join(";", found) : Directory.GetCurrentDirectory();
    }

    public static bool SafeDirectoryExists(string path)
    {
        try { return !string.IsNullOrEmpty(path) && Directory.Exists(path); }
        catch { return false; }
    }

    public static bool CanReadDirectory(string path)
    {
        try
        {
            if (!SafeDirectoryExists(path)) return false;
            _ = Directory.GetDirectories(path);
            return true;
        }
        catch { return false; }
    }

    /// <summary>Full path of the parent folder, or null (a root, or a bad path).</summary>
    public static string? GetParentFolder(string folder)
    {
        try { return Directory.GetParent(Path.GetFullPath(folder.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar)))?.FullName; }
        catch { return null; }
    }

    // ---- layout -------------------------------------------------------------------------------

    /// <summary>Moves the bottom edge of a rectangle to <paramref name="bottom"/> above its bottom anchor, keeping the top edge.</summary>
    public static void SetBottomOffset(RectTransform rect, float bottom)
    {
        float current = rect.AnchoredPosition.Y - rect.SizeDelta.Y * rect.Pivot.Y;
        float delta = bottom - current;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, rect.SizeDelta.Y - delta);
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, rect.AnchoredPosition.Y + delta * (1f - rect.Pivot.Y));
    }

    public static void Move(GameObject obj, Vector3 v) => obj.Transform.Position += v;

    public static Vector3 SetPositionX(Vector3 p, float x) => new(x, p.Y, p.Z);
    public static Vector3 SetPositionY(Vector3 p, float y) => new(p.X, y, p.Z);
    public static Vector3 SetPositionZ(Vector3 p, float z) => new(p.X, p.Y, z);
    public static Vector3 SetPositionXY(Vector3 p, float x, float y) => new(x, y, p.Z);
}
