using Mirvane.Game.Audio.Tempo;
using Mirvane.Game.Tests.Songs;
using Mirvane.Tests;
using Xunit;

namespace Mirvane.Game.Tests.Audio;

/// <summary>The tempo and first beat found in the music: generated beats with known times, and the packaged songs.</summary>
public sealed class TempoAnalyzerTests
{
    // tempo, first beat, seconds, accents, expected tempo (the octave a player hops at)
    public static TheoryData<double, double, double, double[], double> Grids => new()
    {
        { 128, 0.5, 40, [1.0], 128 },
        { 97.5, 2.8, 50, [1.0, 0.6, 0.8, 0.6], 97.5 },
        // Too slow to hop at: doubled, still on the clicks.
        { 60, 1.0, 60, [1.0], 120 },
        // Too fast: halved.
        { 200, 0.3, 40, [1.0], 100 },
        // Hi-hats between the hits are not beats of their own.
        { 180, 0.2, 40, [1.0, -0.4], 90 },
        // A long silence before the music: the grid starts with it, not at 0.
        { 140, 9.25, 45, [1.0], 140 },
        // Three-four with a strong one.
        { 150, 0.75, 40, [1.0, 0.5, 0.5], 150 },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void Generated_beats_give_their_tempo_and_first_beat(double tempo, double firstBeat, double seconds, double[] accents, double expected)
    {
        var found = TempoAnalyzer.Analyze(ClickTracks.Signal(ClickTracks.Make(tempo, firstBeat, seconds, accents)));

        Assert.InRange(found.Tempo, expected * 0.995, expected * 1.005);
        // The first found beat is the music's first hit (for a halved tempo, of equal hits: the first or the second).
        double offGrid = Math.IEEERemainder(found.FirstBeat - firstBeat, 60 / tempo);
        Assert.InRange(offGrid, -0.02, 0.02);
        Assert.InRange(found.FirstBeat - firstBeat, -0.02, (expected < tempo ? 60 / tempo : 0) + 0.02);
        Assert.True(found.Confidence > 0.8, $"confidence {found.Confidence}");
        var score = TempoScore.Of(found, ClickTracks.Beats(tempo, firstBeat, seconds), tempo);
        Assert.True(score.Playable(found.Tempo), $"{score}");
    }

    [Fact]
    public void Audio_without_beats_gets_the_old_guess_or_a_low_confidence()
    {
        var rng = new Random(3);
        var hum = new float[ClickTracks.Rate * 20];
        for (int i = 0; i < hum.Length; i++) hum[i] = (float)(0.3 * Math.Sin(2 * Math.PI * 220 * i / ClickTracks.Rate) + 0.01 * (rng.NextDouble() - 0.5));
        var found = TempoAnalyzer.Analyze(ClickTracks.Signal(hum));
        Assert.True(found.Confidence < 0.3, $"confidence {found.Confidence} for a steady tone");

        var silence = TempoAnalyzer.Analyze(ClickTracks.Signal(new float[ClickTracks.Rate * 10]));
        Assert.Equal(TempoEstimate.Fallback, silence);
        var tooShort = TempoAnalyzer.Analyze(ClickTracks.Signal(ClickTracks.Make(120, 0.1, 2)));
        Assert.Equal(TempoEstimate.Fallback, tooShort);
    }

    // The decoder's gapless trim and the encoder's delay must not move the first beat.
    [ToolTheory("lame")]
    [InlineData("-b", "128")]
    [InlineData("-V", "4")]
    public void An_encoded_file_keeps_its_first_beat(string mode, string value)
    {
        var dir = AudioFixtures.TempDir();
        try
        {
            var mp3 = ClickTracks.WriteMp3(Path.Combine(dir, "clicks.mp3"), ClickTracks.Make(112, 0.61, 30), mode, value);
            var found = SongTempo.AnalyzeFile(mp3);
            Assert.InRange(found.Tempo, 111.5, 112.5);
            Assert.InRange(found.FirstBeat, 0.59, 0.63);
        }
        finally { Directory.Delete(dir, true); }
    }

    public static IEnumerable<object[]> PackagedSongs() => SongContent.Files();

    [Theory]
    [MemberData(nameof(PackagedSongs))]
    public void Packaged_songs_are_found_at_their_catalogue_tempo_and_first_beat(string file)
    {
        var song = SongContent.Load().Single(s => s.File == file);
        var found = SongTempo.AnalyzeFile(Path.Combine(SongContent.ContentDir, file));

        Assert.InRange(found.Tempo, song.Bpm * 0.99, song.Bpm * 1.01);
        // On the catalogue's first downbeat, or on a later beat of its grid (a quiet first bar).
        double beat = 60 / song.Bpm;
        double offGrid = Math.IEEERemainder(found.FirstBeat - song.StartTime, beat);
        Assert.InRange(offGrid, -0.02, 0.02);
        Assert.InRange(found.FirstBeat - song.StartTime, -0.02, 2 * beat + 0.02);
    }
}
