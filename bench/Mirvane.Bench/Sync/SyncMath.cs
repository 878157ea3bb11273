namespace Mirvane.Bench.Sync;

/// <summary>One landing of a run report: its beat (song seconds), lap, and CLOCK_MONOTONIC times (0 = absent).</summary>
public readonly record struct SyncLanding(double Beat, int Lap, long TouchNs, long PresentedNs);

/// <summary>Errors of one kind of landing time against the heard beats, in ms.</summary>
public readonly record struct SyncErrors(int Count, double Median, double P5, double P95, double AbsP95, double AbsMax, double DriftMsPerMin);

/// <summary>Which sample of the recorded chunks is taken to play at the chunk's arrival.</summary>
public enum SampleAnchor
{
    /// <summary>The first sample of each block the sink rendered (chunks arriving together).</summary>
    BlockStart,
    /// <summary>The last sample of each chunk: the earliest the sound can have played.</summary>
    ChunkEnd,
}

/// <summary>What a comparison of a recording with a run report found.</summary>
public sealed record SyncResult(double RecordingSeconds, int Chunks, double SinkPpm, int Matched, double MatchedFrom, double MatchedTo,
    double SongPpm, int Jumps, double JumpMaxMs, double? MusicStartErrorMs, int Landings, SyncErrors? Touch, SyncErrors? Presented)
{
    /// <summary>Per landing: beat (song s), touch and presented error (ms, NaN when absent).</summary>
    public List<(double Beat, double TouchMs, double PresentedMs)> Rows { get; init; } = new();
}

/// <summary>
/// The alignment maths of the sync check: when each recorded monitor sample was played (from the
/// arrival times of the chunks), where the song's excerpts sit in the recording (normalised
/// cross-correlation), the heard time of any song moment, and the figures of a set of errors.
/// </summary>
public static class SyncMath
{
    /// <summary>
    /// Fits t(i) = OffsetNs + i × NsPerSample, the system time at which recorded sample i was
    /// played, from chunk arrivals (sample index just after the chunk, arrival time in ns). A sink
    /// renders a block when the one before has played, and its monitor hands the block over right
    /// then: the block's first sample plays as it arrives, its last one a block later. So with
    /// <see cref="SampleAnchor.BlockStart"/> the chunks that arrive together (within 1 ms) are one
    /// block, and its first sample is taken to play at its arrival; with
    /// <see cref="SampleAnchor.ChunkEnd"/> every chunk's last sample is (the earliest the sound can
    /// be: no render-ahead). An arrival is late by the delivery and scheduling jitter, never early,
    /// so the fit runs through the earliest of each second (the lower envelope); the slope carries
    /// the sink clock's rate against the system clock.
    /// </summary>
    public static (double OffsetNs, double NsPerSample) FitArrivals(IReadOnlyList<(long EndSample, long ArrivalNs)> stamps, int rate,
        SampleAnchor anchor = SampleAnchor.BlockStart)
    {
        if (stamps.Count == 0) throw new ArgumentException("no chunk arrivals");
        double nominal = 1e9 / rate;
        var anchors = new List<(long Sample, long Ns)>();
        long previousEnd = 0, previousNs = long.MinValue;
        foreach (var (end, ns) in stamps)
        {
            if (anchor == SampleAnchor.ChunkEnd) anchors.Add((end, ns));
            else if (ns - previousNs > 1_000_000) anchors.Add((previousEnd, ns));
            previousEnd = end;
            previousNs = ns;
        }
        // The first chunk's start is unknown (the recording may begin inside a block).
        if (anchor == SampleAnchor.BlockStart && anchors.Count > 1) anchors.RemoveAt(0);
        var points = new List<(double X, double Y)>();
        long window = rate; // one second of samples
        long windowStart = anchors[0].Sample;
        double best = double.PositiveInfinity, bestX = 0;
        foreach (var (sample, ns) in anchors)
        {
            if (sample - windowStart >= window && !double.IsPositiveInfinity(best))
            {
                points.Add((bestX, best));
                best = double.PositiveInfinity;
                windowStart = sample;
            }
            double c = ns - sample * nominal;
            if (c < best)
            {
                best = c;
                bestX = sample;
            }
        }
        if (!double.IsPositiveInfinity(best)) points.Add((bestX, best));
        if (points.Count == 1) return (points[0].Y, nominal);
        var (a, b) = Line(points);
        return (a, nominal + b);
    }

