/*
 * Keeps the player's own MP3s in localSongList and mirrors them in a CSV file whose path and name
 * columns are Base64. LoadSongLocal fills the list from that file; adding or removing a song
 * changes the list first, then rewrites the whole file from it, so file order is list order. Code
 * that edits a listed song directly must call SaveFileLocalSong to keep the change.
 */
using System.Globalization;
using System.Text;
using Mirvane.Engine;

namespace Mirvane.Game.Content;

internal partial class SongCatalogue
{
    public bool IsLocalSong(string path) => localSongList.ContainsKey(path);

    /// <summary>Reads "songlocal.csv" into <see cref="localSongList"/>; plain-path lines are old entries and are skipped.</summary>
    public void LoadSongLocal()
    {
        var records = CsvReader.Read(LoadFile(localSongFileName));
        foreach (var (_, song) in records)
        {
            if (song.path.Contains(".mp3", StringComparison.Ordinal)) continue;
            try
            {
                // Both texts are decoded before either is assigned, so a bad name leaves the
                // record exactly as read.
                var path = DecodeBase64(song.path);
                var name = DecodeBase64(song.name);
                song.path = path;
                song.name = name;
            }
            catch (FormatException e)
            {
                Game.Screens.ShowMessage(e.Message);
            }
            song.type = nameof(SongType.OPEN);
            // NaN passes the "< 50" test as false, hence the separate finite check; 49 becomes
            // 100, 50 stays.
            if (song.bmp < 50 || !float.IsFinite(song.bmp)) song.bmp = 100;
            if (!float.IsFinite(song.startTime)) song.startTime = 0;
            localSongList.TryAdd(song.path, song);
        }
    }

    /// <summary>Adds a song at the top of the local list and writes the file.</summary>
    public void AddSongLocal(Song song)
    {
        // Rebuilt so the new song comes first; an old entry with its path is dropped: adding B to
        // A, B gives B, A.
        var list = new OrderedDictionary<string, Song>(StringComparer.Ordinal) { { song.path, song } };
        foreach (var (key, item) in localSongList)
            if (key != song.path) list.Add(key, item);
        localSongList = list;
        SaveFileLocalSong();
        Game.Progress.SetSelectedThemeBySong(song.path, true);
    }

    /// <summary>Forgets a local song; the player's MP3 file itself is left alone.</summary>
    public void RemoveSongLocal(string key)
    {
        if (Game.Music.IsAlive()) Game.Music.RemoveMusic(key);
        localSongList.Remove(key);
        SaveFileLocalSong();
    }

    public void SaveFileLocalSong() => SaveFile(FormatLocalSongs(localSongList.Values), localSongFileName);

    public static string FormatLocalSongs(IEnumerable<Song> songs)
    {
        var sb = new StringBuilder(LocalSongHeader).Append('\n');
        bool first = true;
        foreach (var s in songs)
        {
            if (!first) sb.Append('\n');
            first = false;
            // Base64 keeps commas and line breaks in a path or name from splitting the record; the
            // invariant culture does so for decimals such as 120.5.
            sb.Append(EncodeBase64(s.path)).Append(',')
              .Append(EncodeBase64(s.name)).Append(',')
              .Append(s.bmp.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(s.startTime.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(s.diamonds.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(s.type).Append(',')
              .Append(s.version.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    static string EncodeBase64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text ?? ""));

    static string DecodeBase64(string text) => Encoding.UTF8.GetString(Convert.FromBase64String(text));
}
