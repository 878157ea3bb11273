namespace Mirvane.Engine.Rendering;

/// <summary>How a background picture fills its <see cref="BackgroundImage.Area"/>.</summary>
public enum BackgroundFit
{
    /// <summary>Scaled to cover the whole area, proportions kept, centred (the overflow is cut by the screen).</summary>
    Cover,
    /// <summary>Stretched to the area exactly (bands, gradients).</summary>
    Stretch,
}

/// <summary>
/// A picture drawn behind the 3-D world (after the camera clear), over the whole screen or
/// over its own <see cref="Area"/>. Several layers draw in ascending <see cref="Order"/>; alpha
/// lets one cross-fade over another.
/// </summary>
public sealed class BackgroundImage : Component
{
    public Texture2D? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    public int Order { get; set; }
    public bool Enabled { get; set; } = true;

    /// <summary>The part of the screen the picture fills, in fractions of its width and height (origin top-left); the whole screen by default.</summary>
    public Rect Area { get; set; } = new(0f, 0f, 1f, 1f);

    public BackgroundFit Fit { get; set; } = BackgroundFit.Cover;

    /// <summary>Where the picture lands on a screen of <paramref name="width"/> × <paramref name="height"/> pixels (empty without a texture).</summary>
    public Rect ScreenRect(float width, float height)
        => Texture == null ? default : Place(Area, Fit, Texture.Width, Texture.Height, width, height);

    internal static Rect Place(Rect area, BackgroundFit fit, int pictureWidth, int pictureHeight, float width, float height)
    {
        float ax = area.x * width, ay = area.y * height, aw = area.width * width, ah = area.height * height;
        if (fit == BackgroundFit.Stretch) return new Rect(ax, ay, aw, ah);
        float scale = MathF.Max(aw / pictureWidth, ah / pictureHeight);
        float dw = pictureWidth * scale, dh = pictureHeight * scale;
        return new Rect(ax + (aw - dw) / 2f, ay + (ah - dh) / 2f, dw, dh);
    }
}
