using Mirvane.Game.Content;

namespace Mirvane.Game.Audio.LocalSongs;

/// <summary>
/// Where the song browser starts: the player's music folder, the home folder, mounted volumes
/// (removable media under /media, /run/media and /mnt on Linux, drive letters on Windows,
/// /Volumes on macOS) and a phone's storage paths where they exist. Only folders that can be
/// listed are kept, each once.
/// </summary>
internal sealed class StorageRoots
{
    readonly Func<IReadOnlyList<string>> find;

    StorageRoots(Func<IReadOnlyList<string>> find) => this.find = find;

    /// <summary>The roots now (volumes come and go, so every opening asks again).</summary>
    public IReadOnlyList<string> Find() => find();

    /// <summary>Fixed roots (tests, tools); those that cannot be listed are left out.</summary>
    public static StorageRoots Fixed(params string[] roots) => new(() => Readable(roots));

    /// <summary>The roots of this machine.</summary>
    public static StorageRoots OfThisMachine() => new(() => Readable(Candidates(Environment.GetEnvironmentVariable, Subfolders)));

    /// <summary>
    /// The candidate roots in order, before any is checked: music, home, volumes, phone paths.
    /// <paramref name="env"/> reads environment variables; <paramref name="list"/> lists a folder's sub-folders.
    /// </summary>
    public static IReadOnlyList<string> Candidates(Func<string, string?> env, Func<string, IEnumerable<string>> list)
    {
        var home = env("HOME") ?? env("USERPROFILE") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var roots = new List<string>();
        if (!string.IsNullOrEmpty(home))
        {
            roots.Add(MusicFolder(home, env));
            roots.Add(home);
        }
        if (OperatingSystem.IsWindows())
        {
            foreach (var drive in DriveInfo.GetDrives())
            {
                try { if (drive.IsReady) roots.Add(drive.RootDirectory.FullName); }
                catch (IOException) { }
            }
        }
        else if (OperatingSystem.IsMacOS())
        {
            foreach (var volume in list("/Volumes")) roots.Add(volume);
        }
        else
        {
            var user = env("USER") ?? Path.GetFileName(home ?? "");
            if (!string.IsNullOrEmpty(user))
            {
                roots.AddRange(list("/run/media/" + user));
                roots.AddRange(list("/media/" + user));
            }
            // Older systems mount straight under /media; the user's own folder there is not a volume.
            roots.AddRange(list("/media").Where(d => Path.GetFileName(d) != user));
            roots.AddRange(list("/mnt"));
        }
        roots.AddRange(new[] { "/storage/emulated/0", "/sdcard", "/storage" });
        return roots.Where(r => !string.IsNullOrEmpty(r)).Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// The music folder: the XDG user-dirs entry (XDG_MUSIC_DIR in user-dirs.dirs, "$HOME/…"
    /// expanded), else the system's known folder, else ~/Music.
    /// </summary>
    public static string MusicFolder(string home, Func<string, string?> env)
    {
        var config = env("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config)) config = Path.Combine(home, ".config");
        try
        {
            var file = Path.Combine(config, "user-dirs.dirs");
            if (File.Exists(file))
                foreach (var raw in File.ReadLines(file))
                {
                    var line = raw.Trim();
                    if (!line.StartsWith("XDG_MUSIC_DIR=", StringComparison.Ordinal)) continue;
                    var value = line["XDG_MUSIC_DIR=".Length..].Trim().Trim('"');
                    value = value.Replace("$HOME", home, StringComparison.Ordinal);
                    // A value of just $HOME means "no music folder" by the user-dirs rules.
                    if (value.Length > 0 && Path.IsPathRooted(value) && Path.GetFullPath(value) != Path.GetFullPath(home)) return value;
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var known = Environment.GetFolderPath(Environment.SpecialFolder.MyMusic);
        return string.IsNullOrEmpty(known) ? Path.Combine(home, "Music") : known;
    }

    static IReadOnlyList<string> Readable(IEnumerable<string> roots)
        => roots.Where(Util.CanReadDirectory).Distinct(StringComparer.Ordinal).ToList();

    static IEnumerable<string> Subfolders(string folder)
    {
        try { return Directory.Exists(folder) ? Directory.GetDirectories(folder).Order(StringComparer.Ordinal).ToArray() : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }
}
