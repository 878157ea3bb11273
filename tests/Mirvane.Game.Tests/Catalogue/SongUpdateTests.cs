/*
 * Tries to update a song that is already on disk with bodies that are not playable, and checks
 * that the older copy and its stored version survive. The constructor lists version 2, and
 * SeedOlderCopy stores a good file as version 1, so IsNewData asks for a download. DownloadMp3Data
 * then fetches the mapped reply and leaves its result in the SongFile's Status and Error. The last
 * test calls the song check directly, without a server.
 */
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
        w.Host.Step();
    }

    public void Dispose()
    {
        server.Dispose();
        w.Dispose();
    }

    /// <summary>
    /// Call this before IsNewData or a download. It writes the file and stores its version under
    /// "v" plus the song's name, one below the listed version.
    /// </summary>
    void SeedOlderCopy()
    {
        w.WriteSong(Song, OlderCopy);
        Prefs.SetInt("v" + Song, 1);
    }

    static byte[] Noise(int length)
    {
        var b = new byte[length];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(3).NextBytes(b);
        return b;
    }

    /// <summary>
    /// The cut replies announce no length, so the transfer itself gives no sign of the loss and the
    /// check of the song data has to find it.
    /// </summary>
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
        Assert.True(w.Store.IsNewData(Song, out var file));

        w.Run(w.Store.DownloadMp3Data(file));

        Assert.Equal(DownloadStatus.ERROR, file.Status);
        Assert.StartsWith("not a playable song: ", file.Error);
        Assert.Contains(reason, file.Error);
        Assert.Equal(OlderCopy, File.ReadAllBytes(w.SongFile(Song)));
        // Had version 2 been stored, the song would count as up to date and the update would not
        // be tried again.
        Assert.Equal(1, Prefs.GetInt("v" + Song));
        Assert.Equal(new[] { Song }, w.SongFolderFiles().Select(Path.GetFileName));
        Assert.True(w.Store.IsNewData(Song), kind + ": the next start must try the update again");
    }

    [Fact]
    public void An_endless_body_fails_past_the_MP3_limit_and_keeps_the_older_copy()
    {
        SeedOlderCopy();
        server.Map("/" + Song, FaultReply.Endless());
        var file = new SongFile(Song);
        w.Run(w.Store.DownloadMp3Data(file));
        // The limit is 80 * 1024 * 1024 bytes.
        Assert.Equal("Body larger than 83886080 bytes", file.Error);
        Assert.Equal(OlderCopy, File.ReadAllBytes(w.SongFile(Song)));
    }

    [Fact]
    public void The_check_takes_whole_songs_and_refuses_cut_ones()
    {
        Assert.Null(SongFileCheck.Problem(TestSongs.Mp3, "a"));
        Assert.Null(SongFileCheck.Problem(TestSongs.OtherMp3, "b"));
        var info = Mirvane.Engine.Audio.Mp3.Mp3Decoder.Probe(TestSongs.Mp3);
        // The cut test below rests on this count. Without a declared number of frames, a shortened
        // file could pass for a shorter song.
        Assert.True(info.DeclaredFrames > 0, "the test songs carry a frame count");
        // Cut at a frame boundary: only the announced frame count tells.
        foreach (double share in new[] { 0.1, 0.5, 0.9, 0.99 })
        {
            // The length is rounded down to whole bytes. At 0.99 only the last hundredth is
            // missing, and the song must still be refused.
            var cut = TestSongs.Mp3[..(int)(TestSongs.Mp3.Length * share)];
            Assert.NotNull(SongFileCheck.Problem(cut, "cut"));
        }
    }
}