    /// <summary>
    /// Fits t(i) = OffsetNs + i × NsPerSample from the moments the sink played chunks' first
    /// samples (from the record stream's latency). Those scatter both ways around the truth
    /// (interpolated timing): a robust line through the median of each second, fitted again by
    /// least squares without the seconds more than 2 ms off it (the sink starting, a late timing update).
    /// </summary>
    public static (double OffsetNs, double NsPerSample) FitPlayed(IReadOnlyList<(long Sample, long PlayedNs)> played, int rate)
    {
        if (played.Count == 0) throw new ArgumentException("no playing times");
        double nominal = 1e9 / rate;
        // Per second the median, relative to the nominal rate (the sums stay small).
        var points = played.GroupBy(p => p.Sample / rate)
            .Select(g => (X: (double)g.Key * rate, Y: Median(g.Select(p => p.PlayedNs - p.Sample * nominal).ToList())))
            .ToList();
        if (points.Count == 1) return (points[0].Y, nominal);
        // A robust first line (median of the pairwise slopes), then least squares over the seconds near it.
        var slopes = new List<double>();
        for (int i = 0; i < points.Count; i++)
            for (int j = i + 1; j < points.Count; j++)
                slopes.Add((points[j].Y - points[i].Y) / (points[j].X - points[i].X));
        double b = Median(slopes);
        double a = Median(points.Select(p => p.Y - b * p.X).ToList());
        var kept = points.Where(p => Math.Abs(p.Y - (a + b * p.X)) <= 2e6).ToList();
        if (kept.Count >= 2) (a, b) = Line(kept);
        return (a, nominal + b);
    }

    static double Median(List<double> v)
    {
        v.Sort();
        return v.Count % 2 == 1 ? v[v.Count / 2] : 0.5 * (v[v.Count / 2 - 1] + v[v.Count / 2]);
    }

    /// <summary>Least-squares line y = a + b·x.</summary>
    public static (double A, double B) Line(IReadOnlyList<(double X, double Y)> p)
    {
        double mx = p.Average(q => q.X), my = p.Average(q => q.Y);
        double sxx = 0, sxy = 0;
        foreach (var (x, y) in p)
        {
            sxx += (x - mx) * (x - mx);
            sxy += (x - mx) * (y - my);
        }
        double b = sxx > 0 ? sxy / sxx : 0;
        return (my - b * mx, b);
    }

    /// <summary>
    /// Recording position (fractional sample) of song sample <paramref name="songStart"/>, searching
    /// positions [from, to]: the best normalised cross-correlation of <paramref name="length"/>
    /// samples, refined between samples by a parabola. Null when nothing correlates above
    /// <paramref name="minScore"/> (silence, or the song is not there).
    /// </summary>
    public static (double Position, double Score)? Locate(float[] recording, float[] song, int songStart, int length,
        long from, long to, double minScore = 0.5, int step = 1)
    {
        if (songStart < 0 || songStart + length > song.Length) return null;
        from = Math.Max(0, from);
        to = Math.Min(recording.Length - length, to);
        if (to < from) return null;
        double es = 0;
        for (int i = 0; i < length; i += step) es += song[songStart + i] * (double)song[songStart + i];
        if (es <= 0) return null;
        long bestAt = -1;
        double bestScore = double.NegativeInfinity;
        for (long at = from; at <= to; at++)
        {
            double score = Score(recording, song, songStart, length, at, step, es);
            if (score > bestScore)
            {
                bestScore = score;
                bestAt = at;
            }
        }
        if (bestAt < 0 || bestScore < minScore) return null;
        double pos = bestAt;
        if (bestAt > 0 && bestAt + 1 + length <= recording.Length)
        {
            double l = Score(recording, song, songStart, length, bestAt - 1, step, es);
            double r = Score(recording, song, songStart, length, bestAt + 1, step, es);
            double d = l - 2 * bestScore + r;
            if (d < 0) pos += Math.Clamp(0.5 * (l - r) / d, -0.5, 0.5);
        }
        return (pos, bestScore);
    }

    static double Score(float[] recording, float[] song, int songStart, int length, long at, int step, double es)
    {
        double dot = 0, er = 0;
        for (int i = 0; i < length; i += step)
        {
            double r = recording[at + i];
            dot += r * song[songStart + i];
            er += r * r;
        }
        return er > 0 ? dot / Math.Sqrt(er * es) : 0;
    }

