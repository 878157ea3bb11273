using System.Numerics;

namespace Mirvane.Engine.UI;

public enum ImageType { Simple, Filled, Sliced }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A picture or a flat (optionally rounded) colour box, with fill amount for bars and timers.</summary>
public sealed class Image : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>A camera's picture shown instead of <see cref="Texture"/> (a 3-D view inside the UI); drawn as it stands, without fill or slicing.</summary>
    public RenderTarget? RenderTarget { get; set; }

    /// <summary>Same as <see cref="Texture"/> (the picture shown).</summary>
    public Texture2D? Sprite { get => Texture; set => Texture = value; }

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0..1 of the image shown when <see cref="Type"/> is Filled.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Mathf.Clamp01(value);
    }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    /// <summary>Fit the picture inside the rectangle keeping its proportions.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas units for untextured boxes (0 = square corners).</summary>
    public float CornerRadius { get; set; }

    /// <summary>
    /// Nine-slice border of the picture in its pixels (left, bottom, right, top) for
    /// <see cref="ImageType.Sliced"/>: the corners keep their size, the edges and the middle stretch.
    /// </summary>
    public Vector4 Border { get; set; }

    /// <summary>Canvas units per picture pixel of the border (2 = corners twice as large).</summary>
    public float BorderScale { get; set; } = 1f;

    /// <summary>A rounded panel from the generated sprite, with corners of <paramref name="radius"/> canvas units.</summary>
    public Image SetRounded(float radius)
    {
        Texture = UIContext.Current.Sprites.RoundedRect;
        Type = ImageType.Sliced;
        Border = new Vector4(UISprites.CornerPixels);
        BorderScale = radius / UISprites.CornerPixels;
        return this;
    }

    float fillAmount = 1f;
}
