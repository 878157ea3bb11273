using Raylib_cs;

namespace Mirvane.Engine.Rendering;

/// <summary>
/// The GPU side of each <see cref="RenderTarget"/>: a render texture made on first use and again
/// when the target's size or the GL context changed. Window host only.
/// </summary>
internal static class RenderTargets
{
    sealed class Handle
    {
        public RenderTexture2D Texture;
        public int Width, Height, Generation;
    }

    public static RenderTexture2D Get(RenderTarget target)
    {
        if (target.GpuHandle is Handle h && h.Generation == GpuTextures.Generation)
        {
            if (h.Width == target.Width && h.Height == target.Height) return h.Texture;
            Raylib.UnloadRenderTexture(h.Texture);
        }
        var rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        target.GpuHandle = new Handle { Texture = rt, Width = target.Width, Height = target.Height, Generation = GpuTextures.Generation };
        return rt;
    }

    /// <summary>The target's colour picture, or null when no camera has drawn into it in this context.</summary>
    public static Raylib_cs.Texture2D? Picture(RenderTarget target)
        => target.GpuHandle is Handle h && h.Generation == GpuTextures.Generation ? h.Texture.Texture : null;
}
