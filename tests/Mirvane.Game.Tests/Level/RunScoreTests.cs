using Mirvane.Game.Level;
using Xunit;

namespace Mirvane.Game.Tests.Level;

/// <summary>The run's numbers from a row of judged landings, with no scene.</summary>
public sealed class RunScoreTests
{
    public static TheoryData<string, string, int[], string> Landings => new()
    {
        // case, landings (P = Perfect, o = off centre, d = a diamond picked up, | = the streak starts again: a continue),
        // expected (points, streak, longest, perfect landings, diamonds), accuracy shown, with Block_BadTrigger 5
        { "no landing yet", "", new[] { 0, 0, 0, 0, 0 }, "--" },
        { "a Perfect streak", "PPPP", new[] { 4, 4, 4, 4, 0 }, "100%" },
        { "+3 then off centre gives -1", "PPPo", new[] { 4, -1, 3, 3, 0 }, "75%" },
        { "-2 then a Perfect gives 1", "ooP", new[] { 3, 1, 1, 1, 0 }, "33%" },
        { "the fifth off-centre landing shrinks and starts from 0; the sixth is -1", "oooooo", new[] { 6, -1, 0, 0, 0 }, "0%" },
        { "the longest streak outlives a break", "PPPPPoPP", new[] { 8, 2, 5, 7, 0 }, "88%" },
        { "diamonds are counted apart from points", "PdPdoP", new[] { 4, 1, 2, 3, 2 }, "75%" },
        { "a continue restarts the streak, not the points", "PPP|PP", new[] { 5, 2, 3, 5, 0 }, "100%" },
        { "two of three: 67 %", "PoP", new[] { 3, 1, 1, 2, 0 }, "67%" },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_row_of_landings_gives_the_run_s_numbers(string name, string landings, int[] expected, string accuracy)
    {
        var score = new RunScore();
        foreach (char c in landings)
        {
            if (c == 'd') score.PickDiamond();
            else if (c == '|') score.ResetStreak();
            else score.Land(c == 'P', badTrigger: 5);
        }
        Assert.True(expected.SequenceEqual(new[] { score.Points, score.Streak, score.LongestStreak, score.PerfectLandings, score.Diamonds }),
            $"{name}: got {score.Points}, {score.Streak}, {score.LongestStreak}, {score.PerfectLandings}, {score.Diamonds}");
        Assert.Equal(accuracy, score.AccuracyPercent is { } p ? p + "%" : "--");
        score.Reset();
        Assert.Equal((0, 0, 0, 0, 0, (int?)null), (score.Points, score.Streak, score.LongestStreak, score.Landings, score.Diamonds, score.AccuracyPercent));
    }

    [Theory]
    [InlineData(-4, false, -5, true)]   // the bad run completes: reported -5, the tiles shrink, the streak is 0 after
    [InlineData(-3, false, -4, false)]
    [InlineData(4, true, 5, false)]
    public void A_landing_reports_the_streak_it_made_and_whether_the_tiles_shrink(int before, bool perfect, int judged, bool shrinks)
    {
        var score = new RunScore();
        score.SetStreak(before);
        Assert.Equal(new Judgement(judged, shrinks), score.Land(perfect, badTrigger: 5));
        Assert.Equal(shrinks ? 0 : judged, score.Streak);
    }
}
