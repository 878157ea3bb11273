using Mirvane.Engine;
using Mirvane.Game.Level;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Screens;
using Mirvane.Game.Screens.Level;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Level;

public sealed class ContinueOfferTests
{
    /// <summary>A run missed at 12 points (over the 10 that allow a continue), the offer up.</summary>
    static OverlayWorld MissedAtTwelve(int diamonds = 100, int rewardCase = 1, int bestScore = 0, bool adsAllowed = false)
    {
        // The default 100 diamonds cover each price the cases set (20, 30 or 50), so a test that
        // passes no balance gets the diamond button too.
        var w = new OverlayWorld(diamonds: diamonds, bestScore: bestScore, beforeLoad: _ =>
        {
            Prefs.SetInt("ABTest_opReward", rewardCase);
            // Past the tutorial, interstitials are allowed between runs.
            if (adsAllowed) Prefs.SetInt("TutorialAd", 1);
        });
        w.PlayThenMiss(12);
        w.WaitForRunEnd();
        // Checked here so that a run that never reached the offer fails in the setup, not in a
        // later assertion about buttons or text.
        Assert.True(w.Offer.IsShown);
        Assert.False(w.Result.IsShown);
        return w;
    }

    [Theory]
    [InlineData(1, 19, false)]   // fewer diamonds than the price: no diamond button
    [InlineData(1, 20, true)]
    [InlineData(2, 29, false)]   // the "Reward" case sets the price: 20, 30, 50
    [InlineData(2, 30, true)]
    [InlineData(3, 49, false)]
    [InlineData(3, 50, true)]
    [InlineData(7, 20, true)]    // an unknown case keeps 20
    public void The_diamond_button_shows_only_when_the_balance_covers_the_price(int rewardCase, int diamonds, bool shown)
    {
        var w = MissedAtTwelve(diamonds, rewardCase);
        // The expected price comes from PriceFor itself; the rows pin the numbers. In case 2 the
        // button is hidden at 29 and shown at 30, which only a price of 30 satisfies.
        Assert.Equal(ContinueOffer.PriceFor(rewardCase), w.Offer.continuePrice);
        Assert.Equal(w.Offer.continuePrice.ToString(), w.Offer.priceText.Value);
        Assert.Equal(shown, w.Offer.continueButtonDiamond.ActiveSelf);
        // The video button does not depend on the balance: it is there at 19 diamonds as well.
        Assert.True(w.Offer.continueButton.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_countdown_shows_3_2_1_on_game_time_and_runs_out_into_the_result(bool adsAllowed)
    {
        var w = MissedAtTwelve(adsAllowed: adsAllowed);
        double shownAt = Time.NowAsDouble;
        var counts = new List<(string Shown, double At)>();
        string last = "";
        Assert.True(w.Host.RunUntil(() =>
        {
            // Notes a count only when the text changes, with the seconds since the offer was seen.
            // It is read before the result is checked, so a "0" appearing in the same poll as the
            // result is still recorded.
            if (w.Offer.CountShown != last) counts.Add((last = w.Offer.CountShown, Time.NowAsDouble - shownAt));
            return w.Result.IsShown;
        }, 400));
        Assert.Equal(new[] { "3", "2", "1", "0" }, counts.Select(c => c.Shown));
        // Index 0 is the "3", so these are the moments of "2" and "1"; the 0.05 s either way
        // leaves room for frame steps.
        Assert.InRange(counts[1].At, 0.95, 1.05);
        Assert.InRange(counts[2].At, 1.95, 2.05);
        Assert.False(w.Offer.IsShown);
        // Running out is no continue, yet the run's 12 points are still saved as the song's best.
        Assert.Equal(0, w.Controller.ContinueCount);
        Assert.Equal(12, Prefs.GetInt("bestscore" + w.Song.path, 0));
        // One ask per game over, by the result, spaced by the ads side (it once asked twice: the second was "shown already").
        Assert.Equal(adsAllowed ? 1 : 0, w.Ads.Interstitials);
        Assert.Equal(0, w.Ads.InterstitialsAtOnce);
    }

    [Fact]
    public void A_paused_clock_holds_the_countdown()
    {
        var w = MissedAtTwelve();
        Time.TimeScale = 0f;
        // Longer than the whole countdown, so one that ignored the time scale would have opened
        // the result by now.
        w.Host.RunSeconds(5);
        Assert.True(w.Offer.IsShown);
        Assert.Equal("3", w.Offer.CountShown);
        Time.TimeScale = 1f;
        w.Host.RunSeconds(3.2);
        Assert.True(w.Result.IsShown);
    }

    [Fact]
    public void Paying_with_diamonds_continues_the_run_and_takes_the_price_through_the_top_bar()
    {
        var w = MissedAtTwelve(diamonds: 35);
        var sounds = w.RecordSounds();
        w.Press(OverlayWorld.Find(w.Offer, "ContinueButtonDiamond"));
        Assert.False(w.Offer.IsShown);
        Assert.False(w.Offer.IsCounting);
        // 35 diamonds less the 20 of case 1.
        Assert.Equal(15, w.Game.Progress.GetDiamonds());
        Assert.Contains("buy", sounds);
        Assert.Equal(1, w.Controller.ContinueCount);
        Assert.True(w.Overlay.PreGame.IsShown);
        // The countdown's end does not open the result behind the continued run.
        w.Host.RunSeconds(4);
        Assert.False(w.Result.IsShown);
        // Paying only brings back the pre-game; the run is live again after this tap, with its 12
        // points kept.
        w.Tap();
        Assert.Equal(RunState.LIVE, w.Controller.State);
        Assert.Equal(12, w.Run.Score.Points);
    }

    [Fact]
    public void The_video_stops_the_countdown_and_its_reward_continues_the_run()
    {
        var w = MissedAtTwelve();
        w.Press(OverlayWorld.Find(w.Offer, "ContinueButton"));
        Assert.Equal(new[] { "CONTINUE" }, w.Ads.Asked);
        Assert.False(w.Offer.IsCounting);
        w.Host.RunSeconds(5);
        Assert.True(w.Offer.IsShown);          // a video that never pays leaves the offer up
        Assert.False(w.Result.IsShown);
        w.Ads.Finish();
        Assert.False(w.Offer.IsShown);
        Assert.Equal(1, w.Controller.ContinueCount);
        Assert.True(w.Overlay.PreGame.IsShown);
    }

    [Fact]
    public void With_no_video_to_show_the_player_is_told_and_the_countdown_goes_on()
    {
        var w = MissedAtTwelve();
        w.Ads.VideoAvailable = false;
        w.Press(OverlayWorld.Find(w.Offer, "ContinueButton"));
        // Unlike a video that starts, a refused one must not stop the count, or the offer would
        // stay up for good.
        Assert.True(w.Offer.IsCounting);
        Assert.Equal(Localization.Get("REWARD_VIDEO_UNAVAILABLE"), w.Offer.toast.Message);
        w.Host.RunSeconds(3.2);
        Assert.True(w.Result.IsShown);
    }

    [Theory]
    [InlineData("NoThanks")]
    [InlineData("Back")]
    public void Declining_by_button_or_Back_key_opens_the_result(string how)
    {
        var w = MissedAtTwelve();
        if (how == "Back") w.Key(Key.Escape);
        else w.Press(OverlayWorld.Find(w.Offer, "Cancel"));
        w.Host.Step(1);
        Assert.False(w.Offer.IsShown);
        Assert.True(w.Result.IsShown);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(12, "CONTINUE_TEXT")]
    [InlineData(30, "NEED_MORE_SCORE")]
    public void The_text_asks_for_the_points_still_missing_to_the_best_score(int best, string key)
    {
        // The run has 12 points: a best of 12 leaves nothing missing and gives the plain text, a
        // best of 30 leaves 30 - 12 = 18.
        var w = MissedAtTwelve(bestScore: best);
        var text = w.Offer.continueText.Value;
        if (key == "CONTINUE_TEXT") Assert.Equal(Localization.Get("CONTINUE_TEXT"), text);
        else
        {
            Assert.Equal(Localization.Get("NEED_MORE_SCORE").Replace("{0}", "<size=42><color='" + Palette.GreenHex + "'> 18 </color></size>"), text);
            // The markup is read, not shown: the 18 is large and green.
            var runs = w.Offer.continueText.Runs();
            Assert.Contains(runs, r => r.Text.Contains("18") && r.Size == 42 && r.ColorSet);
        }
    }

    [Fact]
    public void Ten_points_or_fewer_go_straight_to_the_result()
    {
        var w = new OverlayWorld();
        // The boundary itself: 10 is not over 10, so no offer comes.
        w.PlayThenMiss(10);
        w.WaitForRunEnd();
        Assert.True(w.Result.IsShown);
        Assert.False(w.Offer.IsShown);
    }
}
