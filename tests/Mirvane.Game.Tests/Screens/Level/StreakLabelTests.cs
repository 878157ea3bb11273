using Mirvane.Engine;
using Mirvane.Game.Level;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Screens.Level;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Level;

public sealed class StreakLabelTests
{
    // Steps: "P5" five landings, "M" the miss, "D" a diamond passed by; then what the label shows after the last one.
    [Theory]
    [InlineData("P1", "PERFECT", 1, "Keep")]
    [InlineData("P9", "PERFECT", 9, "Keep")]
    [InlineData("P10", "PERFECT", 10, "Show")]
    [InlineData("P3 M", "MISS", 0, "Hide")]
    [InlineData("P3 M P1", "GOOD", 1, "Hide")]
    [InlineData("M P10", "GOOD", 10, "Hide")]       // the tenth after a miss is still GOOD: no fire
    [InlineData("M P11", "GOOD", 11, "Keep")]       // 11 > 10: this one reads GOOD, the next PERFECT
    [InlineData("M P12", "PERFECT", 12, "Keep")]
    [InlineData("M P20", "PERFECT", 20, "Show")]
    [InlineData("P5 D P1", "GOOD", 6, "Hide")]      // a passed diamond at combo 5: GOOD while the count is 12 or less
    [InlineData("P5 D P7", "GOOD", 12, "Hide")]
    [InlineData("P5 D P8", "GOOD", 13, "Keep")]
    [InlineData("P5 D P9", "PERFECT", 14, "Keep")]
    [InlineData("P25 D P5", "GOOD", 30, "Hide")]    // a tenth combo in GOOD puts the fire out
    public void The_label_follows_landings_misses_and_passed_diamonds(string steps, string label, int combo, string fire)
    {
        var streak = new StreakLabel();
        streak.Prepare();
        StreakLook look = default;
        foreach (var step in steps.Split(' '))
        {
            if (step == "D") streak.GoodForSeven();
            else if (step == "M") look = streak.Land(true);
            else for (int i = int.Parse(step[1..]); i > 0; i--) look = streak.Land(false);
        }
        Assert.Equal(label, TopBar.ModeName(look.Shown));
        Assert.Equal(combo, look.Combo);
        Assert.Equal(fire, look.Fire.ToString());
    }

    [Fact]
    public void A_new_run_starts_at_PERFECT_but_keeps_the_limit_a_passed_diamond_set()
    {
        var streak = new StreakLabel();
        for (int i = 0; i < 20; i++) streak.Land(false);
        streak.GoodForSeven();
        Assert.Equal(27, streak.LimitGood);
        streak.Prepare();
        Assert.Equal(StreakMode.PERFECT, streak.Mode);
        Assert.Equal(0, streak.Combo);
        Assert.Equal(27, streak.LimitGood);
    }

    [Fact]
    public void In_a_run_the_bar_reads_PERFECT_then_MISS_then_GOOD_after_the_continue_and_the_fire_burns_from_the_tenth_Perfect()
    {
        // No diamonds on the path: a diamond passed by would turn the label GOOD on its own.
        var w = new OverlayWorld(seconds: 60f, diamonds: 100, tuning: """{"DiamondsRate":10000}""");
        var fire = w.Controller.particleFireBall!;
        var seen = new List<(string Label, string Count, bool Fire)>();
        w.Run.Landed += _ => seen.Add((w.TopBar.streakText.Value, w.TopBar.streakCountText.Value, fire.GameObject.ActiveSelf));

        w.PlayThenMiss(21);
        Assert.Equal(21, seen.Count);
        for (int i = 1; i <= 21; i++)
        {
            Assert.Equal(("PERFECT", i + "x"), (seen[i - 1].Label, seen[i - 1].Count));
            Assert.Equal(i >= 10, seen[i - 1].Fire);
        }
        Assert.Equal("MISS", w.TopBar.streakText.Value);
        Assert.Equal("", w.TopBar.streakCountText.Value);
        Assert.False(fire.GameObject.ActiveSelf);

        w.WaitForRunEnd();
        Assert.True(w.Offer.IsShown);
        w.Press(OverlayWorld.Find(w.Offer, "ContinueButtonDiamond"));
        seen.Clear();
        var pilot = new AutoplayPilot();
        Assert.True(w.AutoplayUntil(() => seen.Count >= 20, 30, pilot));
        for (int i = 1; i <= 20; i++)
        {
            var expected = i <= 11 ? "GOOD" : "PERFECT";
            Assert.Equal((expected, i + "x"), (seen[i - 1].Label, seen[i - 1].Count));
            // Landing 10 is in GOOD: no fire; the next tenth (20) in PERFECT lights it.
            Assert.Equal(i >= 20, seen[i - 1].Fire);
        }
    }
}
