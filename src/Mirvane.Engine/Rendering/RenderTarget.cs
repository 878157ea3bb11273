namespace Mirvane.Engine.Rendering;

/// <summary>
/// A picture a camera draws into instead of the screen (<see cref="Camera.TargetTexture"/>),
/// shown by a UI image (<see cref="UI.Image.RenderTarget"/>). Its size is in pixels and may
/// change; the window host keeps the GPU side in step. Without a window nothing is drawn.
/// </summary>
public sealed class RenderTarget
{
    /// <summary>Largest side in pixels.</summary>
    public const int MaxSide = 2048;

    int width, height;

    public RenderTarget(int width, int height) => Resize(width, height);

    public int Width => width;
    public int Height => height;

    /// <summary>What the camera clears to before it draws (see-through by default, so the UI behind shows).</summary>
    public Color ClearColor { get; set; } = Color.Clear;

    /// <summary>Frames a camera has drawn into it (0 while no window draws).</summary>
    public int FramesDrawn { get; internal set; }

    /// <summary>Renderer-owned GPU handle (opaque to everyone else).</summary>
    internal object? GpuHandle { get; set; }

    /// <summary>New size in pixels, each side kept within 1..<see cref="MaxSide"/>.</summary>
    public void Resize(int w, int h)
    {
        width = Math.Clamp(w, 1, MaxSide);
        height = Math.Clamp(h, 1, MaxSide);
    }
}
