using Raylib_cs;
using Color = Mirvane.Engine.Core.Color;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace Mirvane.Engine.Rendering;

/// <summary>
/// Uploads <see cref="Texture2D"/> pixels to the GPU on first use and again after Apply().
/// Window host only: every call needs a live GL context.
/// </summary>
internal static class GpuTextures
{
    sealed class Handle
    {
        public RlTexture Texture;
        public int Version;
        public int Generation;
    }

    /// <summary>Bumped when a window (GL context) opens; handles of an older context are stale.</summary>
    public static int Generation { get; private set; }

    public static void NewContext()
    {
        Generation++;
        NativeResources.ContextReplaced();
        whiteReady = false;
        uploaded.Clear();
        mipmapsLater.Clear();
        deferMipmaps = true;
    }

    // A software GL compiles its mipmap pass at the first use (~80 ms on llvmpipe): pictures of
    // the first frame get their mipmaps once that frame is on screen.
    static bool deferMipmaps;
    static readonly List<Handle> mipmapsLater = new();

    /// <summary>Makes the mipmaps held back for the first frame, and every later upload's at once.</summary>
    public static void FinishFirstFrame()
    {
        deferMipmaps = false;
        foreach (var h in mipmapsLater)
        {
            if (h.Generation != Generation) continue;
            MakeMipmaps(ref h.Texture);
            for (int i = 0; i < uploaded.Count; i++)
                if (uploaded[i].Gpu.Id == h.Texture.Id) uploaded[i] = (uploaded[i].Owner, h.Texture);
        }
        mipmapsLater.Clear();
    }

    static void MakeMipmaps(ref RlTexture tex)
    {
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
    }

    // Every upload of this context, held weakly: a picture nothing references any more can
    // never be drawn again, so its GPU copy is freed by the next sweep.
    static readonly List<(WeakReference<Texture2D> Owner, RlTexture Gpu)> uploaded = new();

    /// <summary>GPU textures alive in this context (uploads not yet freed).</summary>
    public static int LiveCount => uploaded.Count;

    /// <summary>Frees the GPU copies of pictures that were garbage-collected; returns how many.</summary>
    public static int ReleaseUnused()
    {
        int freed = 0;
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            if (uploaded[i].Owner.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(uploaded[i].Gpu);
            NativeResources.Remove(NativeKind.Texture);
            uploaded.RemoveAt(i);
            freed++;
        }
        return freed;
    }

    static RlTexture white;
    static bool whiteReady;

    /// <summary>A 1×1 white texture (untextured draws).</summary>
    public static RlTexture White
    {
        get
        {
            if (!whiteReady)
            {
                var t = new Texture2D(1, 1) { Name = "white" };
                t.SetPixel(0, 0, Color.White);
                white = Upload(t, false);
                whiteReady = true;
            }
            return white;
        }
    }

    public static unsafe RlTexture Get(Texture2D texture)
    {
        if (texture.GpuHandle is Handle h && h.Generation == Generation)
        {
            if (h.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(h.Texture, p);
                if (h.Texture.Mipmaps > 1) Raylib.GenTextureMipmaps(ref h.Texture);
                h.Version = texture.Version;
            }
            return h.Texture;
        }
        bool later = deferMipmaps && texture.Width > 1 && texture.Height > 1;
        var tex = Upload(texture, !later);
        var handle = new Handle { Texture = tex, Version = texture.Version, Generation = Generation };
        texture.GpuHandle = handle;
        if (later) mipmapsLater.Add(handle);
        uploaded.Add((new WeakReference<Texture2D>(texture), tex));
        return tex;
    }

    static unsafe RlTexture Upload(Texture2D texture, bool mipmaps)
    {
        RlTexture tex;
        fixed (byte* p = texture.Pixels)
            tex = Raylib.LoadTextureFromImage(ImageCodec.View(texture, p));
        if (tex.Id != 0) NativeResources.Add(NativeKind.Texture);
        if (mipmaps && texture.Width > 1 && texture.Height > 1)
        {
            MakeMipmaps(ref tex);
        }
        else
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }
}
