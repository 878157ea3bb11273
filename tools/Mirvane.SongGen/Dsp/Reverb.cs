/*
 * Turns a stereo input into a reverb signal of the same length, so a tail running past the input's
 * end is cut. Process runs ProcessSide once per channel; both sides read the same mono sum and
 * differ only in delay lengths. Delay lines are created per call, so one instance can process
 * several buffers without carrying sound over.
 */
namespace Mirvane.SongGen.Dsp;

/// <summary>
/// Schroeder-Moorer room (eight damped combs and four allpasses per side, the right side
/// slightly longer for width), with a short pre-delay. Wet only; the caller mixes it back.
/// </summary>
public sealed class Reverb
{
    /// <summary>
    /// Lengths are in samples and do not scale with the sample rate, so another rate changes the
    /// room's character.
    /// </summary>
    static readonly int[] combTuning = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    static readonly int[] allpassTuning = { 556, 441, 341, 225 };
    const int stereoSpread = 23;

    readonly double roomSize;
    readonly double damp;
    readonly int preDelay;

    public Reverb(double roomSize, double damp, double preDelaySeconds, int sampleRate)
    {
        this.roomSize = roomSize;
        this.damp = damp;
        preDelay = (int)(preDelaySeconds * sampleRate);
    }

    public StereoBuffer Process(StereoBuffer input)
    {
        var output = new StereoBuffer(input.Length);
        ProcessSide(input, output.L, 0);
        ProcessSide(input, output.R, stereoSpread);
        return output;
    }

    void ProcessSide(StereoBuffer input, float[] output, int spread)
    {
        var combs = combTuning.Select(t => new float[t + spread]).ToArray();
        var combStore = new double[combs.Length];
        var combIdx = new int[combs.Length];
        var allpasses = allpassTuning.Select(t => new float[t + spread]).ToArray();
        var apIdx = new int[allpasses.Length];
        // Maps roomSize 0..1 to 0.7..0.98; staying below 1 is what makes the comb loops die away.
        var feedback = roomSize * 0.28 + 0.7;
        for (var n = 0; n < output.Length; n++)
        {
            var src = n - preDelay;
            var x = src >= 0 ? (input.L[src] + input.R[src]) * 0.015 : 0.0;
            double acc = 0;
            for (var c = 0; c < combs.Length; c++)
            {
                var buf = combs[c];
                var y = buf[combIdx[c]];
                // A one-pole low-pass inside the loop, so highs fade faster on each pass; a larger
                // damp darkens more.
                combStore[c] = y * (1 - damp) + combStore[c] * damp;
                buf[combIdx[c]] = (float)(x + combStore[c] * feedback);
                if (++combIdx[c] >= buf.Length) combIdx[c] = 0;
                acc += y;
            }
            for (var a = 0; a < allpasses.Length; a++)
            {
                var buf = allpasses[a];
                var b = buf[apIdx[a]];
                // Reads the oldest sample before overwriting it, which makes the delay exactly the
                // buffer's length.
                buf[apIdx[a]] = (float)(acc + b * 0.5);
                acc = b - acc;
                if (++apIdx[a] >= buf.Length) apIdx[a] = 0;
            }
            output[n] = (float)acc;
        }
    }
}
