using Mirvane.Engine;
using Mirvane.Game.Level;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Level;

/// <summary>The arrows in a level: they steer and never move a focus, until a panel with its own buttons comes up.</summary>
public sealed class LevelKeysTests
{
    // A panel's button is the child "Button" of the object named after it.
    static string? Focused => UIContext.Current.Focused is { } f ? (f.GameObject.Name == "Button" ? f.Transform.Parent?.GameObject.Name : f.GameObject.Name) : null;

    [Fact]
    public void Arrows_before_and_during_a_run_steer_and_show_no_focus_and_the_pause_panel_takes_them_for_its_buttons()
    {
        var w = new OverlayWorld(seconds: 40f);
        Assert.True(w.Host.RunUntil(() => w.Controller.IsPreGameShown && w.Controller.IsReadyForFirstTap, 600));
        // Arrows on the pre-game panel: no ring lands on a button of the bar, so Space still starts the run.
        w.Key(Key.Left);
        w.Key(Key.Down);
        w.Key(Key.Right);
        Assert.Null(Focused);
        w.Key(Key.Space);
        Assert.Equal(RunState.LIVE, w.Controller.State);

        float x = w.Run.Ball.Transform.Position.X;
        w.Host.HoldKey(Key.Right, true);
        w.Host.Step(12);
        w.Host.HoldKey(Key.Right, false);
        Assert.True(w.Run.Ball.Transform.Position.X > x + 0.5f, "Right did not steer the ball");
        Assert.Null(Focused);

        w.Key(Key.Escape);
        Assert.True(w.Pause.IsOpen);
        w.Key(Key.Down);
        Assert.Equal("Resume", Focused);
        w.Key(Key.Down);
        Assert.Equal("Restart", Focused);
        // (No home scene here: the card has no Home button.) Nothing below: the ring stays.
        w.Key(Key.Down);
        Assert.Equal("Restart", Focused);
        w.Key(Key.Up);
        Assert.Equal("Resume", Focused);
        w.Key(Key.Enter);
        Assert.True(w.Pause.IsCountingDown, "Enter on Resume did not resume");
    }
}
