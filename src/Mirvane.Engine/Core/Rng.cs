namespace Mirvane.Engine.Core;

/// <summary>
/// The engine's random numbers, one sequence per world. Seeded by the host (--seed) so headless
/// runs repeat exactly.
/// </summary>
public static class Rng
{
    sealed class State
    {
        public System.Random Random = new();
        public int Seed;
    }

    static State Current => World.Current.Local(static _ => new State());

    static System.Random random => Current.Random;

    /// <summary>The seed last given to <see cref="InitState"/> in this world.</summary>
    public static int Seed => Current.Seed;

    public static void InitState(int seed)
    {
        var state = Current;
        state.Seed = seed;
        state.Random = new System.Random(seed);
    }

    /// <summary>
    /// A stream of its own, drawn from the host's seed and a purpose, so one part's numbers do not
    /// depend on how many others were drawn before it (frames spent loading, say).
    /// </summary>
    public static RandomStream NewStream(string purpose) => new(StreamSeed(Seed, purpose));

    /// <summary>The seed <see cref="NewStream"/> gives a stream for <paramref name="purpose"/> under the host's seed <paramref name="seed"/>.</summary>
    public static int StreamSeed(int seed, string purpose)
    {
        int salt = 17;
        foreach (char c in purpose) salt = unchecked(salt * 31 + c);
        return unchecked(seed * 486187739 + salt);
    }

    /// <summary>Integer in [min, max); returns min when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>Float in [min, max] (both ends inclusive, as game code expects).</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Float in [0, 1].</summary>
    public static float Value => (float)(random.Next(0, 16777217) / 16777216.0);
}
