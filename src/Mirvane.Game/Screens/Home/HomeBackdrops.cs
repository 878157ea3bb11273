using Mirvane.Engine;
using Mirvane.Game.Scenes;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// The tabs' background pictures darkened toward the bottom, so texts read on them without a
/// full-screen shade drawn over them every frame. Made once per world from the theme pictures.
/// </summary>
internal sealed class HomeBackdrops
{
    static readonly Color ShadeTop = new(0.03f, 0.01f, 0.1f, 0.55f), ShadeBottom = new(0.03f, 0.01f, 0.1f, 0.86f);

    readonly Dictionary<string, Texture2D?> made = new(StringComparer.Ordinal);

    public static HomeBackdrops Of(World world)
    {
        if (world.Services.Find<HomeBackdrops>() is { } backdrops) return backdrops;
        backdrops = new HomeBackdrops();
        world.Services.Register(backdrops);
        return backdrops;
    }

    /// <summary>The darkened copy of a packaged picture, or null when the picture is missing.</summary>
    public Texture2D? Get(string path)
    {
        if (made.TryGetValue(path, out var hit)) return hit;
        // Decoded here, not through the shared picture cache, which would keep the source for the whole run.
        var bytes = Resources.LoadBytes(path, ".png");
        if (bytes == null) Log.Warning($"[TextureLibrary] picture '{path}' not found");
        var source = bytes != null ? Texture2D.FromFileBytes(bytes, path) : null;
        Texture2D? result = null;
        if (source != null)
        {
            result = new Texture2D(source.Width, source.Height) { Name = path + "-shaded" };
            var src = source.Pixels;
            var dst = result.Pixels;
            for (int y = 0; y < source.Height; y++)
            {
                var shade = Color.Lerp(ShadeTop, ShadeBottom, y / (float)Math.Max(1, source.Height - 1));
                float keep = 1f - shade.a;
                float r = shade.r * shade.a * 255f, g = shade.g * shade.a * 255f, b = shade.b * shade.a * 255f;
                for (int x = 0; x < source.Width; x++)
                {
                    int i = (y * source.Width + x) * 4;
                    dst[i] = (byte)Math.Clamp(src[i] * keep + r, 0f, 255f);
                    dst[i + 1] = (byte)Math.Clamp(src[i + 1] * keep + g, 0f, 255f);
                    dst[i + 2] = (byte)Math.Clamp(src[i + 2] * keep + b, 0f, 255f);
                    dst[i + 3] = 255;
                }
            }
            result.Apply();
        }
        made[path] = result;
        return result;
    }
}
