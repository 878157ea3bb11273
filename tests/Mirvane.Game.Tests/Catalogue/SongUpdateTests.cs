using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Tests;
using Xunit;

namespace Mirvane.Game.Tests.Catalogue;

/// <summary>
/// An update of a song that is on disk already. Before, any 200 reply (an HTML page, an empty or
/// cut body, noise) was saved over the good copy and its version stored, so the song was never
/// fetched again and the start waited 60 s for a file that could not be decoded.
/// </summary>
public sealed class SongUpdateTests : IDisposable
{
    const string Song = "Song A.mp3";
    readonly CatalogueWorld w = new();
    readonly FaultServer server = new();
    static byte[] OlderCopy => TestSongs.OtherMp3;

    public SongUpdateTests()
    {
        w.DataUrl = server.BaseUrl;
        w.Store.songList[Song] = CatalogueWorld.Song(Song, version: 2);
        w.Store.WallClock = () => 0;
        w.Host.Step();
    }

    public void Dispose()
    {
        server.Dispose();
        w.Dispose();
    }

    void SeedOlderCopy()
    {
        w.WriteSong(Song, OlderCopy);
        Prefs.SetInt("v" + Song, 1);
    }

    static byte[] Noise(int length)
    {
        var b = new byte[length];
        new Random(3).NextBytes(b);
        return b;
    }

