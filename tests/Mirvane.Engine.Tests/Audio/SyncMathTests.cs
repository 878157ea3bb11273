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
    /// <paramref name="sinkPpm"/> fast, a 30 ms underrun gap at song time 9 s, and landings on
    /// every half second whose touch is <paramref name="touchMs"/> after the heard beat, drifting
    /// by <paramref name="driftMsPerMin"/>, with ±1 ms of noise; frames shown 8 ms after the touch.
    /// The sink renders blocks of <paramref name="blockFrames"/> as the one before has played, and
    /// its monitor hands each over in chunks of <paramref name="chunkFrames"/> that reach the
    /// recorder 0.1–0.4 ms later, one block in ten up to 4 ms later still.
    /// </summary>
    static Scene Make(double sinkPpm, double touchMs, double driftMsPerMin, int blockFrames = 551, int chunkFrames = 220)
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
        for (long block = 0; block < recording.Length; block += blockFrames)
        {
            double rendered = TrueNs(block) + 0.1e6 + rng.NextDouble() * 0.3e6 + (rng.Next(10) == 0 ? rng.NextDouble() * 4e6 : 0);
            long blockEnd = Math.Min(recording.Length, block + blockFrames);
            for (long end = Math.Min(blockEnd, block + chunkFrames); ; end = Math.Min(blockEnd, end + chunkFrames))
            {
                stamps.Add((end, (long)(rendered + rng.NextDouble() * 0.05e6)));
                if (end == blockEnd) break;
            }
        }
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
    [InlineData(0.0, 3.0, 0.0, 551, 220)]
    [InlineData(202.0, -4.0, 0.0, 551, 220)]
    [InlineData(202.0, 0.0, 30.0, 220, 220)]
    [InlineData(-150.0, 1.0, 0.0, 1024, 256)]
    public void Landing_errors_sink_rate_and_gaps_come_out_as_they_were_made(double sinkPpm, double touchMs, double driftMsPerMin, int blockFrames, int chunkFrames)
    {
        var s = Make(sinkPpm, touchMs, driftMsPerMin, blockFrames, chunkFrames);
        var r = SyncMath.Compare(s.Recording, s.Stamps, s.Song, s.Landings, s.MusicStartNs, monitorOffsetMs: 0, Rate);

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
    public void Taking_each_chunks_last_sample_as_heard_makes_the_sound_early_by_up_to_a_block()
    {
        // The bound the check prints beside the heard figure: no render-ahead at all.
        var s = Make(0, 0, 0, blockFrames: 551, chunkFrames: 220);
        var heard = SyncMath.Compare(s.Recording, s.Stamps, s.Song, s.Landings, s.MusicStartNs, 0, Rate).Touch!.Value;
        var bound = SyncMath.Compare(s.Recording, s.Stamps, s.Song, s.Landings, s.MusicStartNs, 0, Rate, anchor: SampleAnchor.ChunkEnd).Touch!.Value;
        Assert.InRange(heard.Median, -0.7, 0.7);
        // The earliest arrivals are of chunks ending a block (12.5 ms) after the block's start.
        Assert.InRange(bound.Median - heard.Median, 9.0, 13.0);
    }

    [Fact]
    public void Arrival_fit_follows_the_earliest_chunks_not_the_late_ones()
    {
        // Chunks late by up to 40 ms now and then must not pull the line up.
        var rng = new Random(2);
        var stamps = new List<(long, long)>();
        for (long end = 512; end < Rate * 30; end += 512)
            stamps.Add((end, (long)(1e12 + end * NominalNs + (rng.Next(10) == 0 ? rng.NextDouble() * 40e6 : rng.NextDouble() * 1e6))));
        var (offset, ns) = SyncMath.FitArrivals(stamps, Rate, SampleAnchor.ChunkEnd);
        Assert.InRange(offset - 1e12, -0.2e6, 0.3e6);
        Assert.InRange((ns / NominalNs - 1) * 1e6, -20, 20);
    }

    [Fact]
    public void Playing_times_from_the_record_latency_fit_through_their_scatter_and_a_bad_start()
    {
        // ±4 ms of interpolation scatter, and the first second off by half a second (the sink starting).
        var rng = new Random(3);
        var played = new List<(long, long)>();
        for (long start = 0; start < Rate * 30; start += 220)
            played.Add((start, (long)(2e12 + start * NominalNs * (1 - 100e-6) + (rng.NextDouble() * 8 - 4) * 1e6 - (start < Rate ? 500e6 : 0))));
        var (offset, ns) = SyncMath.FitPlayed(played, Rate);
        Assert.InRange(offset - 2e12, -0.5e6, 0.5e6);
        Assert.InRange((NominalNs / ns - 1) * 1e6, 80, 120);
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