    /// <summary>Averages groups of <paramref name="factor"/> samples (for a coarse first search).</summary>
    public static float[] Decimate(float[] x, int factor)
    {
        var o = new float[x.Length / factor];
        for (int i = 0; i < o.Length; i++)
        {
            float s = 0;
            for (int k = 0; k < factor; k++) s += x[i * factor + k];
            o[i] = s / factor;
        }
        return o;
    }

    /// <summary>
    /// Where the song sits in the recording: excerpts of <paramref name="window"/> samples every
    /// <paramref name="every"/> samples of the song, each found near where the previous one
    /// predicts (±<paramref name="slack"/>), the first by a coarse search of the whole recording.
    /// Returns (song sample, recording position) pairs in song order.
    /// </summary>
    public static List<(double Song, double Recording)> MapSong(float[] recording, float[] song, int firstSongSample, int window, int every, int slack,
        long near = -1, int nearSlack = 0, long songFrom = 0, long songTo = long.MaxValue)
    {
        var map = new List<(double, double)>();
        const int factor = 8;
        var rc = Decimate(recording, factor);
        var sc = Decimate(song, factor);
        long from = near >= 0 ? (near - nearSlack) / factor : 0, to = near >= 0 ? (near + nearSlack) / factor : rc.Length;
        var coarse = Locate(rc, sc, firstSongSample / factor, window / factor, from, to, 0.3);
        if (coarse == null) return map;
        double guess = coarse.Value.Position * factor;
        var fine = Locate(recording, song, firstSongSample, window, (long)guess - 2 * factor, (long)guess + 2 * factor, 0.3);
        if (fine == null) return map;
        map.Add((firstSongSample, fine.Value.Position));
        // Forward, then backward, each excerpt predicted from the last one found.
        foreach (int dir in new[] { 1, -1 })
        {
            var (lastSong, lastRec) = map[0];
            for (double s = firstSongSample + dir * every; s >= Math.Max(0, songFrom) && s + window <= Math.Min(song.Length, songTo); s += dir * every)
            {
                double predicted = lastRec + (s - lastSong);
                // Every fourth sample over the whole slack, then every sample close by.
                var rough = Locate(recording, song, (int)s, window, (long)predicted - slack, (long)predicted + slack, 0.4, 4);
                if (rough == null) continue;
                var hit = Locate(recording, song, (int)s, window, (long)rough.Value.Position - 8, (long)rough.Value.Position + 8);
                if (hit == null) continue;
                map.Add((s, hit.Value.Position));
                lastSong = s;
                lastRec = hit.Value.Position;
            }
        }
        map.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return map;
    }

    /// <summary>Recording position of song sample <paramref name="songSample"/>: linear between the two map points around it (or from the nearest two at the ends).</summary>
    public static double Interpolate(IReadOnlyList<(double Song, double Recording)> map, double songSample)
    {
        if (map.Count == 0) throw new ArgumentException("empty map");
        if (map.Count == 1) return map[0].Recording + (songSample - map[0].Song);
        int hi = 1;
        while (hi < map.Count - 1 && map[hi].Song < songSample) hi++;
        var (s0, r0) = map[hi - 1];
        var (s1, r1) = map[hi];
        double t = (songSample - s0) / (s1 - s0);
        return r0 + t * (r1 - r0);
    }

    /// <summary>Median, 5th and 95th percentile, the 95th percentile of |e|, and the largest |e|.</summary>
    public static (double Median, double P5, double P95, double AbsP95, double AbsMax) Stats(IReadOnlyList<double> e)
    {
        if (e.Count == 0) return (double.NaN, double.NaN, double.NaN, double.NaN, double.NaN);
        var s = e.OrderBy(x => x).ToArray();
        var a = e.Select(Math.Abs).OrderBy(x => x).ToArray();
        return (Percentile(s, 0.5), Percentile(s, 0.05), Percentile(s, 0.95), Percentile(a, 0.95), a[^1]);
    }

    static double Percentile(double[] sorted, double q)
    {
        double idx = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(idx), hi = (int)Math.Ceiling(idx);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (idx - lo);
    }

