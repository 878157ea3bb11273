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

    // Every render texture of this context, held weakly by its target: a target nothing references
    // (the view that drew into it was destroyed) can never be drawn into again, so the sweep frees
    // it. Before, each balls tab opened left a framebuffer of its 3-D ball behind for good.
    static readonly List<(WeakReference<RenderTarget> Owner, Handle Gpu)> made = new();
    static int generation = -1;

    /// <summary>Render textures alive in this context.</summary>
    public static int LiveCount => generation == GpuTextures.Generation ? made.Count : 0;

    /// <summary>Frees the render textures of targets that were garbage-collected; returns how many.</summary>
    public static int ReleaseUnused()
    {
        if (generation != GpuTextures.Generation) return 0;
        int freed = 0;
        for (int i = made.Count - 1; i >= 0; i--)
        {
            if (made[i].Owner.TryGetTarget(out _)) continue;
            Raylib.UnloadRenderTexture(made[i].Gpu.Texture);
            NativeResources.Remove(NativeKind.RenderTexture);
            made.RemoveAt(i);
            freed++;
        }
        return freed;
    }

    public static RenderTexture2D Get(RenderTarget target)
    {
        if (generation != GpuTextures.Generation)
        {
            // The old context took its framebuffers along.
            made.Clear();
            generation = GpuTextures.Generation;
        }
        if (target.GpuHandle is Handle h && h.Generation == GpuTextures.Generation)
        {
            if (h.Width == target.Width && h.Height == target.Height) return h.Texture;
            // Resized: the same entry gets the new framebuffer.
            Raylib.UnloadRenderTexture(h.Texture);
            NativeResources.Remove(NativeKind.RenderTexture);
            Make(h, target);
            return h.Texture;
        }
        var handle = new Handle { Generation = GpuTextures.Generation };
        Make(handle, target);
        target.GpuHandle = handle;
        made.Add((new WeakReference<RenderTarget>(target), handle));
        return handle.Texture;
    }

    static void Make(Handle h, RenderTarget target)
    {
        var rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        if (rt.Id != 0) NativeResources.Add(NativeKind.RenderTexture);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        h.Texture = rt;
        h.Width = target.Width;
        h.Height = target.Height;
    }

    /// <summary>The target's colour picture, or null when no camera has drawn into it in this context.</summary>
    public static Raylib_cs.Texture2D? Picture(RenderTarget target)
        => target.GpuHandle is Handle h && h.Generation == GpuTextures.Generation ? h.Texture.Texture : null;
}
