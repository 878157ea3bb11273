using Mirvane.Engine;
using Mirvane.Game.Level;
using Mirvane.Game.Screens.Level;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Level;

public sealed class RunChartTests
{
    /// <summary>
    /// A run written as steps: "P0.1" a Perfect landing 0.1 right of the centre, "O-0.6" an
    /// off-centre one 0.6 left, "M" a miss. Tiles are 2 wide (half width 1).
    /// </summary>
    static RunLandings Landings(string steps)
    {
        var run = new RunLandings();
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "M") run.AddMiss();
            else run.Add(float.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture), step[0] == 'P', 1f);
        }
        return run;
    }

    public static TheoryData<string, string, string, string, string?> Runs() => new()
    {
        // steps, dot offsets, dot perfects (1/0), miss X (per mille of the width), longest streak (first:length)
        { "P0.1 O-0.6 P0 P-0.1 O0.9 M", "0.1 -0.6 0 -0.1 0.9", "1 0 1 1 0", "917", "2:2" },
        { "O0.5 O-0.5 M", "0.5 -0.5", "0 0", "833", null },
        // A continue: the first miss sits between the landings around it, the last after them all.
        { "P0 P0 M P0 P0 P0 O0.7 M", "0 0 0 0 0 0.7", "1 1 1 1 1 0", "286 929", "2:3" },
        { "M", "", "", "500", null },
        // A landing beyond the tile's half width (its edge) stays inside the plot.
        { "O1.4", "1.4", "0", "", null },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_chart_has_a_dot_per_landing_at_its_offset_the_perfects_the_misses_and_the_longest_streak(
        string steps, string offsets, string perfects, string missesPerMille, string? streak)
    {
        var run = Landings(steps);
        var chart = RunChartData.From(run, perfectSize: 0.2f, maxDots: RunChart.MaxDots);
        var dots = chart.Dots;
        Assert.Equal(Split(offsets).Select(float.Parse), dots.Select(d => d.Offset));
        Assert.Equal(Split(perfects).Select(p => p == "1"), dots.Select(d => d.Perfect));
        Assert.Equal(Split(missesPerMille).Select(int.Parse), chart.Misses.Select(x => (int)MathF.Round(x * 1000f)));
        // Along the run from left to right, every dot inside the plot, above the line when right of the centre.
        for (int i = 1; i < dots.Count; i++) Assert.True(dots[i].X > dots[i - 1].X);
        Assert.All(dots, d => Assert.InRange(d.Y, -1f, 1f));
        Assert.All(dots, d => Assert.Equal(MathF.Sign(d.Offset), MathF.Sign(d.Y)));
        Assert.Equal(0.2f, chart.Band * chart.Range, 4);
        if (streak == null) Assert.Null(chart.Streak);
        else
        {
            var (first, length) = (int.Parse(streak.Split(':')[0]), int.Parse(streak.Split(':')[1]));
            Assert.Equal((first, length), (run.LongestStreakStart, run.LongestStreakLength));
            var s = chart.Streak!.Value;
            Assert.True(s.From < dots[first].X && dots[first + length - 1].X < s.To, "the streak's bar does not span its landings");
        }
    }

    static string[] Split(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_run_longer_than_the_store_keeps_its_whole_length_and_its_widest_landing()
    {
        var run = new RunLandings();
        int n = RunLandings.Capacity * 2 + 10;
        for (int i = 0; i < n; i++) run.Add(i == 7000 ? -0.95f : 0.01f, i != 7000, 1f);
        run.AddMiss();
        Assert.Equal(n, run.Count);
        Assert.True(run.Entries <= RunLandings.Capacity);
        Assert.Equal(4, run.LandingsPerEntry);
        var chart = RunChartData.From(run, 0.2f, RunChart.MaxDots);
        Assert.InRange(chart.Dots.Count, RunChart.MaxDots / 2, RunChart.MaxDots);
        // The one wide landing survives the merges, in the dot that covers its place in the run.
        var wide = Assert.Single(chart.Dots, d => !d.Perfect);
        Assert.Equal(-0.95f, wide.Offset);
        Assert.InRange(wide.X, 7000f / n - 0.01f, 7000f / n + 0.01f);
        Assert.True(chart.Dots[^1].X > 0.99f && Assert.Single(chart.Misses) > chart.Dots[^1].X);
    }

    [Fact]
    public void Adding_landings_in_play_allocates_nothing()
    {
        var run = new RunLandings();
        run.Add(0f, true, 1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < RunLandings.Capacity * 3; i++) run.Add(i % 7 * 0.1f - 0.3f, i % 3 == 0, 1f);
        run.AddMiss();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    static void ToResult(OverlayWorld w, int score)
    {
        w.PlayThenMiss(score);
        w.WaitForRunEnd();
        if (w.Offer.IsShown) w.Press(OverlayWorld.Find(w.Offer, "Cancel"));
        Assert.True(w.Result.IsShown);
    }

    // The result's chart shows the run just played: its landings (the pilot lands them all on the centre) and the miss that ended it.
    [Fact]
    public void The_result_charts_the_run_it_closes_and_a_replay_charts_only_its_own()
    {
        var w = new OverlayWorld(tuning: """{"DiamondsRate":10000}""");
        ToResult(w, 6);
        var shown = w.Result.chart.Shown!;
        Assert.Equal(w.Run.Score.Points, shown.Dots.Count);
        Assert.All(shown.Dots, d => Assert.True(d.Perfect));
        Assert.Single(shown.Misses);
        Assert.True(shown.Misses[0] > shown.Dots[^1].X);
        int drawn = w.Result.chart.Plot.GameObject.GetComponentsInChildren<Image>(false).Count(i => i.GameObject.Name.StartsWith("Dot", StringComparison.Ordinal));
        Assert.Equal(w.Run.Score.Points, drawn);
        w.Key(Key.R);
        ToResult(w, 3);
        Assert.Equal(w.Run.Score.Points, w.Result.chart.Shown!.Dots.Count);
        Assert.Single(w.Result.chart.Shown!.Misses);
    }

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(600, 900, false)]
    [InlineData(1000, 990, false)]    // wider than tall, but two columns do not fit
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, true)]
    public void A_wide_window_shows_the_chart_in_a_column_beside_the_score(int width, int height, bool wide)
    {
        var w = new OverlayWorld(width: width, height: height, tuning: """{"DiamondsRate":10000}""");
        ToResult(w, 3);
        w.Host.Step(2);
        Assert.Equal(wide, w.Result.IsWide);
        var chart = w.Result.chart.GetComponent<RectTransform>()!.ScreenRect;
        var score = w.Result.scoreText.GetComponent<RectTransform>()!.ScreenRect;
        var replay = OverlayWorld.Find(w.Result, "Replay").GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(chart.x >= 0 && chart.x + chart.width <= width && chart.y >= 0 && chart.y + chart.height <= height, "the chart leaves the window");
        if (wide)
        {
            // Side by side: the chart right of the score and the buttons, not over them.
            Assert.True(chart.x > score.x + score.width && chart.x > replay.x + replay.width);
            Assert.True(chart.height > 3 * w.Result.accuracyText.GetComponent<RectTransform>()!.ScreenRect.height);
        }
        else Assert.True(chart.y > score.y + score.height && chart.y + chart.height < replay.y, "the chart is not between the score and the buttons");
    }

    [Fact]
    public void Resizing_the_window_on_the_result_switches_its_layout_and_keeps_what_it_shows()
    {
        var w = new OverlayWorld(width: 540, height: 960, tuning: """{"DiamondsRate":10000}""");
        ToResult(w, 4);
        w.Host.Step(2);
        Assert.False(w.Result.IsWide);
        var dots = w.Result.chart.Shown!.Dots.Count;
        Screen.SetSize(1600, 900);
        w.Host.Step(2);
        Assert.True(w.Result.IsWide);
        Assert.True(w.Result.IsShown);
        Assert.Equal(dots, w.Result.chart.Shown!.Dots.Count);
        Screen.SetSize(540, 960);
        w.Host.Step(2);
        Assert.False(w.Result.IsWide);
    }
}