    /// <summary>
    /// The whole comparison: the recording's sample times (from the sink's playing times when
    /// given, else from the chunk arrivals by <paramref name="anchor"/>), the song found
    /// in it every second, each first-pass landing's beat turned into the moment it was heard, and
    /// the landings' touch and presentation times against those moments. The music start compares
    /// the report's musicStartNs with the heard moment of song time 0.
    /// </summary>
    public static SyncResult Compare(float[] recording, IReadOnlyList<(long EndSample, long ArrivalNs)> stamps, float[] song,
        IReadOnlyList<SyncLanding> landings, long? musicStartNs, double monitorOffsetMs, int rate,
        IReadOnlyList<(long Sample, long PlayedNs)>? played = null, SampleAnchor anchor = SampleAnchor.BlockStart)
    {
        var (offset, nsPerSample) = played is { Count: > 0 } ? FitPlayed(played, rate) : FitArrivals(stamps, rate, anchor);
        offset -= monitorOffsetMs * 1e6;
        double seconds = recording.Length / (double)rate, sinkPpm = (1e9 / rate / nsPerSample - 1) * 1e6;
        var firstPass = landings.Where(l => l.Lap == 0).ToList();
        int firstSample = (int)Math.Clamp((firstPass.Count > 0 ? firstPass[0].Beat + 0.5 : 1) * rate, 0, Math.Max(0, song.Length - rate));
        // The report's own times say roughly where in the recording to look (the song may be
        // in it more than once); without them, anywhere.
        long near = -1;
        if (firstPass.FirstOrDefault(l => l.TouchNs != 0) is { TouchNs: not 0 } hint)
            near = (long)((hint.TouchNs - offset) / nsPerSample + (firstSample - hint.Beat * rate));
        // Only the stretch the landings cover: a song that repeats itself would match elsewhere too.
        long songFrom = firstPass.Count > 0 ? (long)((firstPass.Min(l => l.Beat) - 1.5) * rate) : 0;
        long songTo = firstPass.Count > 0 ? (long)((firstPass.Max(l => l.Beat) + 1.5) * rate) : long.MaxValue;
        var map = MapSong(recording, song, firstSample, rate / 2, rate, rate / 20, near, 3 * rate, songFrom, songTo);
        if (map.Count < 2) return new SyncResult(seconds, stamps.Count, sinkPpm, map.Count, 0, 0, 0, 0, 0, null, 0, null, null);
        var (_, slope) = Line(map.Select(m => (m.Song, m.Recording)).ToList());
        int jumps = 0;
        double jumpMax = 0;
        for (int i = 1; i < map.Count; i++)
        {
            double jump = (map[i].Recording - map[i - 1].Recording) - (map[i].Song - map[i - 1].Song);
            if (Math.Abs(jump) <= 0.002 * rate) continue;
            jumps++;
            jumpMax = Math.Max(jumpMax, Math.Abs(jump) / rate * 1000);
        }
        double HeardNs(double songSeconds) => offset + Interpolate(map, songSeconds * rate) * nsPerSample;
        double? startError = musicStartNs is { } start ? (start - HeardNs(0)) / 1e6 : null;
        var use = firstPass.Where(l => l.Beat * rate >= map[0].Song && l.Beat * rate <= map[^1].Song).ToList();
        SyncErrors? Errors(Func<SyncLanding, long> pick)
        {
            var rows = use.Where(l => pick(l) != 0).Select(l => (Minutes: pick(l) / 6e10, Ms: (pick(l) - HeardNs(l.Beat)) / 1e6)).ToList();
            if (rows.Count == 0) return null;
            var s = Stats(rows.Select(r => r.Ms).ToList());
            double drift = rows.Count > 1 ? Line(rows.Select(r => (r.Minutes, r.Ms)).ToList()).B : 0;
            return new SyncErrors(rows.Count, s.Median, s.P5, s.P95, s.AbsP95, s.AbsMax, drift);
        }
        return new SyncResult(seconds, stamps.Count, sinkPpm, map.Count, map[0].Song / rate, map[^1].Song / rate, (slope - 1) * 1e6,
            jumps, jumpMax, startError, use.Count, Errors(l => l.TouchNs), Errors(l => l.PresentedNs))
        {
            Rows = use.Select(l => (l.Beat, l.TouchNs != 0 ? (l.TouchNs - HeardNs(l.Beat)) / 1e6 : double.NaN,
                l.PresentedNs != 0 ? (l.PresentedNs - HeardNs(l.Beat)) / 1e6 : double.NaN)).ToList(),
        };
    }
}
