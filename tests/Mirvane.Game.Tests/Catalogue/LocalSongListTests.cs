/*
 * Checks the player's own song list in songlocal.csv, from adding and removing songs to reading
 * the file back, and the CSV reader with its line and grid splitters. The store keeps the list in
 * memory, newest first, and rewrites the file when a song is added or removed; LoadSongLocal turns
 * the file back into songs. Most list tests therefore either change the list and compare the file,
 * or write the file by hand and compare the loaded list. The reader tests work on plain strings
 * and need no world.
 */
using System.Text;
using Xunit;
using Mirvane.Game.Content;

namespace Mirvane.Game.Tests.Catalogue;

/// <summary>The player's own songs and "songlocal.csv".</summary>
public sealed class LocalSongListTests : IDisposable
{
    readonly CatalogueWorld w = new();
    const string Header = "Path,Name,BMP,StartTime,Diamonds,Type,MP3 version";

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Path and name are stored as Base64 of their UTF-8 bytes. That alphabet has no comma, quote
    /// or line break, so any title fits in one unquoted CSV field.
    /// </summary>
    static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    /// <summary>
    /// Reads the file again on each access, so it shows the latest write.
    /// </summary>
    string FileText => File.ReadAllText(w.DataFile("songlocal.csv"));

    [Fact]
    public void Added_songs_are_written_newest_first_and_read_back_in_that_order()
    {
        var a = new Song("/home/me/Music/Lagu, Satu.mp3", "Lagu, \"Satu\"", 96.5f, 0.25f, 0, "OPEN", 0);
        var b = new Song("/home/me/Music/Ünïcødé ♪.mp3", "Ünïcødé ♪", 140f, 1.5f, 3, "OPEN", 2);
        w.Store.AddSongLocal(a);
        w.Store.AddSongLocal(b);

        // The song added last comes first, decimals use a point, and no line break follows the
        // last row.
        Assert.Equal(
            Header + "\n" +
            $"{B64(b.path)},{B64(b.name)},140,1.5,3,OPEN,2\n" +
            $"{B64(a.path)},{B64(a.name)},96.5,0.25,0,OPEN,0",
            FileText);
        // Each added song got its theme.
        Assert.True(Mirvane.Engine.Platform.Prefs.HasKey(a.path + "selected_theme") && Mirvane.Engine.Platform.Prefs.HasKey(b.path + "selected_theme"));

        // A restarted store has to take the songs from the file, which proves the round trip
        // rather than the memory of the first store.
        var store = w.Restart();
        store.LoadSongLocal();
        Assert.Equal(new[] { b.path, a.path }, store.localSongList.Keys);
        var readA = store.localSongList[a.path];
        Assert.Equal((a.name, 96.5f, 0.25f, 0), (readA.name, readA.bmp, readA.startTime, readA.version));
        Assert.True(store.IsLocalSong(b.path));
        Assert.False(store.IsLocalSong("Perfect Fresh Boyfriend.mp3"));
    }

    [Fact]
    public void A_list_file_that_cannot_be_written_is_shown_to_the_player()
    {
        Directory.CreateDirectory(w.DataFile("songlocal.csv")); // a folder where the file should be
        w.Store.AddSongLocal(new Song("/m/a.mp3", "A", 100, 0, 0, "OPEN", 0));
        Assert.Single(w.Messages);
        Assert.Contains(w.LogLines(Mirvane.Engine.Core.LogLevel.Error), l => l.StartsWith("[RemoteFilesData] cannot write songlocal.csv"));
        Assert.True(w.Store.IsLocalSong("/m/a.mp3")); // the list in memory keeps the song
    }

    /// <summary>
    /// The list goes from a, to b then a, to a then b. The path is the key, so the second record
    /// for a replaces the first, including its name.
    /// </summary>
    [Fact]
    public void Adding_a_song_again_moves_it_to_the_top()
    {
        w.Store.AddSongLocal(new Song("/m/a.mp3", "A", 100, 0, 0, "OPEN", 0));
        w.Store.AddSongLocal(new Song("/m/b.mp3", "B", 100, 0, 0, "OPEN", 0));
        w.Store.AddSongLocal(new Song("/m/a.mp3", "A again", 100, 0, 0, "OPEN", 0));
        Assert.Equal(new[] { "/m/a.mp3", "/m/b.mp3" }, w.Store.localSongList.Keys);
        Assert.Equal("A again", w.Store.localSongList["/m/a.mp3"].name);
    }

    [Fact]
    public void Removing_keeps_the_order_of_the_rest_and_the_last_removal_leaves_the_header()
    {
        // The music player has to load this song, so it must be a real file; the other two paths
        // are only entries in the list.
        var song = Audio.AudioFixtures.WriteSong(w.DataDir, "mine.mp3", 0.5);
        foreach (var p in new[] { "/m/1.mp3", song, "/m/3.mp3" }) w.Store.AddSongLocal(new Song(p, "N", 100, 0, 0, "OPEN", 0));
        var music = w.Game.Music;
        music.LoadMusic(song, false, false);
        Assert.True(w.RunUntil(() => music.IsCached(song)), "the song did not load");

        // Adding 1, mine and 3 gives the order 3, mine, 1. Removal leaves 3, 1, and the next
        // addition goes in front: 4, 3, 1.
        w.Store.RemoveSongLocal(song);
        w.Store.AddSongLocal(new Song("/m/4.mp3", "N", 100, 0, 0, "OPEN", 0));
        Assert.Equal(new[] { "/m/4.mp3", "/m/3.mp3", "/m/1.mp3" }, w.Store.localSongList.Keys);
        Assert.False(music.IsCached(song)); // the music player let go of it
        // Removing a song only drops it from the list; the player's own file stays on disk.
        Assert.True(File.Exists(song));

        // ToList copies the keys first, because each removal changes the collection being walked.
        foreach (var key in w.Store.localSongList.Keys.ToList()) w.Store.RemoveSongLocal(key);
        Assert.Equal(Header + "\n", FileText);
    }

