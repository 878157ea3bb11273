namespace Mirvane.Engine;

/// <summary>
/// The engine's random numbers, one sequence per world. Seeded by the host (--seed) so headless
/// runs repeat exactly.
/// </summary>
public static class Rng
{
    sealed class State
    {
        public System.Random Random = new();
    }

    static System.Random random => World.Current.Local(static _ => new State()).Random;

    public static void InitState(int seed) => World.Current.Local(static _ => new State()).Random = new System.Random(seed);

    /// <summary>Integer in [min, max); returns min when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>Float in [min, max] (both ends inclusive, as game code expects).</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Float in [0, 1].</summary>
    public static float Value => (float)(random.Next(0, 16777217) / 16777216.0);
}
