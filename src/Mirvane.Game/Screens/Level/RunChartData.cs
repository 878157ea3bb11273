using Mirvane.Game.Level;

namespace Mirvane.Game.Screens.Level;

/// <summary>One dot of the chart: <see cref="X"/> 0..1 along the run, <see cref="Y"/> −1..1 of the plot's half height (right of the centre is up).</summary>
internal readonly record struct ChartDot(float X, float Y, bool Perfect, float Offset);

/// <summary>
/// The result's chart of a run, worked out from its landings: a dot per landing (a group of
/// neighbours when there are more than the chart has dots, showing the widest of them), the
/// Perfect band, the misses and the longest streak, all in fractions of the plot.
/// </summary>
internal sealed class RunChartData
{
    public readonly List<ChartDot> Dots = new();
    /// <summary>X of each miss.</summary>
    public readonly List<float> Misses = new();
    /// <summary>Half height of the Perfect band, as a fraction of the plot's half height.</summary>
    public float Band { get; private set; }
    /// <summary>World units at the top (and bottom) edge of the plot.</summary>
    public float Range { get; private set; }
    /// <summary>X span of the longest streak of Perfect landings; null without one.</summary>
    public (float From, float To)? Streak { get; private set; }

    public static RunChartData From(RunLandings landings, float perfectSize, int maxDots)
    {
        var d = new RunChartData();
        d.Fill(landings, perfectSize, maxDots);
        return d;
    }

    void Fill(RunLandings run, float perfectSize, int maxDots)
    {
        perfectSize = float.IsFinite(perfectSize) ? MathF.Max(0f, perfectSize) : 0f;
        // The tile's edge at the plot's edge; a contact on the very edge is drawn there.
        Range = MathF.Max(run.MaxHalfWidth, MathF.Max(2f * perfectSize, 0.05f));
        Band = Math.Clamp(perfectSize / Range, 0f, 1f);
        int count = run.Count;
        // A miss after the last landing gets a slot of its own at the end.
        bool missAtEnd = run.MissCount > 0 && run.MissAt(run.MissCount - 1) >= count;
        int slots = Math.Max(1, count + (missAtEnd ? 1 : 0));
        float X(float slot) => (slot + 0.5f) / slots;

        int entries = run.Entries, span = run.LandingsPerEntry;
        int group = Math.Max(1, (entries + Math.Max(1, maxDots) - 1) / Math.Max(1, maxDots));
        for (int first = 0; first < entries; first += group)
        {
            int last = Math.Min(entries, first + group) - 1;
            float offset = 0f;
            bool perfect = true;
            for (int i = first; i <= last; i++)
            {
                var (o, p) = run.Entry(i);
                if (i == first || MathF.Abs(o) > MathF.Abs(offset)) offset = o;
                perfect &= p;
            }
            int from = first * span, to = Math.Min(count, (last + 1) * span) - 1;
            Dots.Add(new ChartDot(X((from + to) * 0.5f), Math.Clamp(offset / Range, -1f, 1f), perfect, offset));
        }
        // A miss the run was continued after sits between the landings before and after it.
        for (int i = 0; i < run.MissCount; i++)
        {
            int k = run.MissAt(i);
            Misses.Add(k >= count ? X(count) : k / (float)slots);
        }
        if (run.LongestStreakLength > 0)
            Streak = (run.LongestStreakStart / (float)slots, (run.LongestStreakStart + run.LongestStreakLength) / (float)slots);
    }
}
