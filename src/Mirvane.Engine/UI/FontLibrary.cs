using System.Diagnostics;
using Raylib_cs;

namespace Mirvane.Engine.UI;

/// <summary>
/// The TTF fonts of the window: a regular and a bold sans-serif found with fontconfig that has
/// the letters of the language table, loaded large enough to stay sharp when scaled down
/// (mipmapped), else raylib's built-in font.
/// </summary>
internal static class FontLibrary
{
    /// <summary>Pixel height the glyphs are rasterised at.</summary>
    public const int BaseSize = 96;

    static Font regular, bold;
    static bool loaded;
    static int generation = -1;

    public static Font Regular { get { Ensure(); return regular; } }
    public static Font Bold { get { Ensure(); return bold; } }

    public static Font Get(bool isBold) => isBold ? Bold : Regular;

    static void Ensure()
    {
        if (loaded && generation == GpuTextures.Generation) return;
        loaded = true;
        generation = GpuTextures.Generation;
        regular = Load("sans-serif", "DejaVuSans.ttf");
        bold = Load("sans-serif:bold", "DejaVuSans-Bold.ttf");
    }

    static Font Load(string pattern, string knownName)
    {
        var codepoints = Codepoints();
        var path = FindCoveringFont(pattern, codepoints) ?? KnownPath(knownName);
        if (path != null)
        {
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                Log.Info($"[Fonts] {pattern}: {path}");
                return font;
            }
            Log.Warning($"[Fonts] cannot load {path}; using the built-in font");
        }
        else
        {
            Log.Warning($"[Fonts] no TTF font for '{pattern}'; using the built-in font");
        }
        return Raylib.GetFontDefault();
    }

    /// <summary>
    /// The font of <paramref name="pattern"/>, or, when it lacks letters the texts need (a
    /// language in another script), the font fontconfig offers for those letters; what no font
    /// has is logged once (raylib would draw it as '?').
    /// </summary>
    static string? FindCoveringFont(string pattern, int[] needed)
    {
        var path = FindFontFile(pattern);
        if (path == null) return null;
        var missing = Missing(path, needed);
        if (missing.Count == 0) return path;
        var ranges = string.Join(" ", missing.Take(64).Select(static c => c.ToString("x")));
        var other = FindFontFile($"{pattern}:charset={ranges}");
        if (other != null && other != path)
        {
            var stillMissing = Missing(other, needed);
            if (stillMissing.Count < missing.Count) { path = other; missing = stillMissing; }
        }
        if (missing.Count > 0)
            Log.Warning($"[Fonts] {Path.GetFileName(path)} has no glyph for {missing.Count} character(s) of the texts, e.g. U+{missing[0]:X4}");
        return path;
    }

    /// <summary>Code points of <paramref name="needed"/> the font file lacks (none when fontconfig cannot tell).</summary>
    static List<int> Missing(string fontFile, int[] needed)
    {
        var charset = Run("fc-query", "-f", "%{charset}", fontFile);
        if (charset == null) return new List<int>();
        var covered = ParseCharset(charset);
        return needed.Where(c => !Covers(covered, c)).ToList();
    }

    /// <summary>Reads fontconfig's charset text ("20-7e a0-17f 2013") into inclusive ranges.</summary>
    internal static List<(int From, int To)> ParseCharset(string text)
    {
        var ranges = new List<(int, int)>();
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int dash = part.IndexOf('-');
            var a = dash < 0 ? part : part[..dash];
            var b = dash < 0 ? part : part[(dash + 1)..];
            if (int.TryParse(a, System.Globalization.NumberStyles.HexNumber, null, out int from)
                && int.TryParse(b, System.Globalization.NumberStyles.HexNumber, null, out int to) && to >= from)
                ranges.Add((from, to));
        }
        return ranges;
    }

    internal static bool Covers(List<(int From, int To)> ranges, int codepoint)
    {
        foreach (var (from, to) in ranges) if (codepoint >= from && codepoint <= to) return true;
        return false;
    }

    /// <summary>Asks fontconfig for the file of a pattern such as "sans-serif:bold"; null when it cannot tell.</summary>
    public static string? FindFontFile(string pattern)
    {
        var output = Run("fc-match", "-f", "%{file}", pattern);
        if (output == null) return null;
        bool ttf = output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
        return ttf && File.Exists(output) ? output : null;
    }

    static string? Run(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool, args)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode != 0 || output.Length == 0 ? null : output;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    static string? KnownPath(string name)
    {
        foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu" })
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>The packaged language table, whose every letter must be drawable.</summary>
    public const string LanguageTable = "localization";

    /// <summary>
    /// raylib rasterises only the code points it is given at load: Latin-1 and Latin
    /// Extended-A (the Latin-script languages), the symbols the game shows (stars, notes,
    /// arrows, bullets, dashes, diamonds) and every character of the packaged language table.
    /// </summary>
    internal static int[] Codepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 160; c < 0x180; c++) set.Add(c);
        foreach (var c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191,
            0x2192, 0x2193, 0x2605, 0x2606, 0x266A, 0x266B, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x25C6, 0x25C7, 0x2665, 0x2764, 0x2039, 0x203A }) set.Add(c);
        var table = Resources.LoadText(LanguageTable);
        if (table != null) AddText(set, table);
        return set.ToArray();
    }

    internal static void AddText(SortedSet<int> set, string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp >= 32 && !char.IsControl((char)Math.Min(cp, 0xFFFF))) set.Add(cp);
        }
    }
}
