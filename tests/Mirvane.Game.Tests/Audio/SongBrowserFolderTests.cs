/*
 * Checks the two halves of the song browser. FolderListing turns a folder into rows, folders first
 * and then mp3 files, with tidied titles and untouched paths; StorageRoots works out where
 * browsing can start. Listings run on files created under a temporary root, while the root tests
 * pass in functions that stand for the environment and the mounted folders, so most results don't
 * depend on the machine.
 */
using Mirvane.Game.Audio.LocalSongs;
using Xunit;

namespace Mirvane.Game.Tests.Audio;

/// <summary>What the song browser offers: storage roots of a desktop and the rows of a folder.</summary>
public sealed class SongBrowserFolderTests : IDisposable
{
    readonly string root = AudioFixtures.TempDir();

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// Creates missing parent folders and writes a single byte: rows are chosen by name, so the
    /// files needn't be playable.
    /// </summary>
    string Touch(string relative)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [0]);
        return path;
    }

    [Fact]
    public void A_folder_lists_its_folders_then_its_mp3_files_by_name_without_the_imported_ones()
    {
        foreach (var d in new[] { "b", "A", "c" }) Directory.CreateDirectory(Path.Combine(root, d));
        Touch("zz.mp3");
        // Covers two rules at once: the extension matches in any case, and '-', '_' and ',' become
        // spaces in the title. Path must keep the real name, or the file couldn't be opened from
        // its row.
        var odd = Touch("my-song_a,b.MP3");
        Touch("notes.txt");
        var imported = Touch("already.mp3");
        var longName = Touch("abcdefghijklmnopqrstuvwxyz.mp3"); // 30 characters
        var exact = Touch("abcdefghijklmnopq.mp3");             // 21... plus one: 22 below
        // At 22 characters the title stays whole; the 30-character name above is cut to its first
        // 22, ending in "v", plus three dots.
        var twentyTwo = Touch("abcdefghijklmnopqr.mp3");        // 22 characters

        // The predicate marks files that are already imported, and those get no row.
        var rows = FolderListing.List(root, p => p == imported);

        Assert.Equal(new[] { "A", "b", "c", "abcdefghijklmnopq.mp3", "abcdefghijklmnopqr.mp3", "abcdefghijklmnopqrstuv...", "my song a b.MP3", "zz.mp3" },
            rows.Select(r => r.Title));
        Assert.Equal(new[] { BrowserRowKind.FOLDER, BrowserRowKind.FOLDER, BrowserRowKind.FOLDER }, rows.Take(3).Select(r => r.Kind));
        Assert.Equal(odd, rows.Single(r => r.Title == "my song a b.MP3").Path);
        Assert.Equal(longName, rows.Single(r => r.Title.EndsWith("...")).Path);
        Assert.Contains(rows, r => r.Path == exact);
        Assert.Contains(rows, r => r.Path == twentyTwo && r.Title == "abcdefghijklmnopqr.mp3");
        Assert.DoesNotContain(rows, r => r.Path == imported);
    }

    [Fact]
    public void At_the_file_system_root_only_phone_storage_folders_are_offered()
    {
        var seen = new List<string>();
        var rows = FolderListing.List("/", _ => false, seen.Add);
        // Holds with no folder rows too, which is the normal outcome on a desktop without /sdcard
        // or /storage.
        Assert.All(rows.Where(r => r.Kind == BrowserRowKind.FOLDER), r => Assert.Contains(r.Title.ToLowerInvariant(), new[] { "sdcard", "storage" }));
        // The callback receives the path of every folder offered, in row order, and nothing for
        // the folders left out.
        Assert.Equal(rows.Where(r => r.Kind == BrowserRowKind.FOLDER).Select(r => r.Path), seen);
        Assert.DoesNotContain(rows, r => r.Title is "usr" or "etc" or "tmp");
    }

    [Fact]
    public void The_music_folder_is_the_user_dirs_entry_else_the_known_folder()
    {
        var home = Path.Combine(root, "home");
        var config = Path.Combine(root, "config");
        Directory.CreateDirectory(config);
        // Stands in for the process environment, so the developer's own settings can't leak in.
        string? Env(string name) => name == "XDG_CONFIG_HOME" ? config : name == "HOME" ? home : null;

        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_MUSIC_DIR=\"$HOME/Musik\"\n");
        // The home folder is never created on disk here, so the entry is taken from the text
        // alone, with $HOME expanded.
        Assert.Equal(Path.Combine(home, "Musik"), StorageRoots.MusicFolder(home, Env));

        // "$HOME" alone means the user has no music folder: the usual one is taken.
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_MUSIC_DIR=\"$HOME\"\n");
        // Only home itself is ruled out, which leaves open which fallback folder is chosen.
        Assert.NotEqual(home, StorageRoots.MusicFolder(home, Env));
    }

    [Fact]
    public void Desktop_roots_are_music_home_and_mounted_volumes_and_only_readable_ones_are_kept()
    {
        if (!OperatingSystem.IsLinux()) return;
        var home = Path.Combine(root, "ann");
        // /media lists both a disk and ann's own folder. The latter only holds volumes that are
        // already listed from /media/ann, so it must not appear as a root itself.
        var mounts = new Dictionary<string, string[]>
        {
            ["/run/media/ann"] = ["/run/media/ann/USB STICK"],
            ["/media/ann"] = ["/media/ann/CARD"],
            ["/media"] = ["/media/ann", "/media/disk"],
            ["/mnt"] = ["/mnt/backup"],
        };
        var roots = StorageRoots.Candidates(n => n switch { "HOME" => home, "USER" => "ann", "XDG_CONFIG_HOME" => Path.Combine(root, "none"), _ => null },
            f => mounts.TryGetValue(f, out var d) ? d : []);

        Assert.Equal(home, roots[1]);
        // The music folder comes first and home second, hence the skip of two; the volumes follow
        // in the order the mount folders are searched.
        Assert.Equal(new[] { "/run/media/ann/USB STICK", "/media/ann/CARD", "/media/disk", "/mnt/backup" }, roots.Skip(2).Take(4));
        Assert.DoesNotContain("/media/ann", roots);
        Assert.Contains("/storage/emulated/0", roots);

        // Home didn't exist until now, yet Candidates listed it: candidates aren't checked against
        // the disk. Find does check, and drops the unplugged path.
        Directory.CreateDirectory(home);
        Assert.Equal(new[] { home }, StorageRoots.Fixed(home, Path.Combine(root, "unplugged")).Find());
    }
}
