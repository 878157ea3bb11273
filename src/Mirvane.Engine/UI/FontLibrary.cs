using System.Diagnostics;
using Raylib_cs;

namespace Mirvane.Engine.UI;

/// <summary>
/// The TTF fonts of the window: a regular and a bold sans-serif found with fontconfig that has
/// the letters of the language table, loaded large enough to stay sharp when scaled down
/// (mipmapped), else raylib's built-in font. Each is baked once into a cache file (font file,
/// glyphs and atlas), so later starts neither ask fontconfig nor rasterise.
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

    const string RegularPattern = "sans-serif", BoldPattern = "sans-serif:bold";

    // What the files give before a window exists: the code points and the cached bakes.
    sealed record Prepared(int[] Codepoints, BakedFont? Regular, BakedFont? Bold);
    static Task<Prepared>? prefetch;

    /// <summary>Starts reading the code points and the baked fonts on a worker (the window host calls this as it opens).</summary>
    public static void Prefetch()
    {
        if (loaded && generation == GpuTextures.Generation) return;
        prefetch ??= Task.Run(Prepare);
    }

    static Prepared Prepare()
    {
        var codepoints = Codepoints();
        ulong key = BakedFont.KeyOf(codepoints, BaseSize);
        BakedFont? Cached(string pattern) => CacheFile(pattern) is { } f ? ReadCache(f, key) : null;
        // The coverage uploads as it is (BakedFont.Upload): nothing to spread into texels here.
        return new Prepared(codepoints, Cached(RegularPattern), Cached(BoldPattern));
    }

    static void Ensure()
    {
        if (loaded && generation == GpuTextures.Generation) return;
        loaded = true;
        generation = GpuTextures.Generation;
        StartTrace.Mark("fonts wanted");
        var prepared = (prefetch ?? Task.FromResult(Prepare())).GetAwaiter().GetResult();
        prefetch = null;
        StartTrace.Mark("fonts read");
        regular = Load(RegularPattern, "DejaVuSans.ttf", prepared.Codepoints, prepared.Regular);
        bold = Load(BoldPattern, "DejaVuSans-Bold.ttf", prepared.Codepoints, prepared.Bold);
        StartTrace.Mark("fonts uploaded");
    }

    static Font Load(string pattern, string knownName, int[] codepoints, BakedFont? baked)
    {
        string? cacheFile = CacheFile(pattern);
        if (baked == null)
        {
            var (found, missing, firstMissing) = FindCoveringFont(pattern, codepoints);
            var path = found ?? KnownPath(knownName);
            if (path == null)
            {
                Log.Warning($"[Fonts] no TTF font for '{pattern}'; using the built-in font");
                return Raylib.GetFontDefault();
            }
            baked = BakedFont.Rasterise(path, codepoints, BaseSize, found != null ? missing : 0, firstMissing);
            if (baked != null && cacheFile != null) WriteCache(cacheFile, baked);
        }
        if (baked != null)
        {
            if (baked.MissingCount > 0)
                Log.Warning($"[Fonts] {Path.GetFileName(baked.SourcePath)} has no glyph for {baked.MissingCount} character(s) of the texts, e.g. U+{baked.FirstMissing:X4}");
            var font = baked.Upload();
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Log.Info($"[Fonts] {pattern}: {baked.SourcePath}");
                return font;
            }
        }
        Log.Warning($"[Fonts] cannot load the font for '{pattern}'; using the built-in font");
        return Raylib.GetFontDefault();
    }

    /// <summary>
    /// Where the baked font of a pattern is kept: $XDG_CACHE_HOME/Mirvane/fonts (~/.cache/...);
    /// MIRVANE_CACHE_DIR moves it, and an empty value turns the cache off.
    /// </summary>
    static string? CacheFile(string pattern)
    {
        string? root = Environment.GetEnvironmentVariable("MIRVANE_CACHE_DIR");
        if (root == null)
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg))
            {
                var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                if (string.IsNullOrEmpty(home)) return null;
                xdg = Path.Combine(home, ".cache");
            }
            root = Path.Combine(xdg, Application.ProductName);
        }
        if (root.Length == 0) return null;
        var name = new string(pattern.Select(static c => char.IsAsciiLetterOrDigit(c) ? c : '-').ToArray());
        return Path.Combine(root, "fonts", $"{name}-{BaseSize}.font");
    }

    /// <summary>The baked font in <paramref name="file"/> when it is for these code points and its font file is unchanged.</summary>
    internal static BakedFont? ReadCache(string file, ulong key)
    {
        if (!File.Exists(file)) return null;
        try
        {
            var baked = BakedFont.Deserialize(File.ReadAllBytes(file));
            return baked.Key == key && baked.SourceUnchanged() ? baked : null;
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"[Fonts] the font cache {file} is damaged ({e.Message}); rasterising again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Fonts] cannot read the font cache {file}: {e.Message}");
        }
        return null;
    }

    static void WriteCache(string file, BakedFont baked)
    {
        try { AtomicFile.Write(file, baked.Serialize()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Fonts] cannot write the font cache {file}: {e.Message}");
        }
    }

    /// <summary>
    /// The font of <paramref name="pattern"/>, or, when it lacks letters the texts need (a
    /// language in another script), the font fontconfig offers for those letters; with how many
    /// of the letters neither has (raylib would draw them as '?').
    /// </summary>
    static (string? Path, int Missing, int FirstMissing) FindCoveringFont(string pattern, int[] needed)
    {
        var path = FindFontFile(pattern);
        if (path == null) return (null, 0, 0);
        var missing = Missing(path, needed);
        if (missing.Count == 0) return (path, 0, 0);
        var ranges = string.Join(" ", missing.Take(64).Select(static c => c.ToString("x")));
        var other = FindFontFile($"{pattern}:charset={ranges}");
        if (other != null && other != path)
        {
            var stillMissing = Missing(other, needed);
            if (stillMissing.Count < missing.Count) { path = other; missing = stillMissing; }
        }
        return (path, missing.Count, missing.Count > 0 ? missing[0] : 0);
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

    internal static string? KnownPath(string name)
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
