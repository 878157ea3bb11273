/*
 * Paints the first background of each theme, samples a square around its horizon and shapes it
 * into a record with a pale rim, a label and a dark hole. Themes run in parallel, each with its
 * own canvases.
 */
namespace Mirvane.ArtGen;

/// <summary>Round "record" pictures of each theme for the menus: the first background cut into a disk.</summary>
static class Disks
{
    public const int Count = 8;

    public static void Write(string folder)
    {
        var backgrounds = Backgrounds.All().ToDictionary(b => b.Name, b => b.Paint);
        Parallel.For(0, Count, theme =>
        {
            var bg = backgrounds[$"theme{theme}_bg0"]();
            const int size = 256;
            var c = new Canvas(size, size);
            // Each disk pixel steps about 1.9 background pixels, so the cut is 486 wide: columns
            // 27 to 513, centred on row 288.
            float scale = bg.W / (float)size * 0.9f;
            int ox = (int)(bg.W * 0.05f), oy = (int)(Backgrounds.H * Backgrounds.HorizonShare - size * scale / 2);
            c.Fill((x, y) =>
            {
                float dx = x - 127.5f, dy = y - 127.5f, d = MathF.Sqrt(dx * dx + dy * dy);
                var col = bg.Get(Math.Clamp(ox + (int)(x * scale), 0, bg.W - 1), Math.Clamp(oy + (int)(y * scale), 0, bg.H - 1));
                if (d > 120f) col = Rgba.Lerp(col, new Rgba(1, 1, 1), 0.85f);
                if (d < 22f) col = d < 8f ? new Rgba(0.1f, 0.1f, 0.12f) : Rgba.Lerp(col, new Rgba(1, 1, 1), 0.6f);
                // Opaque up to 127 pixels from the centre, then fading out over one.
                return col.WithA(Math.Clamp(128f - d, 0f, 1f));
            });
            c.Save(Path.Combine(folder, theme + ".png"));
        });
    }
}
