/*
 * Decodes packaged and damaged pictures and checks their size, their alpha and what gets logged.
 * Some tests hand raw bytes to Texture2D, others go through TextureLibrary, which keeps what it
 * has loaded. The tests that read the log hook the shared Log.Written event and unhook it in a
 * finally block, so a failure leaves no handler behind for later tests.
 */
using Mirvane.Engine;
using Mirvane.Game;
using Xunit;
using Mirvane.Game.Scenes;

namespace Mirvane.Game.Tests.Scenes;

/// <summary>The packaged pictures through the engine's one decoder, as the scenes load them.</summary>
public class PictureDecodeTests
{
    static byte[] Packaged(string name) => Resources.LoadBytes("Textures/" + name, ".png")!;

    [Fact]
    public void A_generated_sprite_decodes_with_its_shape()
    {
        var tex = Texture2D.FromFileBytes(Packaged("fx_shadow"), "fx_shadow");
        Assert.NotNull(tex);
        Assert.Equal(128, tex!.Width);
        Assert.True(tex.GetPixel(64, 64).a > 0.7f, "dark centre");
        Assert.Equal(0f, tex.GetPixel(0, 0).a);
        Assert.Equal(0f, tex.GetPixel(64, 64).r);
    }

    [Fact]
    public void An_opaque_background_decodes_opaque_in_every_row()
    {
        var tex = TextureLibrary.Get("Textures/theme1_bg0")!;
        Assert.Equal((540, 960), (tex.Width, tex.Height));
        // Samples every 37th row. The picture is taller than wide, so the column wraps to stay
        // inside it: row 555 is read at column 15.
        for (int y = 0; y < tex.Height; y += 37) Assert.Equal(1f, tex.GetPixel(y % tex.Width, y).a);
        // the sky is lighter at the horizon than at the bottom of the picture
        Assert.True(Brightness(tex.GetPixel(270, 380)) > Brightness(tex.GetPixel(270, 950)));
    }

    static float Brightness(Color c) => c.r + c.g + c.b;

    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    [InlineData(200)]
    public void Damaged_bytes_give_null_and_one_log_line_instead_of_a_crash(int keep)
    {
        var bytes = Packaged("fx_glow");
        // Zero stands for a file of another format, not for an empty one. The other values keep
        // only the first bytes of a real PNG, so the data breaks off early.
        byte[] broken = keep == 0 ? "GIF89a..."u8.ToArray() : bytes[..keep];
        var lines = new List<LogEntry>();
        Log.Written += lines.Add;
        try { Assert.Null(Texture2D.FromFileBytes(broken, "glow-" + keep)); }
        finally { Log.Written -= lines.Add; }
        // The name handed to the decoder has to appear in the warning, which also keeps unrelated
        // log lines out of the count.
        Assert.Single(lines, l => l.Level == LogLevel.Warning && l.Message.Contains("glow-" + keep));
    }

    [Fact]
    public void Every_packaged_picture_fits_the_screen_limit()
    {
        var folder = Path.Combine(Application.ResourcesPath, "Textures");
        foreach (var file in Directory.GetFiles(folder, "*.png"))
        {
            Assert.True(Texture2D.TryReadSize(File.ReadAllBytes(file), out int w, out int h), file);
            Assert.True(w <= PictureLimit.Screen.MaxWidth && h <= PictureLimit.Screen.MaxHeight, $"{file} is {w}×{h}");
        }
    }

    [Fact]
    public void A_missing_picture_is_logged_once_and_gives_null()
    {
        // Forgets earlier lookups, so the one warning for this name is still to come.
        TextureLibrary.Clear();
        int warnings = 0;
        void On(LogEntry e) { if (e.Message.Contains("Textures/nothing-here")) warnings++; }
        Log.Written += On;
        try
        {
            Assert.Null(TextureLibrary.Get("Textures/nothing-here"));
            Assert.Null(TextureLibrary.Get("Textures/nothing-here"));
        }
        finally { Log.Written -= On; }
        Assert.Equal(1, warnings);
        Assert.Same(TextureLibrary.Get("Textures/fx_glow"), TextureLibrary.Get("Textures/fx_glow"));
    }
}
