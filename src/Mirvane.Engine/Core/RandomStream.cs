namespace Mirvane.Engine.Core;

/// <summary>Seeded random numbers with the same ranges as <see cref="Rng"/>, for one purpose.</summary>
public sealed class RandomStream
{
    readonly System.Random random;

    public RandomStream(int seed) => random = new System.Random(seed);

    /// <summary>Integer in [min, max); returns min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>Float in [min, max] (both ends inclusive).</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Float in [0, 1].</summary>
    public float Value => (float)(random.Next(0, 16777217) / 16777216.0);
}
