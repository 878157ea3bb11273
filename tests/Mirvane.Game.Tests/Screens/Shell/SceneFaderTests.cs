/*
 * Drives the scene fader through a headless game and reads back the fade picture's opacity, the
 * recorded scene loads and the message popup. xUnit builds the class anew for each test case, so
 * every case has its own server and world. The world is given the server's address, so the server
 * is made first and disposed last.
 */
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Shell;
using Mirvane.Tests;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Shell;

/// <summary>The scene transition: plain fades on real time, the bar's label, and the messages that wait for the next fade-in. Level starts: <see cref="Level.LevelLauncherTests"/>.</summary>
public sealed class SceneFaderTests : IDisposable
{
    readonly FaultServer server = new();
    readonly ShellWorld world;

    public SceneFaderTests() => world = new ShellWorld(server.BaseUrl);

    public void Dispose()
    {
        world.Dispose();
        server.Dispose();
    }

    float Opacity => world.Fader.FadeImage!.Color.a;

    MessagePopup? Message => world.Game.Screens.Find<MessagePopup>();

    /// <summary>
    /// The first two rows tell the rounding rule apart: 12.5 goes down to 12 and 13.5 goes up to
    /// 14. The last three keep shares outside 0 to 1, and NaN, within 0% to 100%.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.135f, "14%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.994f, "99%")]
    [InlineData(1f, "100%")]
    [InlineData(1.7f, "100%")]
    [InlineData(-0.3f, "0%")]
    [InlineData(float.NaN, "0%")]
    public void The_percentage_is_the_nearest_whole_percent_with_halves_to_even(float share, string text)
        => Assert.Equal(text, SceneFader.PercentText(share));

    [Fact]
    public void A_plain_scene_change_fades_out_changes_scene_and_fades_back_in_on_real_time()
    {
        world.OpenHome();
        Time.TimeScale = 0f; // a paused game still changes scenes
        world.Fader.FadeTo("Home");
        Assert.True(world.Fader.IsAnimating);
        world.Seconds(0.175);
        Assert.InRange(Opacity, 0.35f, 0.65f);
        // OpenHome already recorded one "Home" load, so the second entry is the change asked for
        // here.
        Assert.True(world.RunUntil(() => world.Scenes.Count(s => s.Scene == "Home") == 2, 2), "the scene did not change");
        // Stepping stopped as soon as the load was seen: the picture is still nearly opaque, yet
        // the fader no longer counts as animating.
        Assert.False(world.Fader.IsAnimating);
        Assert.InRange(Opacity, 0.9f, 1f);
        world.Seconds(0.4);
        Assert.Equal(0f, Opacity);
        Assert.False(world.Fader.IsShown);
    }

    [Fact]
    public void Errors_wait_for_the_next_fade_in_and_then_show_in_one_message()
    {
        world.OpenHome();
        world.Fader.SetError("Could not save the song");
        world.Game.Messages.Post("Disk full");
        // A second without a scene change must leave both texts waiting.
        world.Seconds(1);
        Assert.Null(Message);
        world.Fader.FadeTo("Home");
        Assert.True(world.RunUntil(() => world.Scenes.Count == 2, 2));
        // The new scene is loaded by now, but 0.2 s into the fade-in is still too early for the
        // popup.
        world.Seconds(0.2);
        Assert.Null(Message);
        Assert.True(world.RunUntil(() => Message != null, 1));
        Assert.Equal("Could not save the song\nDisk full", Message!.message!.Value);
        Assert.Null(world.Fader.PendingError);
        Assert.Empty(world.Game.Messages.Pending);
    }
}
