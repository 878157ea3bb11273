/*
 * Stores a play count, an earlier answer and a best score, starts the home screen and looks
 * whether RateUs opened. HomeAsks does this for each test, with counts and scores given relative
 * to the tuning thresholds, so the cases hold if those values change. Restart between calls keeps
 * the stored answer, which is how the effect of Later, RateNow and Never on the next start is
 * seen.
 */
using Mirvane.Engine;
using Mirvane.Game.Screens.Shell;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Shell;

/// <summary>When the rate prompt asks (checked as the home screen starts), and what its three answers store.</summary>
public sealed class RatePromptTests : IDisposable
{
    const string OpenSong = "Perfect Fresh Boyfriend.mp3", LockedSong = "Coral Street Lanterns.mp3";

    readonly ShellWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>Starts the home screen with the prompt's preferences set; true when the prompt opened.</summary>
    bool HomeAsks(int playsAbove, int later, int bestAbove, string song)
    {
        // The thresholds read below come from the tuning, so it has to be ready first.
        world.Game.Tuning.HandleRemoteUpdate();
        var tuning = world.Game.Tuning;
        Prefs.SetInt(RateUs.PlayCountKey, tuning.PlayCountToRate + playsAbove);
        // A negative value writes nothing: on a new world the key stays absent, and after a
        // restart the answer given earlier stands.
        if (later >= 0) Prefs.SetInt(RateUs.LaterKey, later);
        Prefs.SetInt("bestscore" + song, tuning.ScoreToRate + bestAbove);
        world.OpenHome();
        // The popup is looked for only after it has had time to open.
        world.Seconds(0.4);
        return ShellWorld.Popup<RateUs>() != null;
    }

    /// <summary>
    /// The count may equal its threshold, but the score must exceed its own: after one "later",
    /// threshold + 100 is refused and + 101 asks.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 1, OpenSong, false)]      // too few levels started
    [InlineData(0, -1, 1, OpenSong, true)]       // never answered (no key stored)
    [InlineData(0, 0, 1, OpenSong, true)]
    [InlineData(0, 0, 0, OpenSong, false)]       // equal is not above
    [InlineData(0, 0, 5000, LockedSong, false)]  // only open songs count
    [InlineData(0, 1, 100, OpenSong, false)]     // after one "later": 100 more needed
    [InlineData(0, 1, 101, OpenSong, true)]
    [InlineData(0, 2, 5000, OpenSong, false)]    // after a second "later": never
    [InlineData(0, 99, 5000, OpenSong, false)]   // rated or never again
    public void The_prompt_asks_only_after_enough_plays_on_a_high_enough_open_song(int playsAbove, int later, int bestAbove, string song, bool asks)
        => Assert.Equal(asks, HomeAsks(playsAbove, later, bestAbove, song));

    [Fact]
    public void Later_twice_then_never_again()
    {
        Assert.True(HomeAsks(0, 0, 1, OpenSong));
        world.Tap(ShellWorld.Popup<RateUs>()!.GameObject, "Window/Later");
        Assert.Equal(1, Prefs.GetInt(RateUs.LaterKey));
        world.Seconds(0.4);
        Assert.Null(ShellWorld.Popup<RateUs>());

        // From here on -1 is passed for the answer, so the stored 1 from the tap decides.
        world.Restart();
        Assert.False(HomeAsks(0, -1, 100, OpenSong), "a second time only above the score + 100");
        world.Restart();
        Assert.True(HomeAsks(0, -1, 101, OpenSong));
        world.Tap(ShellWorld.Popup<RateUs>()!.GameObject, "Window/Later");
        Assert.Equal(2, Prefs.GetInt(RateUs.LaterKey));

        world.Restart();
        // Plays and score are both far above their limits, leaving the stored 2 as the sole reason
        // for silence.
        Assert.False(HomeAsks(10, -1, 100_000, OpenSong));
    }

    [Theory]
    [InlineData("Window/RateNow")]
    [InlineData("Window/Never")]
    public void Rating_or_never_stops_the_prompt_for_good(string button)
    {
        Assert.True(HomeAsks(0, 0, 1, OpenSong));
        Assert.Equal(Mirvane.Game.Content.ScreenLocation.RATE_US, world.Game.Settings.current_popup);
        world.Tap(ShellWorld.Popup<RateUs>()!.GameObject, button);
        // Both buttons store the same value; only RateNow also reports its event and opens the
        // store page, seen through the log.
        Assert.Equal(RateUs.NeverAgain, Prefs.GetInt(RateUs.LaterKey));
        bool rated = button.EndsWith("RateNow");
        Assert.Equal(rated, world.Events.Contains("Button_Rate_Us"));
        Assert.Equal(rated, world.LogText.Contains("/store/apps/details?id=" + Application.Identifier));
        world.Seconds(0.4);
        Assert.Null(ShellWorld.Popup<RateUs>());
        world.Restart();
        Assert.False(HomeAsks(0, -1, 100_000, OpenSong));
    }
}
