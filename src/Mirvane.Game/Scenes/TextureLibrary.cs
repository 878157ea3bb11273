using Mirvane.Engine;

namespace Mirvane.Game.Scenes;

/// <summary>
/// Packaged pictures by resource path ("Textures/fx_glow"), decoded once and shared while anything
/// holds them: the cache keeps them weakly, so a screen's pictures (and their GPU copies) go when
/// the screen goes, and are decoded again when it comes back.
/// </summary>
internal static class TextureLibrary
{
    static readonly Dictionary<string, WeakReference<Texture2D>> cache = new(StringComparer.Ordinal);
    static readonly HashSet<string> missing = new(StringComparer.Ordinal);

    /// <summary>The picture, or null (logged once) when it is missing or unreadable.</summary>
    public static Texture2D? Get(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        lock (cache)
        {
            if (missing.Contains(path)) return null;
            if (cache.TryGetValue(path, out var weak) && weak.TryGetTarget(out var hit)) return hit;
            Texture2D? tex = null;
            var bytes = Resources.LoadBytes(path, ".png");
            if (bytes == null) Log.Warning($"[TextureLibrary] picture '{path}' not found");
            else tex = Texture2D.FromFileBytes(bytes, path); // an unreadable one is logged by the decoder
            if (tex == null) missing.Add(path);
            else if (weak != null) weak.SetTarget(tex);
            else cache[path] = new WeakReference<Texture2D>(tex);
            return tex;
        }
    }

    /// <summary>Drops the cache (tests that swap the resources folder).</summary>
    public static void Clear()
    {
        lock (cache)
        {
            cache.Clear();
            missing.Clear();
        }
    }
}
