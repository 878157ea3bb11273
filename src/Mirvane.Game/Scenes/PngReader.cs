/*
 * Turns PNG bytes into a texture with four bytes per pixel. Decode is the entry and wraps
 * DecodeCore, so a rejected picture comes back as null with a reason. DecodeCore walks the chunks,
 * takes size and colour type from IHDR and joins the IDAT bodies, then inflates them and undoes
 * the row filters from top to bottom, because a filter may use the row above.
 */
using System.IO.Compression;
using Mirvane.Engine;

namespace Mirvane.Game.Scenes;

/// <summary>Decodes 8-bit RGB/RGBA/grey PNG pictures (non-interlaced), the kinds the art tool writes.</summary>
internal static class PngReader
{
    static readonly byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>The picture, or null (with the reason) when the bytes are not a PNG it can read.</summary>
    public static Texture2D? Decode(byte[] data, out string? error)
    {
        error = null;
        // Damaged bytes can throw inside DecodeCore, for example when an IHDR body is too short
        // for body[12]; exception types outside the list reach the caller.
        try { return DecodeCore(data, ref error); }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or EndOfStreamException)
        {
            error = "damaged data: " + e.Message;
            return null;
        }
    }

    static Texture2D? DecodeCore(byte[] data, ref string? error)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) { error = "not a PNG"; return null; }
        int pos = 8, width = 0, height = 0, colorType = -1;
        // One zlib stream may be split over several IDAT chunks, so their bodies are joined before
        // inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = (int)ReadU32(data, pos);
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            // A length with its top bit set became negative in the cast and stops here. The 12
            // counts the length, type and checksum fields around the body.
            if (len < 0 || pos + 12 + len > data.Length) { error = "truncated chunk " + type; return null; }
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = (int)ReadU32(data, pos + 8);
                height = (int)ReadU32(data, pos + 12);
                int depth = body[8];
                colorType = body[9];
                if (depth != 8 || body[12] != 0 || colorType is not (0 or 2 or 4 or 6)) { error = $"unsupported format (depth {depth}, colour type {colorType}, interlace {body[12]})"; return null; }
                // The product is taken as long because it can overflow an int; the cap equals
                // 4096×4096 pixels.
                if (width <= 0 || height <= 0 || (long)width * height > 16_777_216) { error = $"bad size {width}×{height}"; return null; }
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        if (colorType < 0) { error = "no header"; return null; }
        int channels = colorType switch { 0 => 1, 4 => 2, 2 => 3, _ => 4 };
        int stride = width * channels;
        // Each row carries one filter byte before its pixels: 2×3 RGB gives a stride of 6 and 21
        // bytes.
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end, where the inflater would find no data.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // One read may return fewer bytes than asked for, hence the loop.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) { error = "pixel data ends early"; return null; }
                read += n;
            }
        }
        // The zeros stand in for the row above the first one; the buffers swap after each row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var tex = new Texture2D(width, height);
        var px = tex.Pixels;
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            byte filter = raw[row];
            for (int x = 0; x < stride; x++)
            {
                // Left, above and upper-left bytes, one whole pixel apart; outside the picture
                // they count as 0.
                int a = x >= channels ? cur[x - channels] : 0, b = prev[x], c = x >= channels ? prev[x - channels] : 0;
                int v = raw[row + 1 + x];
                // The cast wraps modulo 256: 250 + 10 is stored as 4.
                cur[x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) >> 1),
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad filter " + filter),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, i = x * channels;
                switch (channels)
                {
                    case 1: px[o] = px[o + 1] = px[o + 2] = cur[i]; px[o + 3] = 255; break;
                    case 2: px[o] = px[o + 1] = px[o + 2] = cur[i]; px[o + 3] = cur[i + 1]; break;
                    case 3: px[o] = cur[i]; px[o + 1] = cur[i + 1]; px[o + 2] = cur[i + 2]; px[o + 3] = 255; break;
                    default: px[o] = cur[i]; px[o + 1] = cur[i + 1]; px[o + 2] = cur[i + 2]; px[o + 3] = cur[i + 3]; break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return tex;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 15 the
    /// estimate is 15, so c wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Big-endian: bytes 0, 0, 1, 0 give 256.
    /// </summary>
    static uint ReadU32(byte[] d, int at) => (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);
}
