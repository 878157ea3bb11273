namespace Mirvane.Game.Audio.Tempo;

/// <summary>
/// How strongly something starts at each moment of a song: the spectral flux of log-compressed
/// magnitudes (the rise of every frequency band from one frame to the next, summed), less its
/// local mean and rectified, so steady sound counts nothing and every attack gives a peak.
/// </summary>
internal sealed class OnsetEnvelope
{
    /// <summary>Frame length and hop at the analysis rate (46 ms and 5.8 ms at 11025 Hz).</summary>
    public const int FrameLength = 512, Hop = 64;

    /// <summary>Seconds of local mean taken out of the flux.</summary>
    const double MeanWindowSeconds = 0.3;

    /// <summary>
    /// Seconds between a sound's start and the moment its flux peaks, beyond the frame centre:
    /// the window must fill with the attack before the rise shows. Measured on clicks and drum hits.
    /// </summary>
    public const double AttackLag = 0.008;

    /// <summary>Highest frequency of the low band (kick drums, bass notes), in Hz.</summary>
    const double LowBandTop = 200;

    /// <summary>The onset strength: all bands, and the low band again, each over its mean, summed.</summary>
    public float[] Values { get; }

    /// <summary>The low band's onset strength alone, over its mean (kicks: the octave and phase hint).</summary>
    public float[] Low { get; }

    /// <summary>Envelope values per second.</summary>
    public double FrameRate { get; }

    /// <summary>Seconds of value 0 (the frame centre; later values follow every 1 / <see cref="FrameRate"/>).</summary>
    public double Start { get; }

    public OnsetEnvelope(float[] values, float[] low, double frameRate, double start)
    {
        Values = values;
        Low = low;
        FrameRate = frameRate;
        Start = start;
    }

    public double TimeOf(double frame) => Start + frame / FrameRate;

    public double FrameOf(double seconds) => (seconds - Start) * FrameRate;

    public static OnsetEnvelope Compute(MonoSignal signal, Action<float>? progress = null, CancellationToken cancel = default)
    {
        var x = signal.Samples;
        int frames = Math.Max(1, x.Length >= FrameLength ? 1 + (x.Length - FrameLength) / Hop : 0);
        var full = new float[frames];
        var low = new float[frames];
        int lowBins = Math.Max(2, (int)(LowBandTop * FrameLength / signal.Rate));
        var window = new float[FrameLength];
        for (int i = 0; i < FrameLength; i++) window[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / FrameLength));
        // Blocks of frames on a few workers; each block starts one frame early for its first difference.
        const int block = 2048;
        int blocks = (frames + block - 1) / block, done = 0;
        var options = new ParallelOptions { CancellationToken = cancel, MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) };
        Parallel.For(0, blocks, options, () => new Worker(), (b, _, worker) =>
        {
            int from = b * block, to = Math.Min(frames, from + block);
            worker.Flux(x, window, lowBins, from, to, full, low);
            int d = Interlocked.Increment(ref done);
            progress?.Invoke(d / (float)blocks);
            return worker;
        }, _ => { });
        double frameRate = signal.Rate / Hop;
        int radius = Math.Max(1, (int)(MeanWindowSeconds * frameRate / 2));
        SubtractLocalMean(full, radius);
        SubtractLocalMean(low, radius);
        Normalize(full);
        Normalize(low);
        var combined = new float[frames];
        for (int i = 0; i < frames; i++) combined[i] = full[i] + low[i];
        return new OnsetEnvelope(combined, low, frameRate, FrameLength / 2.0 / signal.Rate + AttackLag);
    }

    sealed class Worker
    {
        readonly RealFft fft = new(FrameLength);
        readonly float[] frame = new float[FrameLength];
        readonly float[] mag = new float[FrameLength / 2 + 1];
        float[] previous = new float[FrameLength / 2 + 1], current = new float[FrameLength / 2 + 1];

        public void Flux(float[] x, float[] window, int lowBins, int from, int to, float[] full, float[] low)
        {
            int bins = mag.Length;
            for (int f = Math.Max(0, from - 1); f < to; f++)
            {
                int at = f * Hop;
                for (int i = 0; i < FrameLength; i++) frame[i] = x[at + i] * window[i];
                fft.Magnitudes(frame, mag);
                float sum = 0f, sumLow = 0f;
                for (int k = 1; k < bins; k++)
                {
                    float v = FastLog(1f + 100f * mag[k]);
                    current[k] = v;
                    float d = v - previous[k];
                    if (d > 0f)
                    {
                        sum += d;
                        if (k <= lowBins) sumLow += d;
                    }
                }
                if (f >= from && f > 0)
                {
                    full[f] = sum;
                    low[f] = sumLow;
                }
                (previous, current) = (current, previous);
            }
        }
    }

    /// <summary>Natural log to about 1 % (exponent bits plus a cubic on the mantissa): plenty for a flux.</summary>
    static float FastLog(float v)
    {
        int bits = BitConverter.SingleToInt32Bits(v);
        int e = ((bits >> 23) & 0xFF) - 127;
        float m = BitConverter.Int32BitsToSingle((bits & 0x7FFFFF) | 0x3F800000) - 1f;
        float log2 = e + m * (1.4425449f + m * (-0.7181452f + m * 0.2757257f));
        return log2 * 0.6931472f;
    }

    static void Normalize(float[] v)
    {
        double s = 0;
        foreach (var x in v) s += x;
        float mean = (float)(s / Math.Max(1, v.Length));
        if (mean <= 1e-9f) return;
        for (int i = 0; i < v.Length; i++) v[i] /= mean;
    }

    /// <summary>Takes the mean of ±<paramref name="radius"/> values out of each value and keeps what is above it.</summary>
    static void SubtractLocalMean(float[] v, int radius)
    {
        var prefix = new double[v.Length + 1];
        for (int i = 0; i < v.Length; i++) prefix[i + 1] = prefix[i] + v[i];
        for (int i = 0; i < v.Length; i++)
        {
            int a = Math.Max(0, i - radius), b = Math.Min(v.Length, i + radius + 1);
            float mean = (float)((prefix[b] - prefix[a]) / (b - a));
            float d = v[i] - mean;
            v[i] = d > 0f ? d : 0f;
        }
    }
}
