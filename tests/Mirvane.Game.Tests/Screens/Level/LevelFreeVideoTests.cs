/*
 * Opens the free-video popup from a headless level and checks that input meant for the popup
 * doesn't reach the level beneath it. Each test builds its own OverlayWorld, brings it to one
 * state, opens the popup with OpenFreeVideo and tries a tap or key that would otherwise act on the
 * level. It then leaves through Close and checks what the level does next. Both helpers step the
 * host after pressing, because the popup needs frames to come and go.
 */
using Mirvane.Engine;
using Mirvane.Game.Economy;
using Mirvane.Game.Level;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Screens.Home;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Level;

/// <summary>The level top bar's free-video button: there before the run, on the pause panel and at the result, never over a running level.</summary>
public sealed class LevelFreeVideoTests
{
    static GameObject Button(OverlayWorld w) => w.TopBar.freeVideoButton!;

    /// <summary>
    /// OverlayWorld.Press fails on an inactive button, so each call also proves that the button is
    /// shown in the current state.
    /// </summary>
    static FreeVideo OpenFreeVideo(OverlayWorld w)
    {
        w.Press(Button(w));
        w.Host.RunSeconds(0.4);
        var popup = w.Game.Screens.Find<FreeVideo>();
        Assert.NotNull(popup);
        return popup!;
    }

    static void Close(OverlayWorld w, FreeVideo popup)
    {
        w.Press(OverlayWorld.Find(popup, "Close"));
        w.Host.RunSeconds(0.5);
        Assert.False(w.Game.Screens.IsOpen<FreeVideo>());
    }

    [Fact]
    public void Before_the_run_it_opens_the_free_videos_without_starting_the_run_and_goes_when_the_run_starts()
    {
        var w = new OverlayWorld();
        var popup = OpenFreeVideo(w);
        // DIE is also the state of a level still waiting for its first tap, so it shows here that
        // the press did not start the run.
        Assert.Equal(RunState.DIE, w.Controller.State);
        Assert.NotNull(popup.hourly);
        // A tap on the popup is the popup's, not the first tap of the run.
        w.Tap();
        Assert.Equal(RunState.DIE, w.Controller.State);
        Close(w, popup);
        w.Tap();
        Assert.Equal(RunState.LIVE, w.Controller.State);
        for (int i = 0; i < 60; i++)
        {
            w.Host.Step(1);
            Assert.False(Button(w).ActiveInHierarchy, "the button over the running level");
        }
    }

    [Fact]
    public void On_the_pause_panel_the_keys_stay_with_the_popup_and_the_hourly_gift_pays_through_the_wallet()
    {
        var w = new OverlayWorld(diamonds: 15);
        w.Tap();
        w.Host.RunSeconds(1);
        w.Key(Key.P);
        Assert.True(w.Pause.IsOpen);
        var popup = OpenFreeVideo(w);
        // Before: P resumed the run under the open popup.
        w.Key(Key.P);
        Assert.True(w.Pause.IsOpen);
        Assert.Equal(0f, Time.TimeScale);
        w.Press(popup.hourly!.GameObject);
        // The wallet started at 15, so the exact sum shows one gift paid and nothing else added.
        Assert.Equal(15 + HourlyGift.Diamonds, w.Game.Wallet.Balance);
        // Before: popups came and went on game time, so over a paused level one never went.
        Close(w, popup);
        w.Key(Key.P);
        Assert.True(w.Pause.IsCountingDown);
        Assert.False(Button(w).ActiveInHierarchy, "the button while the 3-2-1 runs");
        Assert.True(w.Host.RunUntil(() => !w.Pause.IsOpen, 400));
        Assert.Equal(RunState.LIVE, w.Controller.State);
        Assert.False(Button(w).ActiveInHierarchy);
    }

    [Fact]
    public void At_the_result_it_opens_the_free_videos_and_R_does_not_replay_under_them()
    {
        var w = new OverlayWorld();
        w.PlayThenMiss(4, new AutoplayPilot());
        w.WaitForRunEnd();
        // The continue offer may come before the result; cancelling it brings both cases to the
        // same screen.
        if (w.Offer.IsShown)
        {
            Assert.False(Button(w).ActiveInHierarchy, "the button over the continue offer");
            w.Press(OverlayWorld.Find(w.Offer, "Cancel"));
        }
        Assert.True(w.Result.IsShown);
        w.Host.RunSeconds(0.5);
        var sent = new List<string>();
        // The lock keeps an event logged on another thread from changing the list while it is
        // read.
        void Sent(AnalyticsEvent e) { lock (sent) sent.Add(e.Name); }
        Analytics.Logged += Sent;
        FreeVideo popup;
        try { popup = OpenFreeVideo(w); }
        finally { Analytics.Logged -= Sent; }
        lock (sent) Assert.Contains("Button_FreeVideo", sent);
        w.Key(Key.R);
        // A replay would hide the result but also leave the state at DIE, so this is the check
        // that tells the two apart.
        Assert.True(w.Result.IsShown);
        Assert.Equal(RunState.DIE, w.Controller.State);
        Close(w, popup);
        Assert.True(Button(w).ActiveInHierarchy);
    }
}
