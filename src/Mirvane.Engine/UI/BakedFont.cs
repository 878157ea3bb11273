using System.IO.Compression;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Mirvane.Engine;

/// <summary>
/// A font rasterised once: the glyph metrics, where each glyph sits in the atlas, and the
/// atlas's coverage with its mipmap chain, one byte a texel. Kept on disk so a later start
/// uploads it instead of finding the font file (child processes) and rasterising every glyph.
/// </summary>
internal sealed record BakedFont
{
    const uint Magic = 0x3146564D; // "MVF1"
    const int Version = 2;

    public required string SourcePath { get; init; }
    public required long SourceLength { get; init; }
    public required long SourceTicks { get; init; }
    /// <summary>Identifies the code points and pixel size the font was baked for.</summary>
    public required ulong Key { get; init; }
    public int BaseSize { get; init; }
    public int Padding { get; init; }
    /// <summary>Code points of the texts the font has no glyph for, and the first of them.</summary>
    public int MissingCount { get; init; }
    public int FirstMissing { get; init; }
    public required int[] Codepoints { get; init; }
    /// <summary>Per glyph: offset x, offset y, advance x.</summary>
    public required int[] Metrics { get; init; }
    /// <summary>Per glyph: atlas rectangle x, y, width, height.</summary>
    public required float[] Recs { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public int Mipmaps { get; init; }
    /// <summary>Coverage of level 0, then each smaller level, row by row.</summary>
    public required byte[] Coverage { get; init; }

    public int GlyphCount => Codepoints.Length;

    /// <summary>The key of a set of code points at a pixel size (FNV-1a over both and the format version).</summary>
    public static ulong KeyOf(int[] codepoints, int baseSize)
    {
        ulong h = 14695981039346656037UL;
        void Mix(int v) { for (int i = 0; i < 4; i++) { h ^= (byte)(v >> (8 * i)); h *= 1099511628211UL; } }
        Mix(Version);
        Mix(baseSize);
        foreach (int c in codepoints) Mix(c);
        return h;
    }

    /// <summary>
    /// Rasterises <paramref name="codepoints"/> of the TTF at <paramref name="path"/> the way
    /// raylib's LoadFontEx does (same glyph data, padding and packing), keeping only the
    /// coverage, the atlas cut to the rows it uses, and a box-filtered mipmap chain. Null when the
    /// file is not a font raylib can read.
    /// </summary>
    public static unsafe BakedFont? Rasterise(string path, int[] codepoints, int baseSize, int missingCount, int firstMissing)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        const int padding = 4; // raylib's padding for TTF glyphs
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, baseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, padding, 0);
        try
        {
            if (atlas.Data == null || recs == null || atlas.Width <= 0) return null;
            int n = codepoints.Length;
            var metrics = new int[n * 3];
            var rects = new float[n * 4];
            var values = new int[n];
            float bottom = 0;
            for (int i = 0; i < n; i++)
            {
                values[i] = glyphs[i].Value;
                metrics[3 * i] = glyphs[i].OffsetX;
                metrics[3 * i + 1] = glyphs[i].OffsetY;
                metrics[3 * i + 2] = glyphs[i].AdvanceX;
                rects[4 * i] = recs[i].X;
                rects[4 * i + 1] = recs[i].Y;
                rects[4 * i + 2] = recs[i].Width;
                rects[4 * i + 3] = recs[i].Height;
                bottom = Math.Max(bottom, recs[i].Y + recs[i].Height + padding);
            }
            // The packer sizes the atlas for the worst case; rows below the last glyph stay empty.
            // Cut to a multiple of 64 rows so the first mip levels still halve exactly.
            int width = atlas.Width;
            int height = Math.Min(atlas.Height, ((int)MathF.Ceiling(bottom) + 63) / 64 * 64);
            // The atlas is grey-alpha with white grey: the alpha byte is the coverage.
            var level0 = new byte[width * height];
            byte* src = (byte*)atlas.Data;
            for (int i = 0; i < level0.Length; i++) level0[i] = src[2 * i + 1];
            var (chain, mips) = MipChain(level0, width, height);
            var info = new FileInfo(path);
            return new BakedFont
            {
                SourcePath = path, SourceLength = info.Length, SourceTicks = info.LastWriteTimeUtc.Ticks,
                Key = KeyOf(codepoints, baseSize), BaseSize = baseSize, Padding = padding,
                MissingCount = missingCount, FirstMissing = firstMissing,
                Codepoints = values, Metrics = metrics, Recs = rects,
                Width = width, Height = height, Mipmaps = mips, Coverage = chain,
            };
        }
        finally
        {
            Raylib.UnloadImage(atlas);
            if (recs != null) Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    /// <summary>Level 0 followed by each half-size level down to 1×1, each texel the rounded mean of the 2×2 it covers.</summary>
    internal static (byte[] Chain, int Levels) MipChain(byte[] level0, int width, int height)
    {
        int levels = 1, total = width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
            total += w * h;
        }
        var chain = new byte[total];
        level0.CopyTo(chain, 0);
        int srcAt = 0, sw = width, sh = height, dstAt = width * height;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int sum = chain[srcAt + y0 * sw + x0] + chain[srcAt + y0 * sw + x1] + chain[srcAt + y1 * sw + x0] + chain[srcAt + y1 * sw + x1];
                    chain[dstAt + y * dw + x] = (byte)((sum + 2) >> 2);
                }
            }
            srcAt = dstAt; dstAt += dw * dh; sw = dw; sh = dh;
        }
        return (chain, levels);
    }

    /// <summary>
    /// Uploads the atlas (white with the coverage as alpha, trilinear) and builds a raylib font
    /// over it; the glyph tables live in raylib's heap like a loaded font's, without per-glyph
    /// images (drawing never reads them).
    /// </summary>
    public unsafe Font Upload()
    {
        // One byte a texel, the coverage as it is, read as alpha through the texture's swizzle;
        // grey-alpha (twice the memory, and a copy to make) only where the GL has no swizzle.
        uint id;
        var format = PixelFormat.UncompressedGrayscale;
        fixed (byte* p = Coverage) id = Rlgl.LoadTexture(p, Width, Height, format, Mipmaps);
        if (id != 0 && !Rendering.GlInfo.SwizzleRedToAlpha(id))
        {
            Rlgl.UnloadTexture(id);
            PreparePixels();
            var pixels = this.pixels!;
            this.pixels = null;
            format = PixelFormat.UncompressedGrayAlpha;
            fixed (byte* p = pixels) id = Rlgl.LoadTexture(p, Width, Height, format, Mipmaps);
        }
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = GlyphCount,
            GlyphPadding = Padding,
            Texture = new Raylib_cs.Texture2D { Id = id, Width = Width, Height = Height, Mipmaps = Mipmaps, Format = format },
        };
        if (id == 0) return font;
        NativeResources.Add(NativeKind.Font);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        int n = GlyphCount;
        font.Glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
        font.Recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        for (int i = 0; i < n; i++)
        {
            font.Glyphs[i] = new GlyphInfo { Value = Codepoints[i], OffsetX = Metrics[3 * i], OffsetY = Metrics[3 * i + 1], AdvanceX = Metrics[3 * i + 2] };
            font.Recs[i] = new Rectangle(Recs[4 * i], Recs[4 * i + 1], Recs[4 * i + 2], Recs[4 * i + 3]);
        }
        return font;
    }

    byte[]? pixels;

    /// <summary>Spreads the coverage into the grey-alpha texels the upload takes (any thread; once).</summary>
    public void PreparePixels()
    {
        if (pixels != null) return;
        var p = new byte[Coverage.Length * 2];
        for (int i = 0; i < Coverage.Length; i++) { p[2 * i] = 255; p[2 * i + 1] = Coverage[i]; }
        pixels = p;
    }

    /// <summary>True when the font file is still the one this was baked from.</summary>
    public bool SourceUnchanged()
    {
        try
        {
            var info = new FileInfo(SourcePath);
            return info.Exists && info.Length == SourceLength && info.LastWriteTimeUtc.Ticks == SourceTicks;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    public byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write(Key);
            w.Write(SourcePath);
            w.Write(SourceLength);
            w.Write(SourceTicks);
            w.Write(BaseSize);
            w.Write(Padding);
            w.Write(MissingCount);
            w.Write(FirstMissing);
            w.Write(GlyphCount);
            w.Write(Width);
            w.Write(Height);
            w.Write(Mipmaps);
            w.Write(MemoryMarshal.AsBytes(Codepoints.AsSpan()));
            w.Write(MemoryMarshal.AsBytes(Metrics.AsSpan()));
            w.Write(MemoryMarshal.AsBytes(Recs.AsSpan()));
            w.Write(Coverage.Length);
            using var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true);
            z.Write(Coverage);
        }
        return ms.ToArray();
    }

    /// <summary>Reads what <see cref="Serialize"/> wrote; throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static BakedFont Deserialize(byte[] bytes)
    {
        try
        {
            using var ms = new MemoryStream(bytes, writable: false);
            using var r = new BinaryReader(ms);
            if (r.ReadUInt32() != Magic || r.ReadInt32() != Version) throw new InvalidDataException("not a baked font of this version");
            ulong key = r.ReadUInt64();
            string path = r.ReadString();
            long length = r.ReadInt64(), ticks = r.ReadInt64();
            int baseSize = r.ReadInt32(), padding = r.ReadInt32(), missing = r.ReadInt32(), firstMissing = r.ReadInt32();
            int n = r.ReadInt32(), width = r.ReadInt32(), height = r.ReadInt32(), mips = r.ReadInt32();
            if (n <= 0 || n > 1 << 20 || width <= 0 || height <= 0 || width > 16384 || height > 16384 || mips <= 0 || mips > 16)
                throw new InvalidDataException("impossible sizes");
            var cps = ReadInts(r, n);
            var metrics = ReadInts(r, 3 * n);
            var recs = MemoryMarshal.Cast<int, float>(ReadInts(r, 4 * n)).ToArray();
            int coverageLength = r.ReadInt32();
            long expected = 0;
            for (int l = 0, w = width, h = height; l < mips; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) expected += (long)w * h;
            if (coverageLength != expected) throw new InvalidDataException("coverage size does not match the atlas");
            var coverage = new byte[coverageLength];
            using (var z = new ZLibStream(ms, CompressionMode.Decompress))
                z.ReadExactly(coverage);
            for (int i = 0; i < n; i++)
            {
                float x = recs[4 * i], y = recs[4 * i + 1], w = recs[4 * i + 2], h = recs[4 * i + 3];
                if (!(x >= 0 && y >= 0 && w >= 0 && h >= 0 && x + w <= width && y + h <= height))
                    throw new InvalidDataException("a glyph lies outside the atlas");
            }
            return new BakedFont
            {
                SourcePath = path, SourceLength = length, SourceTicks = ticks, Key = key, BaseSize = baseSize, Padding = padding,
                MissingCount = missing, FirstMissing = firstMissing, Codepoints = cps, Metrics = metrics, Recs = recs,
                Width = width, Height = height, Mipmaps = mips, Coverage = coverage,
            };
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or OverflowException)
        {
            throw new InvalidDataException($"damaged: {e.Message}", e);
        }
    }

    static int[] ReadInts(BinaryReader r, int count)
    {
        var bytes = r.ReadBytes(4 * count);
        if (bytes.Length != 4 * count) throw new InvalidDataException("truncated");
        // Written from the same machine's memory layout (MemoryMarshal.AsBytes).
        return MemoryMarshal.Cast<byte, int>(bytes).ToArray();
    }
}
