namespace Mirvane.Engine.Rendering;

/// <summary>
/// The largest picture a decode may make, in pixels per side, and what it is for (named in the
/// refusal). A PNG of 1 MB can say 16384×16384, a gigabyte once decoded: the header is checked first.
/// </summary>
public readonly record struct PictureLimit(int MaxWidth, int MaxHeight, string What)
{
    /// <summary>A house-ad creative: the full-screen ads' pictures are made at 1080×1920 at most.</summary>
    public static readonly PictureLimit Ad = new(4096, 4096, "an ad picture");

    /// <summary>Any other picture: backgrounds, sprites, discs; the screens are laid out at 540×960 and scaled.</summary>
    public static readonly PictureLimit Screen = new(2048, 2048, "a picture on screen");
}
