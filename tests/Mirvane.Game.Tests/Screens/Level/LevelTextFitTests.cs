/*
 * Takes one level through five moments of its overlay and measures the labels at each. The local
 * Check gathers misfits instead of failing on them, so a single run reports every problem for that
 * window size in the final assertion. One pilot plays both stretches, before the pause and up to
 * the miss, and each step relies on the screen left by the one before.
 */
using Mirvane.Engine;
using Mirvane.Game.Level;
using Mirvane.Game.Level.Autoplay;
using Xunit;
using Xunit.Abstractions;

namespace Mirvane.Game.Tests.Screens.Level;

/// <summary>
/// The level's overlay at the window sizes players use, measured with the window's own fonts: the
/// pre-game panel, the running HUD, the pause panel, the continue offer and the result keep every
/// label whole, on the screen and clear of the others.
/// </summary>
public class LevelTextFitTests
{
    readonly ITestOutputHelper output;

    public LevelTextFitTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Three 16:9 landscape sizes, one 9:16 portrait and one 4:3, each run as its own case.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 }, { 2560, 1440 }, { 540, 960 }, { 800, 600 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_label_of_the_level_overlay_overflows(int width, int height)
    {
        var measurer = (ITextMeasurer?)FontFileMeasurer.SystemFonts ?? EstimateTextMeasurer.Instance;
        if (measurer is EstimateTextMeasurer) output.WriteLine("no font file found: measuring with the estimate");
        // The measurer is set before the scene loads, so the overlay is laid out with the same
        // text widths that Check measures by.
        var w = new OverlayWorld(width: width, height: height, diamonds: 100, bestScore: 4, beforeLoad: _ => TextLayout.Measurer = measurer);
        var problems = new List<string>();
        void Check(string where)
        {
            var found = TextFitCheck.Find(measurer, out int labels);
            foreach (var p in found) problems.Add($"{width}x{height} {where}: {p}");
            output.WriteLine($"{where}: {labels} labels");
            // A screen on which no labels were found would report no problems and pass unnoticed;
            // this minimum rules that out.
            Assert.True(labels >= 3, $"{where} shows {labels} labels");
        }

        w.Host.RunSeconds(1);
        Check("ready");
        var pilot = new AutoplayPilot();
        Assert.True(w.AutoplayUntil(() => w.Run.Score.Points >= 6, 60, pilot), "the pilot did not score");
        Check("running");
        w.Key(Engine.Input.Key.P);
        w.Host.RunSeconds(0.8);
        Assert.True(w.Pause.IsOpen);
        Check("paused");
        w.Key(Engine.Input.Key.P);
        // P only starts the countdown, so the pilot must wait until the panel has closed.
        Assert.True(w.Host.RunUntil(() => !w.Pause.IsOpen, 400));
        w.PlayThenMiss(12, pilot);
        w.WaitForRunEnd();
        Assert.True(w.Offer.IsShown);
        w.Host.RunSeconds(0.8);
        Check("continue offer");
        // Escape turns the offer down, which leads on to the result.
        w.Key(Engine.Input.Key.Escape);
        Assert.True(w.Host.RunUntil(() => w.Result.IsShown, 600), "no result");
        w.Host.RunSeconds(5);
        Check("result");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
