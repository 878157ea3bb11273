namespace Mirvane.Game.Audio.Tempo;

/// <summary>
/// Finds a song's tempo and first beat in its onset envelope. The periodicity comes from the
/// envelope's autocorrelation summed over a lag and its multiples (a comb, so a true period
/// gathers its harmonics); the best candidates are folded onto the whole song (the mean onset
/// strength on a grid of that period, at its best phase) to fix the period to a hundredth of a
/// percent; the octave is then settled by the beats in between: a tempo whose every other line
/// is weak is halved, one whose half-beats are as strong as its beats is doubled, inside the
/// playable range. The grid starts at the first line the music really plays on.
/// </summary>
internal static class TempoAnalyzer
{
    /// <summary>Tempo range the grid is put in (hops per minute a player can follow).</summary>
    public const double MinTempo = 70, MaxTempo = 195;

    /// <summary>Tempos the periodicity search looks at before the octave is chosen.</summary>
    const double SearchMin = 35, SearchMax = 320;

    /// <summary>Every other line below this share of the stronger ones: the tempo is a subdivision.</summary>
    const double HalveBelow = 0.45;

    /// <summary>Half-beats at least this strong against the beats: they are beats too.</summary>
    const double DoubleAbove = 0.6;

    /// <summary>Half-beats with less than this share of the beats' bass are offbeats, not beats.</summary>
    const double BassBetweenMin = 0.3;

    /// <summary>The low band this many times stronger half a beat on: the beat is there.</summary>
    const double KickShift = 1.5;

    /// <summary>Seconds either side of a grid line in which an onset counts as on it.</summary>
    const double HitWindow = 0.035;

    public static TempoEstimate Analyze(MonoSignal signal, Action<float>? progress = null, CancellationToken cancel = default)
    {
        var envelope = OnsetEnvelope.Compute(signal, p => progress?.Invoke(p * 0.8f), cancel);
        var result = Analyze(envelope, cancel);
        progress?.Invoke(1f);
        return result;
    }

    public static TempoEstimate Analyze(OnsetEnvelope envelope, CancellationToken cancel = default)
    {
        var o = envelope.Values;
        double fr = envelope.FrameRate;
        double mean = Mean(o);
        if (o.Length < fr * 4 || mean <= 1e-6) return TempoEstimate.Fallback;
        var smooth = Smooth(o, 1.5);

        int maxLag = (int)Math.Ceiling(60 * fr / SearchMin * 4) + 2;
        var ac = Autocorrelation(smooth, Math.Min(maxLag, o.Length / 2), cancel);

        // Candidates: peaks of the comb score over tempo, each moved into the playable range.
        var candidates = new List<(double Tempo, double Score)>();
        double prevScore = double.NaN, prevPrevScore = double.NaN, prevTempo = 0;
        for (double t = SearchMin; t <= SearchMax; t *= 1.0025)
        {
            double lag = 60 * fr / t, s = 0;
            for (int m = 1; m <= 4; m++) s += At(ac, lag * m);
            if (prevScore > prevPrevScore && prevScore >= s) candidates.Add((prevTempo, prevScore));
            prevPrevScore = prevScore;
            prevScore = s;
            prevTempo = t;
        }
        candidates.Sort((a, b) => b.Score.CompareTo(a.Score));
        var tried = new List<Grid>();
        foreach (var (tempo, _) in candidates.Take(8))
        {
            double t = IntoRange(tempo);
            if (tried.Any(g => Math.Abs(g.Tempo(fr) / t - 1) < 0.015)) continue;
            // A slow pulse hopped at twice its speed: every other line is between its sounds.
            tried.Add(Refine(smooth, mean, 60 * fr / t, cancel) with { Doubled = t > tempo * 1.5 });
        }
        if (tried.Count == 0) return TempoEstimate.Fallback;
        var best = tried.MaxBy(g => g.Salience)!;
        best = SettleOctave(smooth, Smooth(envelope.Low, 1.5), mean, best, fr, cancel);
        return Place(envelope, o, best);
    }

    /// <summary>A grid over the envelope: period and phase in frames, and how far its lines stand out.</summary>
    sealed record Grid(double Period, double Phase, double Salience)
    {
        /// <summary>Made by doubling a slower grid: only every other line need carry a sound.</summary>
        public bool Doubled { get; init; }

        public double Tempo(double frameRate) => 60 * frameRate / Period;
    }

    static double IntoRange(double tempo)
    {
        while (tempo < MinTempo) tempo *= 2;
        while (tempo >= MaxTempo) tempo /= 2;
        return tempo;
    }

