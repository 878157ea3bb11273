using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level;
using Mirvane.Game.Screens.Shell;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Shell;

/// <summary>The Back key (Escape) over stacked popups, on the bare home screen, in a level, and during a transition.</summary>
public sealed class BackKeyTests : IDisposable
{
    readonly ShellWorld world = new();

    public void Dispose() => world.Dispose();

    static string[] OpenPopups() => new[] { "Credit", "Challenge", "Tips", "MessagePopup", "ExitPopUp" }
        .Where(n => ShellWorld.Shown(n) != null).ToArray();

    [Fact]
    public void Back_closes_the_top_most_popup_in_the_key_order_then_opens_the_exit_popup()
    {
        world.OpenHome();
        // Opened in an order unlike the key order, so the order comes from the key handling.
        world.Open<Credit>();
        world.Open<Tips>();
        world.Open<ExitPopUp>();
        world.Open<Challenge>();
        world.Game.Screens.ShowMessage("stacked", MessagePopup.StayHere);
        world.Seconds(0.4);
        Assert.Equal(new[] { "Credit", "Challenge", "Tips", "MessagePopup", "ExitPopUp" }, OpenPopups());

        var closed = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            var before = OpenPopups();
            world.Back();
            world.Seconds(0.4);
            closed.Add(Assert.Single(before.Except(OpenPopups())));
        }
        Assert.Equal(new[] { "ExitPopUp", "MessagePopup", "Tips", "Challenge", "Credit" }, closed);

        // No popup left: the home screen's Back goes back from a category's songs, then asks whether to quit.
        if (world.Home!.songList!.IsShowingCategorySongs)
        {
            world.Back();
            Assert.False(world.Home.songList.IsShowingCategorySongs);
            Assert.Null(world.Game.Screens.Find<ExitPopUp>());
        }
        world.Back();
        world.Seconds(0.4);
        Assert.NotNull(world.Game.Screens.Find<ExitPopUp>());
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void Back_during_a_transition_does_nothing_and_in_a_running_level_fades_home()
    {
        world.OpenHome();
        world.Tap("Play");
        Assert.True(world.Fader.IsAnimating);
        world.Back();
        Assert.Null(world.Game.Screens.Find<ExitPopUp>());
        Assert.True(world.RunUntil(() => world.ActiveScene.StartsWith("Theme") && !world.Fader.IsAnimating), world.LogText);

        // The first tap starts the run; Back while it runs leaves the level for home.
        world.Seconds(0.5);
        world.TapAt(new System.Numerics.Vector2(270f, 700f));
        Assert.True(world.RunUntil(() => world.Game.CurrentRun!.Controller.State == RunState.LIVE, 2), "the run did not start");
        world.Back();
        Assert.True(world.Fader.IsAnimating);
        Assert.True(world.RunUntil(() => world.ActiveScene == "Home" && !world.Fader.IsAnimating), world.LogText);
        Assert.Equal(1f, Time.TimeScale);
    }
}
