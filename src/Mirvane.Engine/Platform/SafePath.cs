namespace Mirvane.Engine.Platform;

/// <summary>
/// Joins a folder and a name that came from outside (a song record, a download, a setting)
/// so the result can never point outside the folder. Refusals return null and log a warning.
/// </summary>
public static class SafePath
{
    /// <summary>
    /// <paramref name="root"/> + one plain file name ("Perfect Fresh Boyfriend.mp3"). Refused
    /// (null) when the name is empty, absolute, holds '/' or '\', is "." or "..", holds control
    /// characters, or the result would not sit directly inside the folder.
    /// </summary>
    public static string? Combine(string root, string? fileName)
    {
        string? reason = PlainNameProblem(fileName);
        if (reason != null) return Refuse(fileName, reason);
        return Inside(root, fileName!, directChild: true);
    }

    /// <summary>
    /// <paramref name="root"/> + a relative path of plain names joined by '/' ("Preview/a.mp3").
    /// Refused (null) when absolute, when any part is empty, "." or "..", or the result would
    /// leave the folder.
    /// </summary>
    public static string? CombineRelative(string root, string? relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return Refuse(relativePath, "empty");
        if (Path.IsPathRooted(relativePath) || relativePath.Contains('\\')) return Refuse(relativePath, "not a relative path");
        foreach (var part in relativePath.Split('/'))
        {
            string? reason = PlainNameProblem(part);
            if (reason != null) return Refuse(relativePath, reason);
        }
        return Inside(root, relativePath, directChild: false);
    }

    /// <summary>True for a name that <see cref="Combine"/> accepts.</summary>
    public static bool IsPlainFileName(string? name) => PlainNameProblem(name) == null;

    static string? PlainNameProblem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "empty";
        if (name is "." or "..") return "a folder reference";
        if (Path.IsPathRooted(name)) return "an absolute path";
        foreach (char c in name)
        {
            if (c is '/' or '\\') return "has a folder separator";
            if (char.IsControl(c)) return "has a control character";
        }
        return null;
    }

    static string? Inside(string root, string relative, bool directChild)
    {
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        bool ok = directChild
            ? string.Equals(Path.GetDirectoryName(full), fullRoot, StringComparison.Ordinal)
            : full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return ok ? full : Refuse(relative, "leaves the folder");
    }

    static string? Refuse(string? name, string reason)
    {
        Log.Warning($"[SafePath] refused '{Printable(name)}': {reason}");
        return null;
    }

    static string Printable(string? s)
    {
        if (s == null) return "(null)";
        var sb = new System.Text.StringBuilder(Math.Min(s.Length, 200));
        foreach (char c in s.Length > 200 ? s[..200] : s)
            sb.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c);
        return sb.ToString();
    }
}

/// <summary>Files in the player's data folder (<see cref="Application.PersistentDataPath"/>).</summary>
public static class DataFiles
{
    /// <summary>The data folder, created when missing.</summary>
    public static string Folder
    {
        get
        {
            string path = Application.PersistentDataPath;
            try { Directory.CreateDirectory(path); }
            catch (Exception e) { Log.Warning($"[DataFiles] cannot create {path}: {e.Message}"); }
            return path;
        }
    }

    /// <summary>Full path of a plain file name in the data folder; null (logged) for anything else.</summary>
    public static string? Resolve(string? fileName) => SafePath.Combine(Folder, fileName);

    /// <summary>Full path of a relative path ("Preview/a.mp3") inside the data folder; null (logged) if it would leave it.</summary>
    public static string? ResolveRelative(string? relativePath) => SafePath.CombineRelative(Folder, relativePath);
}
