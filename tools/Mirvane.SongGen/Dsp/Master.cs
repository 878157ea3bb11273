namespace Mirvane.SongGen.Dsp;

/// <summary>Master bus tools: rumble filter, loudness normalisation and a brick-wall limiter.</summary>
public static class Master
{
    public static void HighPass(StereoBuffer buf, double cutoffHz, int sampleRate)
    {
        var g = Svf.G(cutoffHz, sampleRate);
        var l = new Svf();
        var r = new Svf();
        for (var i = 0; i < buf.Length; i++)
        {
            buf.L[i] = (float)l.High(buf.L[i], g, 1.3);
            buf.R[i] = (float)r.High(buf.R[i], g, 1.3);
        }
    }

    public static void Gain(StereoBuffer buf, double gain)
    {
        for (var i = 0; i < buf.Length; i++)
        {
            buf.L[i] = (float)(buf.L[i] * gain);
            buf.R[i] = (float)(buf.R[i] * gain);
        }
    }

    /// <summary>
    /// Look-ahead brick-wall limiter that never delays the signal (beat times stay exact):
    /// the gain curve is a forward minimum with release, then a moving average as long as the
    /// look-ahead, which keeps every sample under the ceiling and the gain changes smooth.
    /// </summary>
    public static void Limit(StereoBuffer buf, double ceiling, double lookAheadSeconds, double releaseSeconds, int sampleRate)
    {
        var n = buf.Length;
        var look = Math.Max(1, (int)(lookAheadSeconds * sampleRate));
        var need = new double[n];
        for (var i = 0; i < n; i++)
        {
            var peak = Math.Max(Math.Abs(buf.L[i]), Math.Abs(buf.R[i]));
            need[i] = peak > ceiling ? ceiling / peak : 1.0;
        }
        // Forward minimum over [i, i + look] with a monotonic deque.
        var fwd = new double[n];
        var dq = new int[n + look + 1];
        int head = 0, tail = 0, next = 0;
        for (var i = 0; i < n; i++)
        {
            var end = Math.Min(n - 1, i + look);
            while (next <= end)
            {
                while (tail > head && need[dq[tail - 1]] >= need[next]) tail--;
                dq[tail++] = next++;
            }
            while (dq[head] < i) head++;
            fwd[i] = need[dq[head]];
        }
        var rel = 1 - Math.Exp(-1.0 / (releaseSeconds * sampleRate));
        var g = 1.0;
        for (var i = 0; i < n; i++)
        {
            g = Math.Min(fwd[i], g + (1 - g) * rel);
            fwd[i] = g;
        }
        double sum = 0;
        var window = new double[look];
        for (var i = 0; i < look; i++) window[i] = 1.0;
        sum = look;
        for (var i = 0; i < n; i++)
        {
            sum += fwd[i] - window[i % look];
            window[i % look] = fwd[i];
            var gain = sum / look;
            buf.L[i] = (float)(buf.L[i] * gain);
            buf.R[i] = (float)(buf.R[i] * gain);
        }
    }

    public static double Peak(StereoBuffer buf)
    {
        double p = 0;
        for (var i = 0; i < buf.Length; i++) p = Math.Max(p, Math.Max(Math.Abs(buf.L[i]), Math.Abs(buf.R[i])));
        return p;
    }

    public static void FadeOut(StereoBuffer buf, int samples)
    {
        for (var i = 0; i < samples && i < buf.Length; i++)
        {
            var idx = buf.Length - 1 - i;
            var g = (float)i / samples;
            buf.L[idx] *= g * g;
            buf.R[idx] *= g * g;
        }
    }
}
