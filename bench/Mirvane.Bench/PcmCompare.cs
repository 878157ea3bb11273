namespace Mirvane.Bench;

/// <summary>Offset and difference between two decodings of the same audio.</summary>
public static class PcmCompare
{
    /// <summary>
    /// Lag (in frames) by which <paramref name="a"/> is late against <paramref name="b"/>: the
    /// shift within ±<paramref name="maxLag"/> that maximises the normalised cross-correlation of
    /// channel 0 over a window taken from the loudest second of <paramref name="b"/>.
    /// </summary>
    public static int Offset(float[] a, float[] b, int channels, int maxLag)
    {
        int na = a.Length / channels, nb = b.Length / channels;
        int window = Math.Min(16384, nb / 2);
        int start = LoudestStart(b, channels, window, maxLag);
        int best = 0;
        double bestScore = double.NegativeInfinity;
        for (int lag = -maxLag; lag <= maxLag; lag++)
        {
            double dot = 0, ea = 0, eb = 0;
            for (int i = 0; i < window; i++)
            {
                int ib = start + i, ia = ib + lag;
                if (ia < 0 || ia >= na || ib >= nb) continue;
                double x = a[ia * channels], y = b[ib * channels];
                dot += x * y;
                ea += x * x;
                eb += y * y;
            }
            double score = ea > 0 && eb > 0 ? dot / Math.Sqrt(ea * eb) : double.NegativeInfinity;
            if (score > bestScore)
            {
                bestScore = score;
                best = lag;
            }
        }
        return best;
    }

    public static double MaxDifference(float[] a, float[] b, int channels, int lag)
    {
        int na = a.Length / channels, nb = b.Length / channels;
        double max = 0;
        for (int i = 0; i < nb; i++)
        {
            int ia = i + lag;
            if (ia < 0 || ia >= na) continue;
            for (int c = 0; c < channels; c++) max = Math.Max(max, Math.Abs(a[ia * channels + c] - b[i * channels + c]));
        }
        return max;
    }

    static int LoudestStart(float[] b, int channels, int window, int margin)
    {
        int nb = b.Length / channels;
        int best = margin;
        double bestEnergy = -1;
        for (int s = margin; s + window + margin < nb; s += window)
        {
            double e = 0;
            for (int i = 0; i < window; i++) { double x = b[(s + i) * channels]; e += x * x; }
            if (e > bestEnergy) { bestEnergy = e; best = s; }
        }
        return best;
    }
}
