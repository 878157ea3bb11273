using System.Runtime.InteropServices;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Mirvane.Engine.Rendering;

/// <summary>PNG/JPG decoding and PNG encoding through raylib's image functions (CPU only, no window needed).</summary>
internal static class ImageCodec
{
    public static unsafe Texture2D? Decode(byte[] data, string name)
    {
        string? ext = Sniff(data);
        if (ext == null)
        {
            Log.Warning($"[Texture2D] '{name}' is not a PNG or JPG picture");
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
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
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

    public static unsafe bool EncodePng(Texture2D texture, string path)
    {
        fixed (byte* p = texture.Pixels)
            return Raylib.ExportImage(View(texture, p), path);
    }

    static string? Sniff(byte[] d)
    {
        if (d.Length >= 8 && d[0] == 0x89 && d[1] == 0x50 && d[2] == 0x4E && d[3] == 0x47) return ".png";
        if (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF) return ".jpg";
        return null;
    }
}
