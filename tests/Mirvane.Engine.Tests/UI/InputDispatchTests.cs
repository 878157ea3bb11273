/*
 * Checks how pointer input reaches buttons: pressing, releasing, overlap, disabled states and
 * failing listeners. Each test builds a Fixture with two overlapping buttons that count their
 * clicks, turns canvas positions into screen positions with Screen, and drives the pointer through
 * the scene's host. Input takes effect when the host steps a frame, so state is read after a step.
 */
using System.Numerics;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.UI;

public class InputDispatchTests
{
    sealed class Fixture
    {
        public Button Play = null!, Top = null!;
        public CanvasGroup Group = null!;
        public int PlayClicks, TopClicks;
        public readonly UITestScene Scene;

        public Fixture()
        {
            Scene = new UITestScene(canvas =>
            {
                // The panel carries the CanvasGroup and holds Play alone; Top sits directly on the
                // canvas, so the group's settings do not reach it.
                var panel = UIFactory.CreateRect(canvas.Transform, "Panel").Stretch();
                Group = panel.GameObject.AddComponent<CanvasGroup>();
                // Measured from the canvas centre, Play spans -100 to 100 across and Top 50 to
                // 150, so they share the strip from 50 to 100. The tests use x = 300 for a point
                // on Play alone and x = 430 for one in the strip.
                Play = UIFactory.CreateButton(panel.Transform, "Play", "PLAY", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 100f), Color.White, () => PlayClicks++);
                // Half over the play button, drawn after it: on top.
                Top = UIFactory.CreateButton(canvas.Transform, "Top", "TOP", new Vector2(0.5f, 0.5f), new Vector2(100f, 0f), new Vector2(100f, 100f), Color.White, () => TopClicks++);
            });
        }
    }

    [Fact]
    public void TapOnAButtonClicksItOnceAndMarksThePointerAsOverUI()
    {
        var f = new Fixture();
        var host = f.Scene.Host;
        var at = f.Scene.Screen(new Vector2(300f, 640f));
        host.PointerDown(at);
        // A step between press and release makes the pressed state visible; the click itself is
        // counted only on release.
        host.Step(1);
        Assert.True(EventSystem.IsPointerOverUI);
        Assert.True(f.Play.IsPressed);
        host.PointerUp();
        host.Step(1);
        Assert.Equal(1, f.PlayClicks);
        Assert.False(f.Play.IsPressed);
        Assert.Equal(0, f.TopClicks);
    }

    [Fact]
    public void TheTopMostButtonTakesTheClickWhereTheyOverlap()
    {
        var f = new Fixture();
        // Tap runs the frames it needs, so the counts can be read at once, unlike after
        // PointerDown or Click.
        f.Scene.Host.Tap(f.Scene.Screen(new Vector2(430f, 640f)));
        Assert.Equal(1, f.TopClicks);
        Assert.Equal(0, f.PlayClicks);
    }

    [Fact]
    public void QuickClickWithinOneFrameStillCounts()
    {
        var f = new Fixture();
        // Click puts both press and release before the single step that follows.
        f.Scene.Host.Click(f.Scene.Screen(new Vector2(300f, 640f)));
        f.Scene.Host.Step(1);
        Assert.Equal(1, f.PlayClicks);
    }

    [Fact]
    public void EmptySpaceIsNotUIAndClicksNothing()
    {
        var f = new Fixture();
        f.Scene.Host.PointerDown(f.Scene.Screen(new Vector2(100f, 100f)));
        f.Scene.Host.Step(1);
        Assert.False(EventSystem.IsPointerOverUI);
        f.Scene.Host.PointerUp();
        f.Scene.Host.Step(1);
        Assert.Equal(0, f.PlayClicks + f.TopClicks);
    }

    [Fact]
    public void ReleasingAwayFromTheButtonCancelsTheClick()
    {
        var f = new Fixture();
        var host = f.Scene.Host;
        host.PointerDown(f.Scene.Screen(new Vector2(300f, 640f)));
        host.Step(1);
        // The release happens over empty space, so the button that took the press must not count a
        // click.
        host.PointerMove(f.Scene.Screen(new Vector2(100f, 100f)));
        host.Step(1);
        Assert.True(EventSystem.IsPointerOverUI, "a press that began on the UI stays the UI's while held");
        host.PointerUp();
        host.Step(1);
        Assert.Equal(0, f.PlayClicks);
        // The press has ended by now, so one more frame lets the pointer's real position, over
        // nothing, decide.
        host.Step(1);
        Assert.False(EventSystem.IsPointerOverUI);
    }

    [Fact]
    public void DisabledButtonsAndNonInteractableGroupsIgnoreTaps()
    {
        var f = new Fixture();
        var at = f.Scene.Screen(new Vector2(300f, 640f));
        f.Play.Interactable = false;
        f.Scene.Host.Tap(at);
        Assert.Equal(0, f.PlayClicks);
        // Each switch is put back before the next is tried, so that one cause at a time blocks the
        // tap.
        f.Play.Interactable = true;
        f.Group.Interactable = false;
        f.Scene.Host.Tap(at);
        Assert.Equal(0, f.PlayClicks);
        f.Group.Interactable = true;
        f.Scene.Host.Tap(at);
        // This tap counts, which proves that the point does hit the button and the zeros before
        // were refusals.
        Assert.Equal(1, f.PlayClicks);
        f.Group.BlocksRaycasts = false;
        f.Scene.Host.Tap(at);
        // The count stays at 1: without BlocksRaycasts the group's button is not hit, even though
        // it is interactable.
        Assert.Equal(1, f.PlayClicks);
    }

    [Fact]
    public void InactiveButtonsAreNotHit()
    {
        var f = new Fixture();
        // The point is in the strip both buttons share, so with Top inactive the tap falls through
        // to Play.
        f.Top.GameObject.SetActive(false);
        f.Scene.Host.Tap(f.Scene.Screen(new Vector2(430f, 640f)));
        Assert.Equal(0, f.TopClicks);
        Assert.Equal(1, f.PlayClicks);
    }

    [Fact]
    public void ListenerThatThrowsIsLoggedAndOthersStillRun()
    {
        var f = new Fixture();
        int after = 0;
        // The fixture's own counter was added first, then the throwing listener, then the one that
        // counts after it; that last count proves the call went on past the exception.
        f.Play.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        f.Play.OnClick.AddListener(() => after++);
        var lines = new List<LogEntry>();
        Log.Written += lines.Add;
        try { f.Scene.Host.Tap(f.Scene.Screen(new Vector2(300f, 640f))); }
        finally { Log.Written -= lines.Add; }
        Assert.Equal(1, f.PlayClicks);
        Assert.Equal(1, after);
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }
}