    public static TheoryData<string, FaultReply, string> BadBodies => new()
    {
        { "HTML page", FaultReply.Html(), "no MPEG layer III frames found" },
        { "empty body", FaultReply.Bytes(Array.Empty<byte>(), "audio/mpeg"), "the body is empty" },
        { "random bytes", FaultReply.Bytes(Noise(400_000), "audio/mpeg"), "" },
        { "cut, no Content-Length", FaultReply.Truncated(TestSongs.Mp3, TestSongs.Mp3.Length / 2, announceLength: false), "cut short" },
        { "first 1000 bytes", FaultReply.Truncated(TestSongs.Mp3, 1000, announceLength: false), "" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void A_body_that_is_no_playable_song_keeps_the_older_copy_and_its_version(string kind, FaultReply reply, string reason)
    {
        SeedOlderCopy();
        server.Map("/" + Song, reply);
        Assert.True(w.Store.IsNewData(Song));

        w.Run(w.Store.DownloadMp3Data(Song));

        Assert.Equal(DownloadStatus.ERROR, w.Store.currentFileStatus);
        Assert.StartsWith("not a playable song: ", w.Store.GetError());
        Assert.Contains(reason, w.Store.GetError());
        Assert.Equal(OlderCopy, File.ReadAllBytes(w.SongFile(Song)));
        Assert.Equal(1, Prefs.GetInt("v" + Song));
        Assert.Equal(new[] { Song }, w.SongFolderFiles().Select(Path.GetFileName));
        Assert.True(w.Store.IsNewData(Song), kind + ": the next start must try the update again");
    }

    [Fact]
    public void Preparing_the_song_after_a_failed_update_plays_the_older_copy()
    {
        SeedOlderCopy();
        server.Map("/" + Song, FaultReply.Html());
        var prep = w.Store.PrepareSong(w.Store.songList[Song], w.Game.Music);
        Assert.True(w.RunUntil(() => !prep.KeepWaiting));

        Assert.Equal(WaitOutcome.Ready, prep.Outcome);
        Assert.Equal(SongCatalogue.LocalPath(Song), prep.File);
        Assert.True(w.Game.Music.isReady);
        Assert.Contains(w.LogLines(LogLevel.Warning), l => l.StartsWith($"[RemoteFilesData] {Song}: the update failed (not a playable song"));
    }

    [Fact]
    public void A_good_update_replaces_the_older_copy_and_stores_its_version()
    {
        SeedOlderCopy();
        server.Map("/" + Song, FaultReply.Bytes(TestSongs.Mp3, "audio/mpeg"));
        var prep = w.Store.PrepareSong(w.Store.songList[Song], w.Game.Music);
        Assert.True(w.RunUntil(() => !prep.KeepWaiting));

        Assert.Equal(WaitOutcome.Ready, prep.Outcome);
        Assert.True(prep.Downloaded);
        Assert.Equal(TestSongs.Mp3, File.ReadAllBytes(w.SongFile(Song)));
        Assert.Equal(2, Prefs.GetInt("v" + Song));
    }

    [Fact]
    public void A_bad_first_download_fails_with_the_download_message_and_leaves_no_file()
    {
        server.Map("/" + Song, FaultReply.Bytes(Noise(200_000), "audio/mpeg"));
        var prep = w.Store.PrepareSong(w.Store.songList[Song], w.Game.Music);
        Assert.True(w.RunUntil(() => !prep.KeepWaiting));

        Assert.Equal(WaitOutcome.Failed, prep.Outcome);
        Assert.Equal(SongPreparation.DownloadFailedKey, prep.MessageKey);
        Assert.StartsWith("the download failed: not a playable song", prep.Error);
        Assert.Empty(w.SongFolderFiles());
        Assert.Equal(0, Prefs.GetInt("v" + Song));
    }

    [Fact]
    public void A_copy_on_disk_that_does_not_decode_ends_the_wait_at_once_and_is_dropped()
    {
        // Damaged behind the game's back (the version says it is current). The clock stands still,
        // so only the decoder's answer can end the wait.
        w.WriteSong(Song, Noise(100_000));
        Prefs.SetInt("v" + Song, 2);
        var prep = w.Store.PrepareSong(w.Store.songList[Song], w.Game.Music);
        Assert.True(w.RunUntil(() => !prep.KeepWaiting));

        Assert.Equal(WaitOutcome.Failed, prep.Outcome);
        Assert.Equal(SongPreparation.DownloadFailedKey, prep.MessageKey);
        Assert.StartsWith("it cannot be played: ", prep.Error);
        Assert.False(File.Exists(w.SongFile(Song)));
        Assert.True(w.Store.IsNewData(Song));
    }

    [Fact]
    public void A_local_song_that_does_not_decode_says_so_with_its_path_and_is_kept()
    {
        var path = Path.Combine(w.DataDir, "..", "mine.mp3");
        File.WriteAllBytes(path, Noise(50_000));
        var local = CatalogueWorld.Song(Path.GetFullPath(path));
        w.Store.localSongList[local.path] = local;
        var prep = w.Store.PrepareSong(local, w.Game.Music);
        Assert.True(w.RunUntil(() => !prep.KeepWaiting));

        Assert.Equal(WaitOutcome.Failed, prep.Outcome);
        Assert.Equal(SongPreparation.CantLoadSongKey, prep.MessageKey);
        Assert.EndsWith(": " + local.path, prep.PlayerMessage);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_song_the_catalogue_lacks_fails_without_a_request()
    {
        var prep = w.Store.PrepareSong(CatalogueWorld.Song("Unknown.mp3"), w.Game.Music);
        Assert.True(w.RunUntil(() => !prep.KeepWaiting));
        Assert.Equal(WaitOutcome.Failed, prep.Outcome);
        Assert.Equal(0, server.Hits("/Unknown.mp3"));
    }

    [Fact]
    public void A_packaged_song_that_never_becomes_ready_fails_after_the_load_time()
    {
        // No packaged file: the copy fails and nothing makes the song ready.
        double now = 0;
        w.Store.WallClock = () => now;
        var packaged = CatalogueWorld.Song("Perfect Fresh Boyfriend.mp3");
        w.Store.songList[packaged.path] = packaged;
        var prep = w.Store.PrepareSong(packaged, w.Game.Music);
        w.Host.Step(30);
        Assert.True(prep.KeepWaiting);
        now += w.Store.loadSongTime + 0.1;
        Assert.True(w.RunUntil(() => !prep.KeepWaiting));
        Assert.Equal(WaitOutcome.Failed, prep.Outcome);
        Assert.Equal("its file was not ready after 5 s", prep.Error);
    }

    [Fact]
    public void An_endless_body_fails_past_the_MP3_limit_and_keeps_the_older_copy()
    {
        SeedOlderCopy();
        server.Map("/" + Song, FaultReply.Endless());
        w.Run(w.Store.DownloadMp3Data(Song));
        Assert.Equal("Body larger than 83886080 bytes", w.Store.GetError());
        Assert.Equal(OlderCopy, File.ReadAllBytes(w.SongFile(Song)));
    }

    [Fact]
    public void The_check_takes_whole_songs_and_refuses_cut_ones()
    {
        Assert.Null(SongFileCheck.Problem(TestSongs.Mp3, "a"));
        Assert.Null(SongFileCheck.Problem(TestSongs.OtherMp3, "b"));
        var info = Mirvane.Engine.Audio.Mp3.Mp3Decoder.Probe(TestSongs.Mp3);
        Assert.True(info.DeclaredFrames > 0, "the test songs carry a frame count");
        // Cut at a frame boundary: only the announced frame count tells.
        foreach (double share in new[] { 0.1, 0.5, 0.9, 0.99 })
        {
            var cut = TestSongs.Mp3[..(int)(TestSongs.Mp3.Length * share)];
            Assert.NotNull(SongFileCheck.Problem(cut, "cut"));
        }
    }
}
