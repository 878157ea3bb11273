using Mirvane.Engine;

namespace Mirvane.Game.Scenes;

/// <summary>Packaged pictures by resource path ("Textures/fx_glow"), decoded once and shared.</summary>
internal static class TextureLibrary
{
    static readonly Dictionary<string, Texture2D?> cache = new(StringComparer.Ordinal);

    /// <summary>The picture, or null (logged once) when it is missing or unreadable.</summary>
    public static Texture2D? Get(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        lock (cache)
        {
            if (cache.TryGetValue(path, out var hit)) return hit;
            Texture2D? tex = null;
            var bytes = Resources.LoadBytes(path, ".png");
            if (bytes == null) Log.Warning($"[TextureLibrary] picture '{path}' not found");
            else tex = Texture2D.FromFileBytes(bytes, path); // an unreadable one is logged by the decoder
            cache[path] = tex;
            return tex;
        }
    }

    /// <summary>Drops the cache (tests that swap the resources folder).</summary>
    public static void Clear()
    {
        lock (cache) cache.Clear();
    }
}
