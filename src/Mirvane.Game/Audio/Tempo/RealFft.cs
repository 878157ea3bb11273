namespace Mirvane.Game.Audio.Tempo;

/// <summary>
/// Magnitude spectrum of a real frame of fixed power-of-two length: the frame packed as a complex
/// signal of half the length, one radix-2 transform, then unpacked. Tables are built once; one
/// instance per thread.
/// </summary>
internal sealed class RealFft
{
    readonly int n, half;
    readonly float[] re, im, cos, sin, unpackCos, unpackSin;
    readonly int[] reverse;

    public int Length => n;

    public RealFft(int length)
    {
        if (length < 8 || (length & (length - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(length), "a power of two of 8 or more");
        n = length;
        half = length / 2;
        re = new float[half];
        im = new float[half];
        cos = new float[half / 2];
        sin = new float[half / 2];
        for (int i = 0; i < half / 2; i++)
        {
            cos[i] = (float)Math.Cos(-2 * Math.PI * i / half);
            sin[i] = (float)Math.Sin(-2 * Math.PI * i / half);
        }
        unpackCos = new float[half + 1];
        unpackSin = new float[half + 1];
        for (int k = 0; k <= half; k++)
        {
            unpackCos[k] = (float)Math.Cos(-2 * Math.PI * k / n);
            unpackSin[k] = (float)Math.Sin(-2 * Math.PI * k / n);
        }
        reverse = new int[half];
        int bits = System.Numerics.BitOperations.Log2((uint)half);
        for (int i = 0; i < half; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
            reverse[i] = r;
        }
    }

    /// <summary>Writes |X[k]| for k = 0..n/2 of <paramref name="frame"/> (length n) into <paramref name="magnitude"/> (length n/2 + 1).</summary>
    public void Magnitudes(ReadOnlySpan<float> frame, Span<float> magnitude)
    {
        for (int i = 0; i < half; i++)
        {
            int r = reverse[i];
            re[r] = frame[2 * i];
            im[r] = frame[2 * i + 1];
        }
        for (int size = 2; size <= half; size <<= 1)
        {
            int step = half / size, h = size >> 1;
            for (int start = 0; start < half; start += size)
            {
                for (int j = 0; j < h; j++)
                {
                    float wr = cos[j * step], wi = sin[j * step];
                    int a = start + j, b = a + h;
                    float tr = re[b] * wr - im[b] * wi;
                    float ti = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }
        // Unpack: X[k] = (Z[k] + conj Z[h-k]) / 2 - i·W^k (Z[k] - conj Z[h-k]) / 2.
        for (int k = 0; k <= half; k++)
        {
            int a = k % half, b = (half - k) % half;
            float zr = re[a], zi = im[a], cr = re[b], ci = -im[b];
            float er = 0.5f * (zr + cr), ei = 0.5f * (zi + ci);
            float or = 0.5f * (zr - cr), oi = 0.5f * (zi - ci);
            // -i · (or + i·oi) = oi - i·or
            float dr = oi, di = -or;
            float wr = unpackCos[k], wi = unpackSin[k];
            float xr = er + dr * wr - di * wi;
            float xi = ei + dr * wi + di * wr;
            magnitude[k] = MathF.Sqrt(xr * xr + xi * xi);
        }
    }
}
