namespace Mirvane.Engine.Rendering;

/// <summary>What the engine makes through raylib outside the managed heap.</summary>
public enum NativeKind
{
    /// <summary>A picture's GPU texture (and the 1×1 white one).</summary>
    Texture,
    /// <summary>A camera picture's framebuffer with its colour texture and depth buffer.</summary>
    RenderTexture,
    /// <summary>A font's atlas texture and glyph tables.</summary>
    Font,
    Mesh,
    Shader,
    /// <summary>A CPU picture raylib decoded or read back from the screen.</summary>
    Image,
    /// <summary>A decoded stretch of sound in raylib's heap.</summary>
    Wave,
    AudioStream,
}

/// <summary>
/// Live count of each kind of native object the engine made through raylib and has not freed:
/// one count up where it is made, one down where it is freed. A count that only grows over level
/// starts is a leak the managed heap does not show. GPU kinds go back to zero with their context
/// (a closed window takes them along).
/// </summary>
public static class NativeResources
{
    static readonly int[] live = new int[Enum.GetValues<NativeKind>().Length];
    static readonly long[] made = new long[live.Length];

    /// <summary>Objects of <paramref name="kind"/> alive now.</summary>
    public static int Live(NativeKind kind) => Volatile.Read(ref live[(int)kind]);

    /// <summary>Objects of <paramref name="kind"/> made since the process started.</summary>
    public static long Made(NativeKind kind) => Interlocked.Read(ref made[(int)kind]);

    /// <summary>"Texture 41, RenderTexture 1, …": the live counts of every kind.</summary>
    public static string Summary() => string.Join(", ", Enum.GetValues<NativeKind>().Select(k => $"{k} {Live(k)}"));

    internal static void Add(NativeKind kind, int n = 1)
    {
        Interlocked.Add(ref live[(int)kind], n);
        Interlocked.Add(ref made[(int)kind], n);
    }

    internal static void Remove(NativeKind kind, int n = 1) => Interlocked.Add(ref live[(int)kind], -n);

    /// <summary>A new GL context: what the old one held went with it.</summary>
    internal static void ContextReplaced()
    {
        foreach (var k in new[] { NativeKind.Texture, NativeKind.RenderTexture, NativeKind.Font, NativeKind.Mesh, NativeKind.Shader })
            Volatile.Write(ref live[(int)k], 0);
    }
}