    /// <summary>The period near <paramref name="period"/> whose grid, at its best phase, gathers the most onset: coarse, then fine.</summary>
    static Grid Refine(float[] o, double mean, double period, CancellationToken cancel)
    {
        var best = Fold(o, mean, period);
        foreach (var (span, step) in new[] { (0.012, 0.001), (0.0012, 0.0001) })
        {
            cancel.ThrowIfCancellationRequested();
            double centre = best.Period;
            for (double r = -span; r <= span + 1e-12; r += step)
            {
                var g = Fold(o, mean, centre * (1 + r));
                if (g.Salience > best.Salience) best = g;
            }
        }
        return best;
    }

    /// <summary>The best phase of a period: the mean envelope on its lines, against the envelope's mean.</summary>
    static Grid Fold(float[] o, double mean, double period)
    {
        int steps = (int)Math.Floor(period);
        double bestSum = -1, bestPhase = 0;
        Span<double> sums = steps <= 2048 ? stackalloc double[steps] : new double[steps];
        for (int p = 0; p < steps; p++) sums[p] = CombSum(o, p, period, out _);
        int arg = 0;
        for (int p = 0; p < steps; p++) if (sums[p] > bestSum) { bestSum = sums[p]; arg = p; }
        // Parabola through the neighbours for a phase between frames.
        double l = sums[(arg - 1 + steps) % steps], c = sums[arg], r = sums[(arg + 1) % steps];
        double denom = l - 2 * c + r;
        bestPhase = arg + (denom < 0 ? 0.5 * (l - r) / denom : 0);
        CombSum(o, bestPhase, period, out int lines);
        double perLine = CombSum(o, bestPhase, period, out _) / Math.Max(1, lines);
        return new Grid(period, bestPhase, perLine / mean);
    }

    /// <summary>Sum of the envelope (interpolated) on the lines phase + k·period.</summary>
    static double CombSum(float[] o, double phase, double period, out int lines)
    {
        double sum = 0;
        lines = 0;
        for (double x = phase; x < o.Length - 1; x += period)
        {
            sum += At(o, x);
            lines++;
        }
        return sum;
    }

    /// <summary>
    /// Halves a grid whose every other line is weak; doubles one whose half-beats are nearly as
    /// strong as its beats, unless they carry no bass at all (a backbeat or offbeat over a kick on
    /// every beat: house, dembow, disco). Before the test the phase goes to the kicks: where the
    /// low band is much stronger half a beat later, the strong high sounds were the offbeats.
    /// </summary>
    static Grid SettleOctave(float[] o, float[] low, double mean, Grid grid, double fr, CancellationToken cancel)
    {
        grid = OnKicks(low, grid);
        if (grid.Tempo(fr) / 2 >= MinTempo * 0.97)
        {
            double even = CombSum(o, grid.Phase, grid.Period * 2, out int ne) / Math.Max(1, ne);
            double odd = CombSum(o, grid.Phase + grid.Period, grid.Period * 2, out int no) / Math.Max(1, no);
            if (Math.Min(even, odd) < HalveBelow * Math.Max(even, odd))
            {
                double phase = even >= odd ? grid.Phase : grid.Phase + grid.Period;
                var half = Refine(o, mean, grid.Period * 2, cancel);
                return OnKicks(low, half with { Phase = NearestPhase(half, phase), Doubled = false });
            }
        }
        if (grid.Tempo(fr) * 2 < MaxTempo)
        {
            double on = CombSum(o, grid.Phase, grid.Period, out int n1) / Math.Max(1, n1);
            double between = CombSum(o, grid.Phase + grid.Period / 2, grid.Period, out int n2) / Math.Max(1, n2);
            double lowOn = CombSum(low, grid.Phase, grid.Period, out _), lowBetween = CombSum(low, grid.Phase + grid.Period / 2, grid.Period, out _);
            double lowRatio = lowOn > 0 ? lowBetween / lowOn : 0;
            if (between >= DoubleAbove * on && lowRatio >= BassBetweenMin)
            {
                var fast = Refine(o, mean, grid.Period / 2, cancel);
                return fast with { Phase = NearestPhase(fast, grid.Phase), Doubled = true };
            }
        }
        return grid;
    }

    /// <summary>The grid moved by half a period when the low band is much stronger there.</summary>
    static Grid OnKicks(float[] low, Grid grid)
    {
        double here = CombSum(low, grid.Phase, grid.Period, out _);
        double half = CombSum(low, grid.Phase + grid.Period / 2, grid.Period, out _);
        return half > KickShift * here ? grid with { Phase = grid.Phase + grid.Period / 2 } : grid;
    }

    static double NearestPhase(Grid g, double phase)
    {
        double k = Math.Round((phase - g.Phase) / g.Period);
        return g.Phase + k * g.Period;
    }

