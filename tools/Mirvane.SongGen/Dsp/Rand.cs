namespace Mirvane.SongGen.Dsp;

/// <summary>Small seeded generator (xorshift64*), so every render of a song is bit-identical.</summary>
public sealed class Rand
{
    ulong state;

    public Rand(ulong seed) => state = seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;

    public ulong Next()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 2685821657736338717UL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Value() => (Next() >> 11) * (1.0 / 9007199254740992.0);

    /// <summary>Uniform in [-1, 1).</summary>
    public float Bipolar() => (float)(Value() * 2 - 1);

    /// <summary>Integer in [lo, hi).</summary>
    public int Range(int lo, int hi) => lo + (int)(Value() * (hi - lo));

    public bool Chance(double p) => Value() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];

    /// <summary>A child generator with its own stream, so adding draws in one layer never shifts another.</summary>
    public Rand Fork(ulong salt) => new(Next() ^ (salt * 0xD6E8FEB86659FD93UL));
}
