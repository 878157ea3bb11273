/*
 * Runs files with known beats, and files that cannot be read, through the song importer, its tempo
 * cache and the import and analyze commands. ClickTracks generates the beats, so tempo and first
 * beat can be checked within narrow ranges, and GameFixture supplies a game with its own data
 * folder. Tests that need real MP3 data are marked as needing lame; the others use WAV data or
 * plain bytes.
 */
using Mirvane.Game.Audio.LocalSongs;
using Mirvane.Game.Tests.Content;
using Mirvane.Tests;
using Xunit;

namespace Mirvane.Game.Tests.Audio;

/// <summary>The player's MP3 files turned into local songs: the decode check, the found beat grid and its cache, and --import / --analyze.</summary>
public sealed class LocalSongImportTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test, so the fixture and the music folder
    /// are not shared between tests.
    /// </summary>
    readonly GameFixture fx = new();
    readonly string music;

    public LocalSongImportTests()
    {
        // The music folder lies beside the data folder, not in it, so a song copied into the
        // game's data would be noticed. The path is made absolute because tests compare it with
        // printed and stored paths.
        music = Path.GetFullPath(fx.DataFolder + "-music");
        Directory.CreateDirectory(music);
    }

    public void Dispose()
    {
        fx.Dispose();
        // A file still held open must not fail a test that has already passed, so the folder may
        // be left behind.
        try { Directory.Delete(music, true); } catch (IOException) { }
    }

    string Mp3(string name, double tempo = 120, double first = 0.4)
        => ClickTracks.WriteMp3(Path.Combine(music, name), ClickTracks.Make(tempo, first, 24), "-b", "128");

    string Garbage(string name)
    {
        var path = Path.Combine(music, name);
        // The bytes repeat every 251 values and stay below 251, so 0xFF, which starts an MP3 frame
        // header, never occurs. The content is the same on every run.
        File.WriteAllBytes(path, Enumerable.Range(0, 6000).Select(i => (byte)(i * 37 % 251)).ToArray());
        return path;
    }

    [Fact]
    public void A_file_that_does_not_decode_is_refused_with_the_reason_and_nothing_is_kept()
    {
        var game = fx.Start();
        var check = game.Importer.Check(Garbage("noise.mp3"));

        Assert.False(check.Accepted);
        Assert.Contains("not an MP3", check.Refusal);
        Assert.Empty(game.Catalogue.localSongList);
        // A refused file must not leave a cache entry either, so the cache file is not even
        // created.
        Assert.False(File.Exists(Path.Combine(fx.DataFolder, TempoCache.FileName)));
        Assert.Equal("the file is not there", game.Importer.Check(Path.Combine(music, "gone.mp3")).Refusal);
    }

    [ToolFact("lame")]
    public void A_second_import_of_the_same_file_takes_the_cached_grid_and_a_changed_file_is_analysed_again()
    {
        var game = fx.Start();
        var path = Mp3("beats.mp3", 120, 0.4);
        var first = game.Importer.Check(path);
        Assert.True(first.Accepted, first.Refusal);
        Assert.False(first.FromCache);
        Assert.InRange(first.Estimate.Tempo, 119.5, 120.5);

        // A later run of the app reads the cache from the data folder.
        var again = new LocalSongImporter(fx.DataFolder).Check(path);
        Assert.True(again.FromCache);
        // The estimate must equal the first one exactly, so nothing may be lost on its way through
        // the cache file.
        Assert.Equal(first.Estimate, again.Estimate);

        // Same path, new music: the cache entry no longer fits.
        ClickTracks.WriteMp3(path, ClickTracks.Make(90, 1.0, 24), "-b", "128");
        // Moves the write time a minute ahead, so it differs from the cached one even if both
        // writes fall within the file system's time resolution.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        var changed = new LocalSongImporter(fx.DataFolder).Check(path);
        Assert.False(changed.FromCache);
        Assert.InRange(changed.Estimate.Tempo, 89.5, 90.5);
    }

    [Fact]
    public void A_damaged_cache_file_is_logged_and_read_as_empty()
    {
        File.WriteAllText(Path.Combine(fx.DataFolder, TempoCache.FileName), "{ not json");
        using var log = new AudioFixtures.LogCapture();
        // WAV data under an .mp3 name is enough here, since only the cache lookup is tested, and
        // it spares the need for lame.
        var wav = ClickTracks.WriteWav(Path.Combine(music, "x.mp3"), ClickTracks.Make(100, 0.5, 12));
        Assert.False(new TempoCache(fx.DataFolder).TryGet(wav, out _));
        Assert.True(log.Has(Engine.Core.LogLevel.Warning, "[TempoCache] tempo-cache.json cannot be read"));
    }

    [ToolFact("lame")]
    public void Import_command_adds_the_good_files_of_a_folder_says_why_others_are_refused_and_plays_them_from_where_they_are()
    {
        var game = fx.Start();
        // The name holds a hyphen, an underscore and a comma; each becomes a space in the song's
        // name, giving "my song a b.mp3" with the extension kept.
        var good = Mp3("my-song_a,b.mp3", 128, 0.25);
        var bad = Garbage("broken.mp3");
        File.WriteAllText(Path.Combine(music, "notes.txt"), "not a song");

        var output = new StringWriter();
        int exit = SongFileCommands.Import(game, [music], output);

        // One refused file is enough for exit code 1, even though the good one is still added.
        Assert.Equal(1, exit);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith("refused: " + bad + ": ") && l.Contains("not an MP3"));
        Assert.Contains(lines, l => l.StartsWith("added: my song a b.mp3 (" + good + "): 128") && l.Contains(" bpm, first beat at 0.2"));
        // A text file in the folder is passed over silently, neither added nor refused.
        Assert.DoesNotContain(lines, l => l.Contains("notes.txt"));
        var song = Assert.Single(game.Catalogue.localSongList.Values);
        Assert.Equal((good, "my song a b.mp3", "OPEN"), (song.path, song.name, song.type));
        Assert.InRange(song.bmp, 127.5f, 128.5f);
        // The generated first beat is at 0.25 s, so the grid may be off by 20 ms at most.
        Assert.InRange(song.startTime, 0.23f, 0.27f);
        // The record points at the player's file; nothing was copied into the data folder.
        Assert.DoesNotContain(Directory.GetFiles(fx.DataFolder, "*.mp3", SearchOption.AllDirectories), f => true);

        // The list file keeps it; importing again adds nothing.
        var reloaded = fx.Restart().Catalogue;
        // The restarted game has to load the list from disk, so the equal tempo below shows that
        // the import was saved.
        reloaded.LoadSongLocal();
        Assert.Equal(song.bmp, reloaded.localSongList[good].bmp);
        output = new StringWriter();
        // A song already in the list is no failure: the exit code is 0 and the only output is this
        // notice.
        Assert.Equal(0, SongFileCommands.Import(fx.Game, [good], output));
        Assert.Equal("already in your songs: " + good, output.ToString().Trim());
    }

    [Fact]
    public void Analyze_command_prints_one_json_line_a_file_and_fails_for_a_file_it_cannot_read()
    {
        var wav = ClickTracks.WriteWav(Path.Combine(music, "clicks.wav"), ClickTracks.Make(150, 0.75, 20));
        var missing = Path.Combine(music, "missing.mp3");
        var output = new StringWriter();

        int exit = SongFileCommands.Analyze([wav, missing], output);

        Assert.Equal(1, exit);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The missing file gets its own line and does not stop the run; lines come in the order of
        // the arguments.
        Assert.Equal(2, lines.Length);
        using var ok = System.Text.Json.JsonDocument.Parse(lines[0]);
        Assert.Equal(wav, ok.RootElement.GetProperty("file").GetString());
        Assert.InRange(ok.RootElement.GetProperty("tempo").GetDouble(), 149.5, 150.5);
        // Beats start at 0.75 s and at 150 bpm follow every 0.4 s, so this range of 20 ms either
        // way cannot accept a neighbouring beat.
        Assert.InRange(ok.RootElement.GetProperty("firstBeat").GetDouble(), 0.73, 0.77);
        Assert.InRange(ok.RootElement.GetProperty("confidence").GetDouble(), 0.8, 1.0);
        using var failed = System.Text.Json.JsonDocument.Parse(lines[1]);
        Assert.Contains("cannot read", failed.RootElement.GetProperty("error").GetString());
    }
}
