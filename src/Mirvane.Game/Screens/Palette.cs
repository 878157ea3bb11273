using Mirvane.Engine.UI;

namespace Mirvane.Game.Screens;

/// <summary>
/// The one palette of every screen, popup and overlay (the levels' neon night), by role. Colours
/// that belong to one picture (a theme's sky, a particle burst) stay with that picture.
/// </summary>
/// <remarks>
/// Code rather than a data file: the screens are built from these values in static recipes, so a
/// file read at start would have to be handed to every builder or live in a mutable static.
/// </remarks>
internal static class Palette
{
    // Accents: button faces, highlights, progress.
    public static readonly Color Pink = Color.FromHex("#FF5C8A");
    /// <summary>Go: Play, Resume, OK, switches that are on; deep enough for white labels.</summary>
    public static readonly Color Green = Color.FromHex("#16B455");
    public static readonly Color Gold = Color.FromHex("#FFD166");
    public static readonly Color Cyan = Color.FromHex("#4CC9F0");
    public static readonly Color Violet = Color.FromHex("#7B5CFF");

    // Text.
    public static readonly Color Ink = Color.FromHex("#F4F1FF");
    public static readonly Color Muted = Color.FromHex("#B9B0D9");
    /// <summary>Labels on gold faces.</summary>
    public static readonly Color InkOnGold = Color.FromHex("#3A1A00");

    // Surfaces.
    /// <summary>The darkest ground: the home's night, holes of rings, labels on light faces.</summary>
    public static readonly Color Night = Color.FromHex("#150C33");
    /// <summary>Opaque popup and consent windows.</summary>
    public static readonly Color Window = Color.FromHex("#241650");
    public static readonly Color WindowEdge = Color.FromHex("#3A2C7A");
    /// <summary>Translucent cards over a backdrop or the level.</summary>
    public static readonly Color Card = new(0.10f, 0.06f, 0.24f, 0.9f);
    /// <summary>Quiet faces on a card or window: secondary buttons, unselected tabs.</summary>
    public static readonly Color Raised = new(1f, 1f, 1f, 0.12f);
    /// <summary>Small dark pills for stats and prices over a scene.</summary>
    public static readonly Color Chip = new(0f, 0f, 0f, 0.32f);
    /// <summary>Dark discs and pills over pictures that may be bright (an ad's close button).</summary>
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    /// <summary>The dimming layer under a popup; callers that dim less take its hue with their alpha.</summary>
    public static readonly Color Scrim = new(0.03f, 0.01f, 0.09f, 0.72f);
    public static readonly Color SkyTop = Color.FromHex("#2A1458");
    public static readonly Color SkyBottom = Color.FromHex("#0A1B3D");

    // Text shadows.
    public static readonly Color TextShadow = new(0f, 0f, 0f, 0.45f);
    /// <summary>Texts straight over the moving 3-D level need a firmer shadow.</summary>
    public static readonly Color TextShadowOverWorld = new(0f, 0f, 0f, 0.6f);

    /// <summary>Hex codes (#RRGGBBAA) of the accents for colour tags inside texts.</summary>
    public static readonly string PinkHex = Pink.ToHex(), GreenHex = Green.ToHex(), MutedHex = Muted.ToHex();

    /// <summary>The palette and type scale in the engine's terms, for the engine's own screens (the UI gallery).</summary>
    public static UITheme UITheme { get; } = new()
    {
        Text = Ink,
        TextMuted = Muted,
        Surface = Raised,
        Accent = Pink,
        Positive = Green,
        Highlight = Gold,
        Info = Cyan,
        Secondary = Violet,
        BackgroundTop = SkyTop,
        BackgroundBottom = SkyBottom,
        TitleSize = TypeScale.Title,
        LeadSize = TypeScale.Lead,
        BodySize = TypeScale.Body,
        CaptionSize = TypeScale.Caption,
        ButtonSize = TypeScale.Button,
    };
}
