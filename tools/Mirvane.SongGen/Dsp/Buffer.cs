/*
 * Stores left and right samples that Add and MixInto sum into, so overlapping notes and layers mix
 * together.
 */
namespace Mirvane.SongGen.Dsp;

/// <summary>A stereo float buffer with bounds-checked mixing.</summary>
public sealed class StereoBuffer
{
    public readonly float[] L;
    public readonly float[] R;

    public StereoBuffer(int length)
    {
        L = new float[length];
        R = new float[length];
    }

    public int Length => L.Length;

    /// <summary>Equal-power pan gains for pan in [-1, 1].</summary>
    public static (float l, float r) PanGains(float pan)
    {
        // Turns pan into an angle from 0 to pi/2; pan 0 gives about 0.707 per side, and the
        // squared gains sum to 1.
        var a = (Math.Clamp(pan, -1f, 1f) + 1) * Math.PI / 4;
        return ((float)Math.Cos(a), (float)Math.Sin(a));
    }

    public void Add(long index, double left, double right)
    {
        if (index < 0 || index >= L.Length) return;
        L[index] += (float)left;
        R[index] += (float)right;
    }

    public void MixInto(StereoBuffer target, float gain)
    {
        // The target must be at least this long, or indexing throws partway through the mix.
        for (var i = 0; i < L.Length; i++)
        {
            target.L[i] += L[i] * gain;
            target.R[i] += R[i] * gain;
        }
    }
}
