using Raylib_cs;

namespace Mirvane.Engine.UI;

/// <summary>
/// Measures text with the advances of the fonts the window draws with, read from the font files
/// without a window (no GPU), so a headless run can tell whether a label fits as the window would.
/// </summary>
public sealed class FontFileMeasurer : ITextMeasurer
{
    readonly Dictionary<int, float> regular, bold;
    readonly float regularFallback, boldFallback;

    FontFileMeasurer(Dictionary<int, float> regular, Dictionary<int, float> bold)
    {
        this.regular = regular;
        this.bold = bold;
        regularFallback = regular.GetValueOrDefault('?', 0.6f);
        boldFallback = bold.GetValueOrDefault('?', 0.6f);
    }

    static readonly Lazy<FontFileMeasurer?> system = new(Load);

    /// <summary>The measurer of the window's regular and bold fonts; null when no font file is found.</summary>
    public static FontFileMeasurer? SystemFonts => system.Value;

    public float Measure(ReadOnlySpan<char> text, float size, bool isBold)
    {
        var table = isBold ? bold : regular;
        float fallback = isBold ? boldFallback : regularFallback;
        float w = 0f;
        for (int i = 0; i < text.Length; i++) w += table.TryGetValue(text[i], out var a) ? a : fallback;
        return w * size;
    }

    static FontFileMeasurer? Load()
    {
        var codepoints = FontLibrary.Codepoints();
        var r = Advances(FontLibrary.FindFontFile("sans-serif") ?? FontLibrary.KnownPath("DejaVuSans.ttf"), codepoints);
        var b = Advances(FontLibrary.FindFontFile("sans-serif:bold") ?? FontLibrary.KnownPath("DejaVuSans-Bold.ttf"), codepoints);
        return r != null && b != null ? new FontFileMeasurer(r, b) : null;
    }

    /// <summary>Advance of each code point per unit of font size, as raylib reads the file at the window's base size.</summary>
    static unsafe Dictionary<int, float>? Advances(string? path, int[] codepoints)
    {
        if (path == null) return null;
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        const int baseSize = FontLibrary.BaseSize;
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, baseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        try
        {
            var table = new Dictionary<int, float>(codepoints.Length);
            for (int i = 0; i < codepoints.Length; i++)
            {
                float advance = glyphs[i].AdvanceX != 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width;
                table[glyphs[i].Value] = advance / baseSize;
            }
            return table;
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }
}
