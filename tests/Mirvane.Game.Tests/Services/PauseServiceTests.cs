using Mirvane.Engine;
using Mirvane.Game.Services;
using Mirvane.Game.Tests.Services.Ads;
using Xunit;

namespace Mirvane.Game.Tests.Services;

/// <summary>The one writer of the time scale: the game stands still while any reason holds it.</summary>
public sealed class PauseServiceTests
{
    /// <param name="steps">"+Reason" holds, "-Reason" releases, in order.</param>
    [Theory]
    [InlineData("+PlayerPause", true)]
    [InlineData("+PlayerPause -PlayerPause", false)]
    [InlineData("+PlayerPause +FullScreenAd -FullScreenAd", true)]
    [InlineData("+Tutorial +FullScreenAd -Tutorial", true)]
    [InlineData("+Tutorial +FullScreenAd -Tutorial -FullScreenAd", false)]
    [InlineData("+FocusLost +FocusLost -FocusLost", false)]
    [InlineData("-FullScreenAd", false)]
    [InlineData("+FocusLost +PlayerPause -FocusLost", true)]
    public void The_game_runs_again_only_when_the_last_reason_is_released(string steps, bool paused)
    {
        var clock = new FrameClock();
        var pause = new PauseService(clock);
        var held = new HashSet<PauseReason>();
        foreach (var step in steps.Split(' '))
        {
            var reason = Enum.Parse<PauseReason>(step[1..]);
            if (step[0] == '+') { pause.Hold(reason); held.Add(reason); }
            else { pause.Release(reason); held.Remove(reason); }
        }
        Assert.Equal(paused, pause.IsPaused);
        Assert.Equal(paused ? 0f : 1f, clock.TimeScale);
        Assert.Equal(held.Order(), pause.Held);
    }

    [Fact]
    public void An_interstitial_closing_over_a_paused_game_leaves_it_paused()
    {
        using var w = new AdsWorld(AdsWorld.Manifest(closeAfter: 1));
        w.AcceptConsent();
        w.Game.Pause.Hold(PauseReason.PlayerPause);
        w.Ads.ShowInterstitial();
        w.Frames(1);
        Assert.NotNull(w.Interstitial);
        Assert.True(w.Game.Pause.IsHeld(PauseReason.FullScreenAd));
        // Unscaled time: the close button comes although game time stands still.
        w.Seconds(1.2);
        w.Back();
        Assert.Null(w.Interstitial);
        // Before, the ad's end set the time scale back to 1 under the player's pause.
        Assert.Equal(new[] { PauseReason.PlayerPause }, w.Game.Pause.Held);
        Assert.Equal(0f, Time.TimeScale);
        w.Game.Pause.Release(PauseReason.PlayerPause);
        Assert.Equal(1f, Time.TimeScale);
    }
}
