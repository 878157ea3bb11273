/*
 * Saves an array of floats, four per pixel, as a PNG file. Write turns the samples into bytes,
 * filters and compresses the rows, then puts out the signature and the IHDR, IDAT and IEND chunks
 * in the order the format demands. Chunk frames each one with its length and a checksum taken from
 * crcTable.
 */
using System.IO.Compression;

namespace Mirvane.ArtGen;

/// <summary>Minimal PNG writer: 8-bit RGBA, no interlace, filter "Sub" on every row.</summary>
static class Png
{
    static readonly uint[] crcTable = BuildCrc();

    public static void Write(string path, int w, int h, float[] rgba)
    {
        // Each row is one byte longer than its pixels, to hold the filter type.
        var raw = new byte[h * (w * 4 + 1)];
        var line = new byte[w * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Shifts colour by less than half an 8-bit step: entry 0 gives -0.47, entry 15
                // gives +0.47. Alpha is rounded without it.
                float d = (Bayer[(y & 3) * 4 + (x & 3)] + 0.5f) / 16f - 0.5f;
                for (int c = 0; c < 4; c++)
                {
                    float v = rgba[(y * w + x) * 4 + c];
                    line[x * 4 + c] = ToByte(c < 3 ? v + d / 255f : v);
                }
            }
            int row = y * (w * 4 + 1);
            raw[row] = 1; // Sub filter: smaller files for smooth gradients
            // Stores the difference from the same channel one pixel to the left, modulo 256: 10
            // after 250 becomes 16. The first pixel subtracts 0.
            for (int x = 0; x < w * 4; x++)
                raw[row + 1 + x] = (byte)(line[x] - (x >= 4 ? line[x - 4] : 0));
        }
        using var idat = new MemoryStream();
        // Disposing the compressor writes out its last bytes, so it must close before idat is
        // read; true keeps idat open.
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, true)) z.Write(raw);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var f = File.Create(path);
        f.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)w);
        BigEndian(ihdr, 4, (uint)h);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(f, "IHDR", ihdr);
        Chunk(f, "IDAT", idat.ToArray());
        Chunk(f, "IEND", Array.Empty<byte>());
    }

    // Ordered dither keeps long gradients free of bands.
    static readonly int[] Bayer = { 0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5 };

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers the type and the data but not the length, hence the start at byte 4.
        uint crc = 0xFFFFFFFF;
        for (int i = 4; i < 8; i++) crc = crcTable[(crc ^ head[i]) & 0xFF] ^ (crc >> 8);
        foreach (var b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var tail = new byte[4];
        BigEndian(tail, 0, crc ^ 0xFFFFFFFF);
        s.Write(tail);
    }

    static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    static uint[] BuildCrc()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
