namespace Mirvane.Engine.Rendering;

/// <summary>
/// A picture in memory (RGBA8, row 0 at the top). The window host uploads it to the GPU when
/// it is first drawn and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D
{
    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; } = "";

    /// <summary>RGBA bytes, Width × Height × 4.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="Apply"/> so the renderer knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Renderer-owned GPU handle (opaque to everyone else).</summary>
    public object? GpuHandle { get; set; }

    int opaqueVersion = -1;
    bool opaque;

    /// <summary>True when every pixel has full alpha (looked at once per <see cref="Version"/>).</summary>
    public bool IsOpaque
    {
        get
        {
            if (opaqueVersion != Version)
            {
                opaque = AllOpaque(Pixels);
                opaqueVersion = Version;
            }
            return opaque;
        }
    }

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        Pixels[i] = ToByte(c.r);
        Pixels[i + 1] = ToByte(c.g);
        Pixels[i + 2] = ToByte(c.b);
        Pixels[i + 3] = ToByte(c.a);
    }

    public void Apply() => Version++;

    /// <summary>
    /// Decodes PNG or JPG file bytes; null (and one log line) when they are not a readable picture or
    /// their header asks for more than <paramref name="limit"/> (default <see cref="PictureLimit.Screen"/>).
    /// CPU only: safe on a worker thread (the upload to the GPU happens when it is first drawn).
    /// </summary>
    public static Texture2D? FromFileBytes(byte[] data, string name = "", PictureLimit? limit = null)
        => ImageCodec.Decode(data, name, limit ?? PictureLimit.Screen);

    /// <summary>The width and height a PNG or JPG header states, without decoding; false when there is none.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height) => ImageCodec.TryReadSize(data, out width, out height);

    /// <summary>Loads a PNG or JPG file; null (logged) when it is missing or damaged.</summary>
    public static Texture2D? FromFile(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Texture2D] cannot read {path}: {e.Message}");
            return null;
        }
        return FromFileBytes(data, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>A packaged picture by resource path without extension ("Themes/bg0"); null when absent.</summary>
    public static Texture2D? FromResources(string path)
    {
        var data = Resources.LoadBytes(path, ".png", ".jpg", ".jpeg");
        return data == null ? null : FromFileBytes(data, path);
    }

    /// <summary>Writes the pixels as a PNG file (whole or not at all); false, logged, when it could not be written.</summary>
    public bool SavePng(string path) => ScreenCapture.WritePng(path, ImageCodec.EncodePng(this));

    internal static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    int Index(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return (y * Width + x) * 4;
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
