using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Level;

namespace Mirvane.Game.Screens.Level;

/// <summary>
/// The result's picture of the run: a dot per landing along the run, as far above or below the
/// centre line as the ball came down right or left of the tile's centre; Perfect landings in
/// gold inside the green Perfect band, the others pink; a red line where the ball missed, and a
/// gold bar under the longest streak. The dots are made once and placed by anchors, so the
/// chart keeps its shape at any size.
/// </summary>
internal sealed class RunChart : Behaviour
{
    /// <summary>Dots the chart has; a longer run shows groups of neighbours.</summary>
    public const int MaxDots = 120;
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Color OffColor = Palette.Pink;
    static readonly Color MissColor = Color.FromHex("#FF3B3B");

    readonly Image[] dots = new Image[MaxDots];
    readonly Image[] misses = new Image[RunLandings.MaxMisses];
    RectTransform band = null!;
    RectTransform streakBar = null!;
    Text empty = null!;

    /// <summary>What the chart shows now (null before the first run).</summary>
    public RunChartData? Shown { get; private set; }
    /// <summary>The plot area (the dots' box).</summary>
    public RectTransform Plot { get; private set; } = null!;

    /// <summary>Builds the chart as a card at <paramref name="position"/> of <paramref name="parent"/>.</summary>
    public static RunChart Build(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // Nearly opaque: the level's scenery behind it would read as dots.
        var card = UIFactory.CreateImage(parent, name, anchor, position, size, Palette.Night.WithAlpha(0.88f));
        card.SetRounded(20f);
        card.RaycastTarget = false;
        var chart = card.GameObject.AddComponent<RunChart>();
        var plot = UIFactory.CreateRect(card.Transform, "Plot").Stretch(14f, 12f, 14f, 12f);
        chart.Plot = plot;
        var p = plot.Transform;

        var bandImage = Bar(p, "PerfectBand", Palette.Green.WithAlpha(0.38f));
        chart.band = bandImage.GetComponent<RectTransform>()!;
        var line = Bar(p, "CentreLine", new Color(1f, 1f, 1f, 0.28f));
        SetBox(line.GetComponent<RectTransform>()!, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 2f));
        var streak = Bar(p, "LongestStreak", Palette.Gold);
        streak.SetRounded(2f);
        chart.streakBar = streak.GetComponent<RectTransform>()!;
        streak.GameObject.SetActive(false);
        for (int i = 0; i < chart.misses.Length; i++)
        {
            var miss = Bar(p, "Miss" + i, MissColor);
            miss.GameObject.SetActive(false);
            chart.misses[i] = miss;
        }
        for (int i = 0; i < chart.dots.Length; i++)
        {
            var dot = UIFactory.CreateImage(p, "Dot" + i, Centre, Vector2.Zero, new Vector2(8f, 8f), Palette.Gold);
            dot.SetRounded(4f);
            dot.RaycastTarget = false;
            dot.GameObject.SetActive(false);
            chart.dots[i] = dot;
        }
        chart.empty = HudStyle.Label(p, "NoLandings", "--", TypeScale.Label, Centre, Vector2.Zero, new Vector2(200f, 40f), Palette.Muted, bold: true, markup: false);
        return chart;
    }

    /// <summary>Shows the landings of <paramref name="run"/>, with the Perfect band of <paramref name="perfectSize"/> world units.</summary>
    public RunChartData Show(RunLandings run, float perfectSize)
    {
        var data = RunChartData.From(run, perfectSize, MaxDots);
        Shown = data;
        SetBox(band, new Vector2(0f, 0.5f - 0.5f * data.Band), new Vector2(1f, 0.5f + 0.5f * data.Band), Vector2.Zero);
        float dotSize = data.Dots.Count > 60 ? 6f : 8f;
        for (int i = 0; i < dots.Length; i++)
        {
            var dot = dots[i];
            bool used = i < data.Dots.Count;
            dot.GameObject.SetActive(used);
            if (!used) continue;
            var d = data.Dots[i];
            var anchor = new Vector2(d.X, 0.5f + 0.5f * d.Y);
            SetBox(dot.GetComponent<RectTransform>()!, anchor, anchor, new Vector2(dotSize, dotSize));
            dot.Color = d.Perfect ? Palette.Gold : OffColor;
        }
        for (int i = 0; i < misses.Length; i++)
        {
            bool used = i < data.Misses.Count;
            misses[i].GameObject.SetActive(used);
            if (used) SetBox(misses[i].GetComponent<RectTransform>()!, new Vector2(data.Misses[i], 0f), new Vector2(data.Misses[i], 1f), new Vector2(3f, 0f));
        }
        streakBar.GameObject.SetActive(data.Streak != null);
        if (data.Streak is { } s) SetBox(streakBar, new Vector2(s.From, 0f), new Vector2(s.To, 0f), new Vector2(0f, 4f), pivotY: 0f);
        empty.GameObject.SetActive(data.Dots.Count == 0);
        return data;
    }

    static Image Bar(Transform parent, string name, Color color)
    {
        var img = UIFactory.CreateImage(parent, name, Centre, Vector2.Zero, Vector2.Zero, color);
        img.RaycastTarget = false;
        return img;
    }

    // Anchored from min to max; the size adds to that span (a dot has a fixed size at one point).
    static void SetBox(RectTransform rect, Vector2 min, Vector2 max, Vector2 size, float pivotY = 0.5f)
    {
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.Pivot = new Vector2(0.5f, pivotY);
        rect.SizeDelta = size;
        rect.AnchoredPosition = Vector2.Zero;
    }
}
