using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>What a level's builder made for the spawner; a piece left out is simply not there.</summary>
internal sealed record TileSpawnerParts
{
    /// <summary>The template tile the path's tiles are cloned from.</summary>
    public GameObject? Block { get; init; }
    /// <summary>The scenery, cloned and tinted per background.</summary>
    public GameObject? Trees { get; init; }
    public GameObject? Diamond { get; init; }
    public GameObject? FollowCamera { get; init; }
    public ParticleSystem? BurstEffect { get; init; }
    public ParticleSystem? BurnedEffect { get; init; }
    /// <summary>Ground pieces recycled along the path.</summary>
    public IReadOnlyList<GameObject> GroundParts { get; init; } = Array.Empty<GameObject>();
    /// <summary>Where a marker tile's text sits in a theme that places it.</summary>
    public Vector3 TextPosition { get; init; } = new(0f, 2f, 0.5f);
    public Color FireColor { get; init; } = Color.Black;
    /// <summary>Thickness of the marker tiles, to be level with the path; null keeps the default.</summary>
    public float? MarkerThickness { get; init; }

    /// <summary>Background images, one per colour index.</summary>
    public BackgroundImage[] Backgrounds { get; init; } = Array.Empty<BackgroundImage>();
    /// <summary>Tile colour per background index.</summary>
    public Color[] TileColors { get; init; } = Array.Empty<Color>();
    /// <summary>Scenery colour per background index (may be empty).</summary>
    public Color[] SceneryColors { get; init; } = Array.Empty<Color>();
    public BackgroundImage? Haze { get; init; }
    /// <summary>Side effects, one per colour index.</summary>
    public GameObject[] SideEffects { get; init; } = Array.Empty<GameObject>();
    /// <summary>Combo count from which the side effects are switched.</summary>
    public int MinSideEffectCombo { get; init; }
    /// <summary>Effects whose start colour follows the tile colour.</summary>
    public IReadOnlyList<ParticleSystem> TintedEffects { get; init; } = Array.Empty<ParticleSystem>();
}
