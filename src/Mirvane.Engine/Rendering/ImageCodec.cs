using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Mirvane.Engine.Rendering;

/// <summary>PNG/JPG decoding and PNG encoding through raylib's image functions (CPU only, no window needed).</summary>
internal static class ImageCodec
{
    public static unsafe Texture2D? Decode(byte[] data, string name, PictureLimit limit)
    {
        string? ext = Sniff(data);
        if (ext == null)
        {
            Log.Warning($"[Texture2D] '{name}' is not a PNG or JPG picture");
            return null;
        }
        // The header's size decides before a byte is inflated: a 1 MB file can ask for gigabytes.
        if (!TryReadSize(data, out int width, out int height))
        {
            Log.Warning($"[Texture2D] '{name}' is damaged: its size cannot be read");
            return null;
        }
        if (width > limit.MaxWidth || height > limit.MaxHeight)
        {
            Log.Warning($"[Texture2D] '{name}' refused: {width}×{height} pixels is over the limit of {limit.MaxWidth}×{limit.MaxHeight} for {limit.What}");
            return null;
        }
        RlImage image;
        try
        {
            image = Raylib.LoadImageFromMemory(ext, data);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error($"[Texture2D] cannot decode '{name}': {e.Message}");
            return null;
        }
        if (image.Data != null) NativeResources.Add(NativeKind.Image);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            if (image.Data != null) { Raylib.UnloadImage(image); NativeResources.Remove(NativeKind.Image); }
            Log.Warning($"[Texture2D] '{name}' is damaged and could not be decoded");
            return null;
        }
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var tex = new Texture2D(image.Width, image.Height) { Name = name };
            Marshal.Copy((IntPtr)image.Data, tex.Pixels, 0, tex.Pixels.Length);
            tex.Apply();
            return tex;
        }
        finally
        {
            Raylib.UnloadImage(image);
            NativeResources.Remove(NativeKind.Image);
        }
    }

    /// <summary>A raylib image over the texture's own pixels (valid while they stay pinned).</summary>
    internal static unsafe RlImage View(Texture2D texture, byte* pixels) => new()
    {
        Data = pixels,
        Width = texture.Width,
        Height = texture.Height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>The texture as PNG file bytes; null when the encoder gave none.</summary>
    public static unsafe byte[]? EncodePng(Texture2D texture)
    {
        fixed (byte* p = texture.Pixels)
            return EncodePng(View(texture, p));
    }

    /// <summary>A raylib image as PNG file bytes, in memory: the caller writes them and can check the write.</summary>
    internal static unsafe byte[]? EncodePng(RlImage image)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null) return null;
        try { return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null; }
        finally { Raylib.MemFree(data); }
    }

    /// <summary>
    /// The picture's size from its header (a PNG's IHDR, a JPG's start-of-frame), without decoding;
    /// false when the bytes hold none.
    /// </summary>
    public static bool TryReadSize(ReadOnlySpan<byte> d, out int width, out int height)
    {
        width = height = 0;
        if (d.Length >= 24 && d[0] == 0x89 && d[1] == 0x50 && d[2] == 0x4E && d[3] == 0x47)
        {
            // The first chunk after the signature is IHDR: width and height as big-endian 32-bit numbers.
            if (d[12] != (byte)'I' || d[13] != (byte)'H' || d[14] != (byte)'D' || d[15] != (byte)'R') return false;
            uint w = BinaryPrimitives.ReadUInt32BigEndian(d[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(d[20..]);
            if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return false;
            (width, height) = ((int)w, (int)h);
            return true;
        }
        if (d.Length >= 4 && d[0] == 0xFF && d[1] == 0xD8)
        {
            int i = 2;
            while (i + 4 <= d.Length)
            {
                if (d[i] != 0xFF) return false;
                byte marker = d[i + 1];
                if (marker == 0xFF) { i++; continue; }
                if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7) { i += 2; continue; }
                int length = (d[i + 2] << 8) | d[i + 3];
                if (length < 2) return false;
                bool frame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
                if (frame)
                {
                    if (i + 9 > d.Length) return false;
                    height = (d[i + 5] << 8) | d[i + 6];
                    width = (d[i + 7] << 8) | d[i + 8];
                    return width > 0 && height > 0;
                }
                if (marker is 0xD9 or 0xDA) return false; // end of image or scan data before any frame header
                i += 2 + length;
            }
        }
        return false;
    }

    static string? Sniff(byte[] d)
    {
        if (d.Length >= 8 && d[0] == 0x89 && d[1] == 0x50 && d[2] == 0x4E && d[3] == 0x47) return ".png";
        if (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF) return ".jpg";
        return null;
    }
}
