namespace Mirvane.Game.Tests.Songs;

/// <summary>
/// Onset measurements on decoded audio. The signal is differentiated (so clicks, snares and
/// hats dominate over sustained bass and pads), its energy is taken in 1.45 ms blocks, and
/// the onset strength at a block is how many dB the next 4 ms are louder than the 12 ms
/// before — a sharp rise, not merely a loud moment.
/// </summary>
public sealed class BeatOnsets
{
    public const int Block = 64;
    public const int Hop = 32;
    readonly double[] rise;
    readonly int sampleRate;

    public BeatOnsets(float[] mono, int sampleRate)
    {
        this.sampleRate = sampleRate;
        var frames = Math.Max(0, (mono.Length - Block) / Hop);
        var energy = new double[frames];
        double total = 0;
        for (var f = 0; f < frames; f++)
        {
            double e = 0;
            var start = f * Hop;
            for (var i = start + 1; i < start + Block; i++)
            {
                var d = mono[i] - mono[i - 1];
                e += d * d;
            }
            energy[f] = e;
            total += e;
        }
        // Floor 40 dB under the mean block energy, so dither in silence cannot look like a rise.
        var floor = frames > 0 ? total / frames * 1e-4 + 1e-12 : 1e-12;
        var level = energy.Select(e => 10 * Math.Log10(e + floor)).ToArray();
        rise = new double[frames];
        for (var f = 8; f < frames - 3; f++)
        {
            double after = 0, before = 0;
            for (var k = 0; k < 3; k++) after += level[f + k];
            for (var k = 2; k <= 8; k++) before += level[f - k];
            rise[f] = after / 3 - before / 7;
        }
    }

    /// <summary>Time (s) of a block's centre.</summary>
    public double TimeOf(int frame) => (frame * Hop + Block / 2.0) / sampleRate;

    /// <summary>The strongest rise within ±window of t: its time and strength in dB.</summary>
    public (double time, double strength) Strongest(double t, double window)
    {
        var lo = Math.Max(8, (int)((t - window) * sampleRate / Hop));
        var hi = Math.Min(rise.Length - 4, (int)((t + window) * sampleRate / Hop));
        var best = lo;
        for (var f = lo; f <= hi; f++)
            if (rise[f] > rise[best]) best = f;
        return lo > hi ? (t, 0) : (TimeOf(best), rise[best]);
    }
}