    [Theory]
    [InlineData("")]
    [InlineData(Header + "\n")]
    [InlineData(Header)]
    public void No_file_or_a_header_only_file_gives_no_songs(string text)
    {
        // Empty text stands for the case of no file at all, so nothing is written.
        if (text.Length > 0) File.WriteAllText(w.DataFile("songlocal.csv"), text);
        w.Store.LoadSongLocal();
        Assert.Empty(w.Store.localSongList);
        Assert.Empty(w.Messages);
    }

    [Fact]
    public void Reading_skips_plain_paths_opens_every_song_and_lifts_a_low_tempo()
    {
        // Each row tries one rule: a path stored as plain text is skipped, a tempo of 30 becomes
        // 100 while 50 stays, LOCK and VIDEO turn into OPEN, the first of two equal paths wins,
        // and a row without a name is dropped. In the last row the unreadable tempo also ends at
        // 100, and the other unreadable numbers end at 0.
        File.WriteAllText(w.DataFile("songlocal.csv"),
            Header + "\n" +
            "/sdcard/Music/plain.mp3,Plain,120,0,0,OPEN,0\n" +
            $"{B64("/m/slow.mp3")},{B64("Slow")},30,0.2,0,LOCK,0\n" +
            $"{B64("/m/fifty.mp3")},{B64("Fifty")},50,0,0,VIDEO,0\n" +
            $"{B64("/m/slow.mp3")},{B64("Duplicate")},120,0,0,OPEN,0\n" +
            $"{B64("/m/noname.mp3")},,120,0,0,OPEN,0\n" +
            $"{B64("/m/bad-number.mp3")},{B64("Bad")},fast,x,y,OPEN,z");
        w.Store.LoadSongLocal();

        Assert.Equal(new[] { "/m/slow.mp3", "/m/fifty.mp3", "/m/bad-number.mp3" }, w.Store.localSongList.Keys);
        var slow = w.Store.localSongList["/m/slow.mp3"];
        Assert.Equal(("Slow", 100f, 0.2f, "OPEN"), (slow.name, slow.bmp, slow.startTime, slow.type));
        Assert.Equal((50f, "OPEN"), (w.Store.localSongList["/m/fifty.mp3"].bmp, w.Store.localSongList["/m/fifty.mp3"].type));
        var bad = w.Store.localSongList["/m/bad-number.mp3"];
        Assert.Equal((100f, 0f, 0, 0), (bad.bmp, bad.startTime, bad.diamonds, bad.version));
    }

    [Fact]
    public void A_Base64_error_is_shown_and_the_record_kept_as_stored()
    {
        // The asterisk is outside the Base64 alphabet, so decoding fails. The player gets one
        // message and the record stays in the list under its undecoded path.
        File.WriteAllText(w.DataFile("songlocal.csv"), Header + "\n" + $"not*base64,{B64("Name")},120,0,0,OPEN,0");
        w.Store.LoadSongLocal();
        Assert.Single(w.Messages);
        var item = Assert.Single(w.Store.localSongList.Values);
        Assert.Equal(("not*base64", "OPEN"), (item.path, item.type));
    }

    [Fact]
    public void Loading_twice_adds_nothing_twice()
    {
        // AddSongLocal has already put the song in memory and in the file, so both loads meet a
        // path that is already listed.
        w.Store.AddSongLocal(new Song("/m/a.mp3", "A", 100, 0, 0, "OPEN", 0));
        w.Store.LoadSongLocal();
        w.Store.LoadSongLocal();
        Assert.Single(w.Store.localSongList);
    }
}

public sealed class CsvReaderTests
{
    [Fact]
    public void Quoted_fields_keep_commas_and_doubled_quotes()
    {
        // Without the C# escapes the line is a,"b, c","say ""hi""",,e and the two neighbouring
        // commas yield an empty field.
        var fields = CsvReader.SplitCsvLine("a,\"b, c\",\"say \"\"hi\"\"\",,e");
        Assert.Equal(new[] { "a", "b, c", "say \"hi\"", "", "e" }, fields);
    }

    [Fact]
    public void The_header_decides_the_columns_and_unknown_or_missing_ones_are_ignored()
    {
        // Header names and the path are trimmed, and Extra matches no column. BMP and Type are
        // absent, so tempo stays 0 and type stays empty.
        var text = "Name , Extra,Path,MP3 version\nSong,zzz, /m/x.mp3 ,7\n";
        var item = Assert.Single(CsvReader.Read(text).Values);
        Assert.Equal(("/m/x.mp3", "Song", 7, 0f, ""), (item.path, item.name, item.version, item.bmp, item.type));
    }

    [Fact]
    public void Header_names_are_case_sensitive()
    {
        // "path" does not match "Path", so the row has no path to be listed under.
        Assert.Empty(CsvReader.Read("path,name\n/m/x.mp3,Song"));
    }

    [Fact]
    public void The_grid_is_one_column_and_one_row_larger_than_the_text()
    {
        // The grid is indexed by column, then row. Two columns and two rows give 3 by 3, and the
        // short second row leaves null at column 1.
        var grid = CsvReader.SplitCsvGrid("a,b\nc");
        Assert.Equal(3, grid.GetLength(0));
        Assert.Equal(3, grid.GetLength(1));
        Assert.Equal("c", grid[0, 1]);
        Assert.Null(grid[1, 1]);
    }
}
