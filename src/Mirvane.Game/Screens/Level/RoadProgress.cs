using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Level;

namespace Mirvane.Game.Screens.Level;

/// <summary>
/// The road-progress bar: how much of the song the run has landed, with a pin that climbs and
/// three star marks that light at 80, 160 and 240 of its 290 units (240 = the whole song).
/// </summary>
internal sealed class RoadProgress : Behaviour
{
    /// <summary>Units of the bar that stand for the whole song.</summary>
    public const float WholeSong = 240f;
    /// <summary>Length of the bar in its units.</summary>
    public const float Length = 290f;

    public LevelRun Run = null!;
    public Image roadPercentFill = null!;
    public RectTransform roadPercentPin = null!;
    /// <summary>The three star marks, lit as they are reached.</summary>
    public readonly GameObject[] roadPercentStars = new GameObject[3];

    /// <summary>Progress of the last landing in bar units (0..).</summary>
    public float Units { get; private set; }

    /// <summary>After each landing: fill, pin and star marks for the run's score.</summary>
    public void SetRoadPercent()
    {
        float beats = Run.Beat.BeatLength > 0f ? Run.Beat.PlayableLength / Run.Beat.BeatLength : 0f;
        float a = beats > 0f ? Run.Score.Points / beats * WholeSong : 0f;
        Units = a;
        roadPercentFill.FillAmount = a / Length;
        if (a > 79f) roadPercentStars[0].SetActive(true);
        if (a > 159f) roadPercentStars[1].SetActive(true);
        if (a >= 239f) roadPercentStars[2].SetActive(true);
        if (a <= Length) roadPercentPin.AnchoredPosition = new Vector2(roadPercentPin.AnchoredPosition.X, a);
    }

    /// <summary>A fresh run: the bar shown, empty, the pin at the bottom, no marks lit.</summary>
    public void ResetSetRoadPercent()
    {
        GameObject.SetActive(true);
        Units = 0f;
        roadPercentFill.FillAmount = 0f;
        roadPercentPin.AnchoredPosition = new Vector2(roadPercentPin.AnchoredPosition.X, 0f);
        foreach (var mark in roadPercentStars) mark.SetActive(false);
    }

    public void HideRoadPercent() => GameObject.SetActive(false);

    /// <summary>The colour of a star mark not reached yet.</summary>
    public static readonly Color UnlitStar = new(0.86f, 0.84f, 0.95f, 0.7f);

    /// <summary>Builds the bar at the left edge of <paramref name="canvas"/>, half way up.</summary>
    public static RoadProgress Build(Transform canvas, LevelRun run)
    {
        var sprites = HudSprites.Of(World.Current);
        var root = UIFactory.CreateRect(canvas, "RoadPercent").Place(new Vector2(0f, 0.5f), new Vector2(38f, 10f), new Vector2(60f, Length + 40f), new Vector2(0.5f, 0.5f));
        var bar = root.GameObject.AddComponent<RoadProgress>();
        bar.Run = run;
        // A light rim round the dark track, so the bar reads over dark scenery as well as light.
        var rim = UIFactory.CreateImage(root.Transform, "Rim", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18f, Length + 4f), new Color(1f, 1f, 1f, 0.28f));
        rim.SetRounded(9f);
        rim.RaycastTarget = false;
        var track = UIFactory.CreateImage(root.Transform, "Track", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14f, Length), new Color(0f, 0f, 0f, 0.38f));
        track.SetRounded(7f);
        track.RaycastTarget = false;
        var fill = UIFactory.CreateImage(track.Transform, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14f, Length), Palette.Green);
        fill.GetComponent<RectTransform>()!.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Vertical;
        fill.FillOrigin = 0;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        bar.roadPercentFill = fill;

        // Marks at the song's thirds, from the bottom of the track.
        float[] at = { 80f, 160f, 240f };
        for (int i = 0; i < 3; i++)
        {
            var y = at[i] - Length / 2f;
            // An unlit mark: a pale star on a dark shadow, seen on dark and light scenery alike (it was dark on dark).
            HudStyle.Picture(root.Transform, "StarShade" + (i + 1), sprites.Star, new Vector2(0.5f, 0.5f), new Vector2(0f, y - 2f), new Vector2(36f, 36f), new Color(0f, 0f, 0f, 0.55f));
            HudStyle.Picture(root.Transform, "StarSlot" + (i + 1), sprites.Star, new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(30f, 30f), UnlitStar);
            var lit = HudStyle.Picture(root.Transform, "Star" + (i + 1), sprites.Star, new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(34f, 34f), Palette.Gold);
            lit.GameObject.SetActive(false);
            bar.roadPercentStars[i] = lit.GameObject;
        }

        var pinHolder = UIFactory.CreateRect(root.Transform, "PinTrack").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -Length / 2f), new Vector2(10f, 10f), new Vector2(0.5f, 0.5f));
        var pin = UIFactory.CreateRect(pinHolder.Transform, "Pin").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26f, 26f), new Vector2(0.5f, 0.5f));
        HudStyle.Picture(pin.Transform, "Glow", UIContext.Current.Sprites.Shadow, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56f, 56f), Palette.Ink.WithAlpha(0.5f));
        HudStyle.Picture(pin.Transform, "Ball", UIContext.Current.Sprites.Disc, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(24f, 24f), Palette.Ink);
        bar.roadPercentPin = pin;
        return bar;
    }
}
