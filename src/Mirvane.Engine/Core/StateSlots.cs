namespace Mirvane.Engine.Core;

/// <summary>
/// Typed slots for the state of a subsystem, one object per type, made on first use. A
/// subsystem keeps its fields in a private class and reaches them here, so the static facade
/// game code calls stays as it is while the state belongs to one world or one app.
/// </summary>
public sealed class StateSlots
{
    static int typeCount;
    readonly object gate = new();
    volatile object?[] slots = new object?[16];

    static class Index<T>
    {
        public static readonly int Value = Interlocked.Increment(ref typeCount) - 1;
    }

    /// <summary>The slot of <typeparamref name="T"/>, made with <paramref name="create"/> the first time.</summary>
    internal T Get<T>(Func<T> create) where T : class
    {
        int i = Index<T>.Value;
        var s = slots;
        if (i < s.Length && s[i] is T found) return found;
        return Create(i, create, static c => c());
    }

    /// <summary>As <see cref="Get{T}(Func{T})"/>, passing <paramref name="arg"/> to the maker (a static lambda allocates nothing).</summary>
    internal T Get<T, TArg>(TArg arg, Func<TArg, T> create) where T : class
    {
        int i = Index<T>.Value;
        var s = slots;
        if (i < s.Length && s[i] is T found) return found;
        return Create(i, arg, create);
    }

    T Create<T, TArg>(int i, TArg arg, Func<TArg, T> create) where T : class
    {
        lock (gate)
        {
            if (i < slots.Length && slots[i] is T found) return found;
            var value = create(arg);
            // Read the array after making the value: a maker may fill other slots meanwhile.
            var s = slots;
            if (i < s.Length && s[i] is T madeMeanwhile) return madeMeanwhile;
            if (i >= s.Length) Array.Resize(ref s, Math.Max(i + 1, s.Length * 2));
            else s = (object?[])s.Clone();
            s[i] = value;
            slots = s;
            return value;
        }
    }
}
