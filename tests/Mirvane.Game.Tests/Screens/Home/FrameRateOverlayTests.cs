/*
 * Checks the frame-rate overlay in a headless game: its text and colour, the F3 switch, dragging,
 * allocation and singleton lookup. Each test builds its own GameFixture and advances frames
 * through its Host, then reads the overlay's public state. The overlay refreshes itself as frames
 * run, so tests call Sample where they need a readout at a chosen moment, and call OnGUI by hand
 * where drawing matters.
 */
using Mirvane.Engine;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Tests.Content;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Home;

public class FrameRateOverlayTests
{
    static FrameRateOverlay Make(GameFixture f, int decimals = 1)
    {
        var hud = f.Create<FrameRateOverlay>(h => h.nbDecimal = decimals);
        // This frame already produces the first readout, "NaN", so callers must run more frames
        // before they expect a number.
        f.Host.Step();
        return hud;
    }

    [Fact]
    public void The_first_readout_before_any_frame_is_not_a_number_and_yellow_then_green_at_60()
    {
        using var f = new GameFixture();
        using (f.Host.World.DeferLifecycle()) new GameObject("HUDFPS").AddComponent<FrameRateOverlay>();
        var hud = GameObject.FindObjectOfType<FrameRateOverlay>()!;
        Assert.False(hud.render);
        f.Host.Step();
        Assert.Equal("NaN", hud.sFPS);
        Assert.Equal(FrameRateOverlay.Poor, hud.color);
        // Between two of its own refreshes (every 0.5 s).
        hud.Sample();
        // Twenty frames at 60 per second last about 0.33 s, less than one refresh period, so the
        // explicit Sample produces the new text.
        f.Host.Step(20);
        hud.Sample();
        Assert.Equal("60.0", hud.sFPS);
        Assert.Equal(FrameRateOverlay.Good, hud.color);
    }

    [Theory]
    [InlineData(12, 10)]
    [InlineData(-1, 0)]
    [InlineData(3, 3)]
    public void Decimals_are_held_to_0_to_10(int asked, int shown)
    {
        using var f = new GameFixture();
        var hud = Make(f, asked);
        f.Host.Step(10);
        hud.Sample();
        // For 12 asked, "60." plus ten digits has length 13 with the dot at 2, giving 13 - 2 - 1 =
        // 10. With no decimals there is no dot, and -1 counts as 0.
        int dot = hud.sFPS.IndexOf('.');
        Assert.Equal(shown, dot < 0 ? 0 : hud.sFPS.Length - dot - 1);
    }

    [Fact]
    public void A_paused_game_reads_zero_in_yellow_and_the_readout_refreshes_meanwhile()
    {
        using var f = new GameFixture();
        var hud = Make(f);
        Time.TimeScale = 0f;
        // Long enough for two refreshes, so "NaN" must give way to "0.0" without a call to Sample.
        f.Host.RunSeconds(1.1);
        Assert.Equal("0.0", hud.sFPS);
        Assert.Equal(FrameRateOverlay.Poor, hud.color);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void F3_switches_the_overlay_and_its_window_follows_a_drag()
    {
        using var f = new GameFixture();
        var hud = Make(f);
        f.Host.PressKey(Key.F3);
        f.Host.Step();
        Assert.True(hud.render);
        // The window host runs the interface after each frame; here the test does.
        f.Host.PointerDown(new System.Numerics.Vector2(100f, 60f));
        f.Host.Step();
        hud.OnGUI();
        f.Host.PointerMove(new System.Numerics.Vector2(300f, 400f));
        f.Host.Step();
        hud.OnGUI();
        f.Host.PointerUp();
        f.Host.Step();
        hud.OnGUI();
        // The pointer ends at (300, 400) and the corner 20 short of it on both axes, so the grab
        // offset is kept.
        Assert.Equal(280f, hud.startRect.x, 3);
        Assert.Equal(380f, hud.startRect.y, 3);
        f.Host.PressKey(Key.F3);
        f.Host.Step();
        Assert.False(hud.render);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_steady_rate_refreshes_hidden_or_shown_without_allocating(bool shown)
    {
        // Before, every refresh formatted the readout and made a wait, shown or not; shown, each frame made its label and a closure.
        using var f = new GameFixture();
        var hud = Make(f);
        hud.render = shown;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                f.Host.Step();
                IMGUI.BeginFrame();
                hud.OnGUI();
            }
        }
        // Warm-up of about 1.5 s, so the change from "NaN" to "60.0" and other first-time
        // allocations fall outside the measurement.
        Frames(90);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // About 2 s, which spans several refreshes with an unchanged rate.
        Frames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("60.0", hud.sFPS);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Asking_twice_for_the_singleton_without_one_makes_one_object()
    {
        using var f = new GameFixture();
        // Must come before the first Instance access, which creates the object.
        Assert.False(FrameRateOverlay.IsInstanceValid);
        var a = FrameRateOverlay.Instance;
        var b = FrameRateOverlay.instance;
        Assert.Same(a, b);
        Assert.True(FrameRateOverlay.IsInstanceValid);
        Assert.Equal("[@FrameRateOverlay]", a.GameObject.Name);
        Assert.Single(GameObject.FindObjectsOfType<FrameRateOverlay>());
    }
}
