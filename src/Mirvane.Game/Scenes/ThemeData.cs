using Mirvane.Game.Level;
namespace Mirvane.Game.Scenes;

/// <summary>
/// The look of one level scene as the designer tunes it (resources/Scenes/themeN.json).
/// Colours are "#RRGGBB" or "#RRGGBBAA"; pictures are resource paths without extension.
/// </summary>
internal sealed class ThemeData
{
    public int Id { get; set; }
    public string Name { get; set; } = "";

    /// <summary>One entry per colour index: picture, tile colour and optional scenery colour.</summary>
    public List<ThemeBackground> Backgrounds { get; set; } = new();

    public string ClearColor { get; set; } = "#101020";
    public string Ambient { get; set; } = "#8088a0";
    public ThemeLight Light { get; set; } = new();
    public ThemeFog Fog { get; set; } = new();
    public ThemeCamera Camera { get; set; } = new();
    public ThemeTile Tile { get; set; } = new();
    public ThemeGround Ground { get; set; } = new();
    public ThemeScenery Scenery { get; set; } = new();

    /// <summary>The ambient particles of the level; kind "snow" keeps falling before the first tap.</summary>
    public ThemeStreak Streak { get; set; } = new();

    /// <summary>Glowing pillars beside the path, one colour per background, lit by combo.</summary>
    public ThemeSideEffects SideEffects { get; set; } = new();

    /// <summary>Marker text placement on tiles in themes that keep tiles narrow (6 and 7).</summary>
    public float[] TextPosition { get; set; } = { 0f, 2f, 0.5f };

    /// <summary>How a placed tile arrives: "forward" (slides in from ahead) or "rise" (from below).</summary>
    public string FlyIn { get; set; } = "forward";

    /// <summary>Screen decorations shown over the level ("Santa", "Deer").</summary>
    public List<string> Decorations { get; set; } = new();

    /// <summary>Background change every interval (false pins the first background).</summary>
    public bool BackgroundChanges { get; set; } = true;

    /// <summary>Each prepare picks a random background instead of the first.</summary>
    public bool RandomBackground { get; set; }
}

internal sealed class ThemeBackground
{
    public string Picture { get; set; } = "";

    /// <summary>Tile colour while this background shows.</summary>
    public string Color { get; set; } = "";

    /// <summary>Scenery tint while this background shows; empty = no tint.</summary>
    public string ColorSub { get; set; } = "";

    /// <summary>Camera clear / fog colour matching the picture's lower edge.</summary>
    public string Fog { get; set; } = "";
}

internal sealed class ThemeLight
{
    public string Color { get; set; } = "#ffffff";
    public float Intensity { get; set; } = 1f;

    /// <summary>Direction the sun shines toward.</summary>
    public float[] Direction { get; set; } = { -0.3f, -1f, 0.6f };
}

internal sealed class ThemeFog
{
    public bool Enabled { get; set; }
    public string Color { get; set; } = "#000000";
    public float Start { get; set; } = 30f;
    public float End { get; set; } = 90f;
}

internal sealed class ThemeCamera
{
    public float Height { get; set; } = 6.4f;

    /// <summary>Distance behind the ball (the spawner puts the rig 7 behind; this is the lens inside the rig).</summary>
    public float Back { get; set; } = 3.5f;
    public float Pitch { get; set; } = 21f;
    public float Fov { get; set; } = 64f;
}

internal sealed class ThemeTile
{
    /// <summary>"plain" (a coloured slab) or "colorStroke" (a coloured body with an outline frame: "Obj/Color" + "Obj/Stroke").</summary>
    public string Style { get; set; } = "plain";
    public float Width { get; set; } = 2.0f;
    public float Depth { get; set; } = 2.4f;
    public float Thickness { get; set; } = 0.35f;
    public string Stroke { get; set; } = "#ffffff";

    /// <summary>Share of the tile colour given off as glow (0 = none).</summary>
    public float Emission { get; set; } = 0.15f;
    public string FireColor { get; set; } = "#000000";
    public string PerfectColor { get; set; } = "#ffffff";
    public string ParticleColor { get; set; } = "#ffffff";
    public string Texture { get; set; } = "Textures/tile_top";
}

internal sealed class ThemeGround
{
    /// <summary>"none", "plane" (solid floor), "grid" (glowing lines), "water", "snow".</summary>
    public string Style { get; set; } = "none";
    public string Color { get; set; } = "#202030";
    public string Texture { get; set; } = "";
    public float Width { get; set; } = 60f;
    public float Depth { get; set; } = -2.5f;
    public float Emission { get; set; }
}

internal sealed class ThemeScenery
{
    /// <summary>Sprite pictures picked in turn along each side.</summary>
    public List<string> Sprites { get; set; } = new();

    /// <summary>Colour of the sprites when the theme does not tint them per background.</summary>
    public string Color { get; set; } = "#ffffff";

    /// <summary>Sprites per side, spread over 120 units so the collector can leapfrog them.</summary>
    public int PerSide { get; set; } = 12;

    /// <summary>Nearest and farthest x from the path centre.</summary>
    public float[] Distance { get; set; } = { 7f, 16f };
    public float[] Height { get; set; } = { 4f, 8f };

    /// <summary>Feet below the tiles.</summary>
    public float BaseY { get; set; } = -2.5f;
    public bool Glow { get; set; }
}

internal sealed class ThemeStreak
{
    /// <summary>"snow", "stars", "bubbles", "petals", "embers", "dust" or "none".</summary>
    public string Kind { get; set; } = "dust";
    public string Color { get; set; } = "#ffffff";
    public float Rate { get; set; } = 30f;
    public float Size { get; set; } = 0.12f;
}

internal sealed class ThemeSideEffects
{
    public int MinCombo { get; set; } = 10;

    /// <summary>"pillars", "beams" or "none".</summary>
    public string Kind { get; set; } = "beams";
}

/// <summary>The balls the player can own: look of the model and the trail gradient (resources/Scenes/balls.json).</summary>
internal sealed class BallData
{
    public string Name { get; set; } = "";
    public string Color { get; set; } = "#ffffff";
    public string Glow { get; set; } = "#000000";

    /// <summary>"plain", "ringed", "banded", "crystal", "core".</summary>
    public string Model { get; set; } = "plain";
    public string Accent { get; set; } = "#ffffff";
    public List<BallGradientKey> Trail { get; set; } = new();
}

internal sealed class BallGradientKey
{
    public float Time { get; set; }
    public string Color { get; set; } = "#ffffff";
    public float Alpha { get; set; } = 1f;
}

internal sealed class BallList
{
    public List<BallData> Balls { get; set; } = new();
}
