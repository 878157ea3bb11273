/*
 * Measures the loudness of a whole stereo signal as one number. Integrated filters each channel
 * through the two stages from KWeighting, adds the squared results per sample, and averages them
 * over overlapping blocks. Two gates then drop quiet blocks before the final mean, which is taken
 * on power and only then turned into decibels.
 */
namespace Mirvane.SongGen.Dsp;

/// <summary>Integrated loudness (ITU-R BS.1770 K-weighting, 400 ms blocks, absolute and relative gates).</summary>
public static class Loudness
{
    struct Biquad
    {
        public double B0, B1, B2, A1, A2;
        double z1, z2;

        public double Run(double x)
        {
            var y = B0 * x + z1;
            z1 = B1 * x - A1 * y + z2;
            z2 = B2 * x - A2 * y;
            return y;
        }
    }

    static (Biquad shelf, Biquad hp) KWeighting(int fs)
    {
        var f0 = 1681.974450955533; var gDb = 3.999843853973347; var q = 0.7071752369554196;
        var k = Math.Tan(Math.PI * f0 / fs);
        var vh = Math.Pow(10, gDb / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + k / q + k * k;
        var shelf = new Biquad
        {
            B0 = (vh + vb * k / q + k * k) / a0,
            B1 = 2 * (k * k - vh) / a0,
            B2 = (vh - vb * k / q + k * k) / a0,
            A1 = 2 * (k * k - 1) / a0,
            A2 = (1 - k / q + k * k) / a0,
        };
        f0 = 38.13547087602444; q = 0.5003270373238773;
        k = Math.Tan(Math.PI * f0 / fs);
        a0 = 1 + k / q + k * k;
        var hp = new Biquad { B0 = 1, B1 = -2, B2 = 1, A1 = 2 * (k * k - 1) / a0, A2 = (1 - k / q + k * k) / a0 };
        return (shelf, hp);
    }

    public static double Integrated(float[] left, float[] right, int fs)
    {
        var n = left.Length;
        var sq = new double[n];
        foreach (var ch in new[] { left, right })
        {
            // Fetched anew per channel so the right side starts with zeroed filter state, not the
            // left side's leftovers.
            var (s, h) = KWeighting(fs);
            for (var i = 0; i < n; i++)
            {
                var y = h.Run(s.Run(ch[i]));
                sq[i] += y * y;
            }
        }
        var block = (int)(0.4 * fs);
        // Blocks overlap by three quarters: at 48000 Hz a block is 19200 samples and the hop 4800.
        var hop = block / 4;
        // Running totals give each block's energy with one subtraction instead of a fresh sum.
        var prefix = new double[n + 1];
        for (var i = 0; i < n; i++) prefix[i + 1] = prefix[i] + sq[i];
        var powers = new List<double>();
        for (var start = 0; start + block <= n; start += hop)
            powers.Add((prefix[start + block] - prefix[start]) / block);
        static double Lufs(double p) => -0.691 + 10 * Math.Log10(Math.Max(p, 1e-20));
        var abs = powers.Where(p => Lufs(p) > -70).ToList();
        // Also taken when the input is shorter than one block, since powers is then empty.
        if (abs.Count == 0) return -70;
        var relGate = Lufs(abs.Average()) - 10;
        var rel = abs.Where(p => Lufs(p) > relGate).ToList();
        // Never averages an empty list: the loudest block is at least the mean, so it passes a
        // gate 10 below it.
        return Lufs(rel.Average());
    }
}
