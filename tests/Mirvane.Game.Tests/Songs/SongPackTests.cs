/*
 * Checks the song list against the files on disk, then the audio itself against the list. The
 * plain facts compare names, ranges and bytes, while the theories run once per listed file and
 * decode it through SongContent. A decoded song goes through BeatOnsets and BeatGrid to test its
 * beats, and a preview is judged by loudness alone.
 */
using Mirvane.Tests;
using Xunit;
namespace Mirvane.Game.Tests.Songs;

/// <summary>The generated songs: the list matches the files, and each decoded file keeps its beat grid.</summary>
public class SongPackTests
{
    const string Packaged = "Perfect Fresh Boyfriend.mp3";
    static readonly IReadOnlyList<GeneratedSong> songs = SongContent.Load();

    public static IEnumerable<object[]> Files() => SongContent.Files();

    [Fact]
    public void ListNamesEveryMp3InContentAndEachHasAPreview()
    {
        var listed = songs.Select(s => s.File).ToList();
        var onDisk = Directory.GetFiles(SongContent.ContentDir, "*.mp3").Select(Path.GetFileName).ToList();
        var previews = Directory.GetFiles(Path.Combine(SongContent.ContentDir, "Preview"), "*.mp3").Select(Path.GetFileName).ToList();

        Assert.Equal(listed.Count, listed.Distinct().Count());
        // Both sides are sorted, so the order of the list is free, but a missing, extra or
        // repeated name fails.
        Assert.Equal(onDisk.OrderBy(x => x, StringComparer.Ordinal), listed.OrderBy(x => x, StringComparer.Ordinal));
        Assert.Equal(listed.OrderBy(x => x, StringComparer.Ordinal), previews.OrderBy(x => x, StringComparer.Ordinal));
        Assert.Contains(Packaged, listed);
        Assert.True(songs.Count >= 11, $"{songs.Count} songs, want at least 10 plus the packaged one");
        Assert.All(songs, s => Assert.False(string.IsNullOrWhiteSpace(s.Name) || string.IsNullOrWhiteSpace(s.Style), s.File));
    }

    [Fact]
    public void TemposLengthsAndFirstBeatsAreInRangeAndVaried()
    {
        Assert.All(songs, s =>
        {
            Assert.InRange(s.Bpm, 80, 190);
            Assert.InRange(s.LengthSeconds, 60, 150);
            Assert.InRange(s.StartTime, 0.0, 10.0);
            Assert.Equal(44100, s.SampleRate);
        });
        Assert.True(songs.Min(s => s.Bpm) <= 90 && songs.Max(s => s.Bpm) >= 180, "tempos should span the range");
        // 60 / Bpm is one beat in seconds: at 120 BPM one song must start before 0.5 s and
        // another, below, after two beats of its own tempo.
        Assert.Contains(songs, s => s.StartTime < 60 / s.Bpm);
        Assert.Contains(songs, s => s.StartTime > 2 * 60 / s.Bpm);
    }

    [Fact]
    public void PackagedCopyIsTheContentSong()
    {
        var packaged = Path.Combine(SongContent.RepoRoot, "resources", "Sound", Packaged);
        Assert.True(File.Exists(packaged), packaged);
        Assert.Equal(File.ReadAllBytes(Path.Combine(SongContent.ContentDir, Packaged)), File.ReadAllBytes(packaged));
    }

    [ToolTheory("ffmpeg")]
    [MemberData(nameof(Files))]
    public void DecodedSongHasItsLengthRateAndEveryBeatOnTheGrid(string file)
    {
        // Single also fails the test when a file is listed twice.
        var song = songs.Single(s => s.File == file);
        var decoded = SongContent.Decode(Path.Combine(SongContent.ContentDir, file));
        Assert.NotNull(decoded);
        var (samples, rate) = decoded.Value;

        Assert.Equal(song.SampleRate, rate);
        // Divided by the rate Decode resamples to, not the file's own, and compared to three
        // decimals.
        Assert.Equal(song.LengthSeconds, samples.Length / 44100.0, 3);

        var onsets = new BeatOnsets(samples, 44100);
        // The body: from the first beat until the last chord rings out.
        var missing = BeatGrid.MissingBeats(onsets, song.Bpm, song.StartTime, song.LengthSeconds - 4);
        Assert.True(missing.Count == 0, $"{file}: {missing.Count} beats off the grid:\n" + string.Join("\n", missing.Take(10)));

        var (first, before) = BeatGrid.FirstBeat(onsets, song.Bpm, song.StartTime);
        Assert.True(first >= BeatGrid.MinStrengthDb * 2, $"{file}: first beat rise only {first:0.0} dB");
        // A start set one beat late would still fall on the grid; the weak rise a beat earlier is
        // what marks this beat as the first. With a first rise of 20 dB, the one before must stay
        // under 10.
        Assert.True(before < first / 2, $"{file}: a rise of {before:0.0} dB one beat before the first beat ({first:0.0} dB)");
    }

    [ToolTheory("ffmpeg")]
    [MemberData(nameof(Files))]
    public void PreviewIsAShortClipThatFadesInAndOut(string file)
    {
        var decoded = SongContent.Decode(Path.Combine(SongContent.ContentDir, "Preview", file));
        Assert.NotNull(decoded);
        var samples = decoded.Value.samples;

        Assert.InRange(samples.Length / 44100.0, 10, 15);
        // 441 samples are 10 ms at 44100 Hz.
        var edge = 441;
        // One second around the middle of the clip; the length check above guarantees that the
        // window fits. Each edge must stay below a tenth of this level, which is 20 dB down.
        var body = Rms(samples, samples.Length / 2 - 22050, 44100);
        Assert.True(Rms(samples, 0, edge) < body * 0.1, $"{file}: preview starts without a fade");
        Assert.True(Rms(samples, samples.Length - edge, edge) < body * 0.1, $"{file}: preview ends without a fade");
    }

    /// <summary>
    /// Root mean square of count samples starting at from; the range must lie inside the array and
    /// count must be above zero.
    /// </summary>
    static double Rms(float[] x, int from, int count)
    {
        double sum = 0;
        for (var i = from; i < from + count; i++) sum += x[i] * x[i];
        return Math.Sqrt(sum / count);
    }
}