    /// <summary>Puts the grid on the song: its first line the music plays on, its last, and the confidence.</summary>
    static TempoEstimate Place(OnsetEnvelope envelope, float[] o, Grid grid)
    {
        double period = grid.Period;
        double first = grid.Phase % period;
        if (first < 0) first += period;
        int count = (int)Math.Floor((o.Length - 1 - first) / period) + 1;
        if (count < 4) return TempoEstimate.Fallback;
        int reach = Math.Max(1, (int)Math.Round(HitWindow * envelope.FrameRate));
        var strength = new float[count];
        for (int k = 0; k < count; k++)
        {
            int centre = (int)Math.Round(first + k * period);
            float m = 0f;
            for (int i = Math.Max(0, centre - reach); i <= Math.Min(o.Length - 1, centre + reach); i++) m = MathF.Max(m, o[i]);
            strength[k] = m;
        }
        var sorted = (float[])strength.Clone();
        Array.Sort(sorted);
        float loud = sorted[(int)(sorted.Length * 0.75)];
        float threshold = 0.25f * loud;
        if (loud <= 0f) return TempoEstimate.Fallback;

        // The first line of a run of lines the music plays on (a stray sound in an intro is not a start).
        int start = 0;
        for (; start < count - 4; start++)
        {
            if (strength[start] < threshold) continue;
            int on = 0;
            for (int j = 1; j <= 4; j++) if (strength[start + j] >= threshold) on++;
            if (on >= 2) break;
        }
        if (start >= count - 4)
        {
            start = 0;
            while (start < count - 1 && strength[start] < threshold) start++;
        }
        int last = count - 1;
        while (last > start && strength[last] < threshold) last--;
        // A doubled grid is judged on its stronger half of the lines.
        int step = grid.Doubled ? 2 : 1;
        double share = 0;
        for (int from = start; from < start + step; from++)
        {
            int hits = 0, lines = 0;
            for (int k = from; k <= last; k += step, lines++) if (strength[k] >= threshold) hits++;
            if (lines > 0) share = Math.Max(share, hits / (double)lines);
        }
        double standOut = Math.Clamp((grid.Salience - 1) / 2, 0, 1);
        double tempo = grid.Tempo(envelope.FrameRate);
        return new TempoEstimate(tempo, envelope.TimeOf(first + start * period), share * standOut)
        {
            LastBeat = envelope.TimeOf(first + last * period),
        };
    }

    static double[] Autocorrelation(float[] x, int maxLag, CancellationToken cancel)
    {
        var ac = new double[maxLag + 1];
        double m = Mean(x);
        var c = new float[x.Length];
        for (int i = 0; i < x.Length; i++) c[i] = (float)(x[i] - m);
        for (int lag = 1; lag <= maxLag; lag++)
        {
            if ((lag & 63) == 0) cancel.ThrowIfCancellationRequested();
            int n = x.Length - lag;
            var a = new ReadOnlySpan<float>(c, 0, n);
            var b = new ReadOnlySpan<float>(c, lag, n);
            ac[lag] = Dot(a, b) / n;
        }
        return ac;
    }

    static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var acc = System.Numerics.Vector<float>.Zero;
        int w = System.Numerics.Vector<float>.Count, i = 0;
        for (; i <= a.Length - w; i += w) acc += new System.Numerics.Vector<float>(a[i..]) * new System.Numerics.Vector<float>(b[i..]);
        double s = System.Numerics.Vector.Sum(acc);
        for (; i < a.Length; i++) s += a[i] * b[i];
        return s;
    }

    static float[] Smooth(float[] x, double sigma)
    {
        int r = (int)Math.Ceiling(sigma * 3);
        var kernel = new float[2 * r + 1];
        float total = 0f;
        for (int i = -r; i <= r; i++) total += kernel[i + r] = (float)Math.Exp(-i * i / (2 * sigma * sigma));
        for (int i = 0; i < kernel.Length; i++) kernel[i] /= total;
        var y = new float[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            float s = 0f;
            for (int j = -r; j <= r; j++)
            {
                int k = i + j;
                if (k >= 0 && k < x.Length) s += x[k] * kernel[j + r];
            }
            y[i] = s;
        }
        return y;
    }

    static double At(float[] v, double x)
    {
        if (x < 0 || x >= v.Length - 1) return 0;
        int i = (int)x;
        double f = x - i;
        return v[i] + (v[i + 1] - v[i]) * f;
    }

    static double At(double[] v, double x)
    {
        if (x < 0 || x >= v.Length - 1) return 0;
        int i = (int)x;
        double f = x - i;
        return v[i] + (v[i + 1] - v[i]) * f;
    }

    static double Mean(float[] v)
    {
        double s = 0;
        foreach (var x in v) s += x;
        return v.Length > 0 ? s / v.Length : 0;
    }
}
