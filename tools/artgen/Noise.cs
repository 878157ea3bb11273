/*
 * Turns a seed and a position into repeatable values: Hash gives each whole-number point a value
 * from 0 to 1, Value blends the four around a position, and Fbm and Ridge sum finer and fainter
 * layers of that. Only the seed is held, so calls never affect one another.
 */
namespace Mirvane.ArtGen;

/// <summary>Seeded value noise and fractal sums of it.</summary>
sealed class Noise(int seed)
{
    float Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    public float Value(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi), b = Hash(xi + 1, yi), c = Hash(xi, yi + 1), d = Hash(xi + 1, yi + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    public float Fbm(float x, float y, int octaves = 5)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(x, y) * amp;
            norm += amp;
            x *= 2.03f; y *= 2.03f; amp *= 0.5f;
        }
        // Dividing by the summed weights keeps the range of Value whatever the octave count; zero
        // octaves would give 0/0, which is NaN.
        return sum / norm;
    }

    /// <summary>1-D fractal noise for ridgelines.</summary>
    public float Ridge(float x, int octaves = 4) => Fbm(x, seed * 0.37f, octaves);
}
