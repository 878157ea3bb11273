/*
 * Filters one sample per call, using a coefficient from G and two state values kept in the struct.
 * Keep each instance in a variable or array element, one per channel, because a call on a copy
 * would lose the updated state.
 */
namespace Mirvane.SongGen.Dsp;

/// <summary>Zero-delay-feedback state-variable filter; stable under fast cutoff sweeps.</summary>
public struct Svf
{
    double ic1, ic2;

    public static double G(double cutoffHz, double sampleRate)
    {
        // Staying below half the sample rate keeps the tangent finite and positive; 0.45 gives g
        // of about 6.3.
        var f = Math.Clamp(cutoffHz, 10, sampleRate * 0.45);
        return Math.Tan(Math.PI * f / sampleRate);
    }

    /// <summary>One sample; g from <see cref="G"/>, k = 1/Q.</summary>
    public void Process(double x, double g, double k, out double low, out double band, out double high)
    {
        var a1 = 1 / (1 + g * (g + k));
        var a2 = g * a1;
        var a3 = g * a2;
        var v3 = x - ic2;
        var v1 = a1 * ic1 + a2 * v3;
        var v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        low = v2;
        band = v1;
        high = x - k * v1 - v2;
    }

    public double Low(double x, double g, double k) { Process(x, g, k, out var l, out _, out _); return l; }
    public double Band(double x, double g, double k) { Process(x, g, k, out _, out var b, out _); return b; }
    public double High(double x, double g, double k) { Process(x, g, k, out _, out _, out var h); return h; }
}
