/*
 * Taps and keys drive toggles in a headless scene, and the tests check their state, change events
 * and graphics. One test follows a single switch on, off and through a silent set; the other ties
 * three checkboxes together with a ToggleGroup.
 */
using System.Numerics;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.UI;

public class ToggleTests
{
    [Fact]
    public void AClickFlipsASwitchRaisesTheChangeAndSlidesTheKnob()
    {
        Toggle music = null!;
        var changes = new List<bool>();
        var scene = new UITestScene(canvas =>
        {
            music = UIFactory.CreateSwitch(canvas.Transform, "Music", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80f, 40f), Color.White, on: false);
            music.OnValueChanged.AddListener(changes.Add);
        }, design: true);
        // Off rests the knob in the middle of the left half: a quarter of the 80 unit width is 20.
        Assert.Equal(-20f, music.Knob!.AnchoredPosition.X, 3);
        scene.Host.Tap(scene.CentreOf(music));
        Assert.True(music.IsOn);
        Assert.Equal(20f, music.Knob.AnchoredPosition.X, 3);
        // The graphic fades, so its alpha is read only after 0.3 s, while the knob is checked
        // right after the tap.
        scene.Host.RunSeconds(0.3);
        Assert.Equal(1f, music.Graphic!.CanvasAlpha, 3);
        scene.Host.Tap(scene.CentreOf(music));
        scene.Host.RunSeconds(0.3);
        Assert.Equal(new[] { true, false }, changes);
        Assert.Equal(0f, music.Graphic.CanvasAlpha, 3);
        // A silent set changes the state without raising the event, so the count stays at the two
        // taps.
        music.SetIsOnWithoutNotify(true);
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void AGroupKeepsExactlyOneOnAndIgnoresAClickOnTheOneThatIsOn()
    {
        var tabs = new List<Toggle>();
        var scene = new UITestScene(canvas =>
        {
            var group = canvas.GameObject.AddComponent<ToggleGroup>();
            for (int i = 0; i < 3; i++)
            {
                var t = UIFactory.CreateCheckbox(canvas.Transform, $"Tab{i}", new Vector2(0.5f, 0.5f), new Vector2(-150f + 150f * i, 0f), 60f, Color.White, on: i == 0);
                t.Group = group;
                tabs.Add(t);
            }
        }, design: true);
        scene.Host.Tap(scene.CentreOf(tabs[2]));
        Assert.Equal(new[] { false, false, true }, tabs.Select(t => t.IsOn));
        scene.Host.Tap(scene.CentreOf(tabs[2]));
        Assert.Equal(new[] { false, false, true }, tabs.Select(t => t.IsOn));
        // Space flips the focused one like a click.
        scene.Host.PressKey(Key.Tab);
        // These steps let Tab be handled before Space arrives. The focus lands on the first
        // checkbox, so Space turns it on and the group turns the third off.
        scene.Host.Step(2);
        scene.Host.PressKey(Key.Space);
        scene.Host.Step(2);
        Assert.Equal(new[] { true, false, false }, tabs.Select(t => t.IsOn));
    }
}
