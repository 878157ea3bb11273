using Mirvane.Bench.Sync;
using Xunit;

namespace Mirvane.Engine.Tests.Audio;

/// <summary>The sync check's alignment on a synthetic recording whose true timing is known.</summary>
public sealed class SyncMathTests
{
    const int Rate = 44100;
    const double NominalNs = 1e9 / Rate;

    sealed record Scene(float[] Recording, List<(long EndSample, long ArrivalNs)> Stamps, float[] Song, List<SyncLanding> Landings, long MusicStartNs);

    /// <summary>
    /// 20 s of song heard from 2 s into the recording on a sink whose clock runs
    /// <paramref name="sinkPpm"/> fast, a 30 ms underrun gap at song time 9 s, chunks that reach
    /// the recorder 5 ms after their last sample plus up to 6 ms of jitter, and landings on every
    /// half second whose touch is <paramref name="touchMs"/> after the heard beat, drifting by
    /// <paramref name="driftMsPerMin"/>, with ±1 ms of noise; frames shown 8 ms after the touch.
    /// </summary>
    static Scene Make(double sinkPpm, double touchMs, double driftMsPerMin)
    {
        var rng = new Random(5);
        var song = TestAudio.Signature(Rate * 20, 1, Rate, seed: 11);
        int lead = 2 * Rate, gapAt = 9 * Rate, gap = (int)(0.030 * Rate);
        var recording = new float[lead + song.Length + gap + Rate];
        for (int i = 0; i < song.Length; i++) recording[lead + i + (i >= gapAt ? gap : 0)] = song[i] * 0.7f;
        double nsPerSample = NominalNs / (1 + sinkPpm * 1e-6);
        const long t0 = 5_000_000_000_000;
        double TrueNs(double index) => t0 + index * nsPerSample;
        var stamps = new List<(long, long)>();
        for (long end = 1024; end <= recording.Length; end += 1024)
            stamps.Add((end, (long)(TrueNs(end) + 5e6 + rng.NextDouble() * 6e6)));
        double HeardIndex(double songSeconds) => lead + songSeconds * Rate + (songSeconds * Rate >= gapAt ? gap : 0);
        var landings = new List<SyncLanding>();
        for (double beat = 1.0; beat <= 19.0; beat += 0.5)
        {
            double heard = TrueNs(HeardIndex(beat));
            double error = touchMs + driftMsPerMin * (heard - t0) / 6e10 + (rng.NextDouble() * 2 - 1);
            long touch = (long)(heard + error * 1e6);
            landings.Add(new SyncLanding(beat, 0, touch, touch + 8_000_000));
        }
        return new Scene(recording, stamps, song, landings, (long)(TrueNs(HeardIndex(0)) + 0.5e6));
    }

    [Theory]
    [InlineData(0.0, 3.0, 0.0)]
    [InlineData(202.0, -4.0, 0.0)]
    [InlineData(202.0, 0.0, 30.0)]
    public void Landing_errors_sink_rate_and_gaps_come_out_as_they_were_made(double sinkPpm, double touchMs, double driftMsPerMin)
    {
        var s = Make(sinkPpm, touchMs, driftMsPerMin);
        var r = SyncMath.Compare(s.Recording, s.Stamps, s.Song, s.Landings, s.MusicStartNs, monitorOffsetMs: 5, Rate);

        Assert.InRange(r.SinkPpm, sinkPpm - 30, sinkPpm + 30);
        Assert.True(r.Matched >= 17, $"only {r.Matched} excerpts matched");
        Assert.Equal(1, r.Jumps);
        Assert.InRange(r.JumpMaxMs, 29.5, 30.5);
        Assert.InRange(r.MusicStartErrorMs!.Value, 0.0, 1.0);
        Assert.Equal(s.Landings.Count, r.Landings);
        var touch = r.Touch!.Value;
        // Over 20 s the drift shifts the median by a third of a minute's drift at most.
        double mid = touchMs + driftMsPerMin * 12 / 60.0;
        Assert.InRange(touch.Median, mid - 0.7, mid + 0.7);
        Assert.InRange(touch.DriftMsPerMin, driftMsPerMin - 4, driftMsPerMin + 4);
        Assert.InRange(r.Presented!.Value.Median - touch.Median, 7.5, 8.5);
    }

    [Fact]
    public void Arrival_fit_follows_the_earliest_chunks_not_the_late_ones()
    {
        // Chunks late by up to 40 ms now and then must not pull the line up.
        var rng = new Random(2);
        var stamps = new List<(long, long)>();
        for (long end = 512; end < Rate * 30; end += 512)
            stamps.Add((end, (long)(1e12 + end * NominalNs + (rng.Next(10) == 0 ? rng.NextDouble() * 40e6 : rng.NextDouble() * 1e6))));
        var (offset, ns) = SyncMath.FitArrivals(stamps, Rate);
        Assert.InRange(offset - 1e12, -0.2e6, 0.3e6);
        Assert.InRange((ns / NominalNs - 1) * 1e6, -20, 20);
    }

    [Fact]
    public void A_recording_without_the_song_finds_nothing()
    {
        var noise = new float[Rate * 5];
        var rng = new Random(1);
        for (int i = 0; i < noise.Length; i++) noise[i] = (float)(rng.NextDouble() - 0.5) * 0.1f;
        var song = TestAudio.Signature(Rate * 3, 1, Rate);
        Assert.True(SyncMath.MapSong(noise, song, Rate, Rate / 2, Rate, Rate / 20).Count < 2);
    }
}
