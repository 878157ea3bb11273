/*
 * Checks the easing functions by value and the tweens by stepping a headless host at 60 frames a
 * second. Scene supplies a fresh host and a transform at a known position; a test starts a tween
 * on it, steps a counted number of frames and compares the position, the callbacks and the number
 * of active tweens. Durations are therefore read as frames: 0.3 s is 18 of them.
 */
using System.Numerics;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Tween;

using Tween = Mirvane.Engine.Tween.Tween;

public class TweenTests
{
    /// <summary>
    /// Worked at t = 0.5: easeOutExpo is 1 - 2^-5 = 0.96875, easeInExpo is 2^-5 = 0.03125 and
    /// easeOutCubic is 1 - 0.5³ = 0.875. Names ignore case, and t outside 0 to 1 is clamped.
    /// </summary>
    [Theory]
    [InlineData("linear", 0.5f, 0.5f)]
    [InlineData("smoothstep", 0.25f, 0.15625f)]
    [InlineData("easeOutExpo", 0.5f, 0.96875f)]
    [InlineData("easeInExpo", 0.5f, 0.03125f)]
    [InlineData("EASEINQUAD", 0.5f, 0.25f)]
    [InlineData("easeOutCubic", 0.5f, 0.875f)]
    [InlineData("easeInOutSine", 0.5f, 0.5f)]
    [InlineData("easeOutQuad", 2f, 1f)]
    [InlineData("easeInQuad", -1f, 0f)]
    public void NamedEasesGiveTheirCurves(string name, float t, float expected)
    {
        Assert.True(Easing.TryParse(name, out var ease));
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        // The exponential eases need exact ends: a plain 2^-10 is about 0.001 at t = 0 and would
        // fail at four decimals.
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(e, 1f), 4);
        }
    }

    [Fact]
    public void UnknownEaseNameIsLinearWithAWarning()
    {
        var lines = new List<LogEntry>();
        Log.Written += lines.Add;
        try { Assert.Equal(Ease.Linear, Easing.FromName("easeSideways")); }
        finally { Log.Written -= lines.Add; }
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Message.Contains("easeSideways"));
    }

    /// <summary>
    /// The three coordinates differ, so a tween that writes to the wrong axis shows up.
    /// </summary>
    static (HeadlessHost Host, Transform T) Scene()
    {
        var host = new HeadlessHost(60);
        var go = new GameObject("Window");
        go.Transform.LocalPosition = new Vector3(5f, 100f, 7f);
        return (host, go.Transform);
    }

    [Fact]
    public void MoveLocalYFollowsTheEaseAndCompletesOnceOnTarget()
    {
        var (host, t) = Scene();
        int done = 0;
        Tween.MoveLocalY(t, 0f, 0.3f, "easeOutExpo").OnComplete(() => done++);
        host.Step(9);
        // Nine of 18 frames is half way, where the ease gives 0.96875, so Y is 100 × 0.03125 =
        // 3.125.
        Assert.Equal(100f * (1f - Easing.Evaluate(Ease.EaseOutExpo, 9f / 18f)), t.LocalPosition.Y, 2);
        Assert.Equal(5f, t.LocalPosition.X);
        Assert.Equal(7f, t.LocalPosition.Z);
        host.Step(9);
        Assert.Equal(0f, t.LocalPosition.Y);
        Assert.Equal(1, done);
        // Ten frames past the end show that the callback is not called again.
        host.Step(10);
        Assert.Equal(1, done);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 100f)]
    public void UnscaledTweensRunWhilePaused(bool unscaled, float expectedY)
    {
        var (host, t) = Scene();
        Time.TimeScale = 0f;
        Tween.MoveLocalY(t, 0f, 0.3f).SetUnscaled(unscaled);
        // 30 frames are 0.5 s, longer than the tween, so the unscaled one has arrived at 0 while
        // the scaled one has not left 100.
        host.Step(30);
        Time.TimeScale = 1f;
        Assert.Equal(expectedY, t.LocalPosition.Y, 3);
    }

    [Fact]
    public void CancelStopsWithoutCompleting()
    {
        var (host, t) = Scene();
        bool done = false;
        var h = Tween.MoveLocalX(t, 0f, 1f).OnComplete(() => done = true);
        host.Step(10);
        h.Cancel();
        // Read after Cancel, part of the way through the 60-frame move, so any later change would
        // be the tween still running.
        float x = t.LocalPosition.X;
        host.Step(100);
        Assert.Equal(x, t.LocalPosition.X);
        Assert.False(done);
        Assert.False(h.IsActive);
        Assert.False(h.IsComplete);
    }

    [Fact]
    public void DestroyedTargetEndsTheTweenQuietly()
    {
        var (host, t) = Scene();
        bool done = false;
        Tween.MoveLocalZ(t, 0f, 0.5f).OnComplete(() => done = true);
        host.Step(2);
        GameObject.Destroy(t.GameObject);
        // Runs well past the tween's 30 frames, so a completion that was merely late would be
        // seen.
        host.Step(60);
        Assert.False(done);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void ShakeStaysWithinTheAmplitudeAndReturnsHome()
    {
        var (host, t) = Scene();
        var origin = t.LocalPosition;
        Tween.Shake(t, new Vector3(2f, 2f, 0f), 0.1f);
        bool moved = false;
        // The shake lasts six frames, so these five all fall inside it.
        for (int i = 0; i < 5; i++)
        {
            host.Step(1);
            var d = t.LocalPosition - origin;
            Assert.True(MathF.Abs(d.X) <= 2f && MathF.Abs(d.Y) <= 2f && d.Z == 0f);
            moved |= d != Vector3.Zero;
        }
        Assert.True(moved);
        host.Step(5);
        Assert.Equal(origin, t.LocalPosition);
    }

    [Fact]
    public void FadeChangesTheImageAlphaAndDelayHoldsItBack()
    {
        var (host, t) = Scene();
        var img = t.GameObject.AddComponent<Image>();
        Tween.Fade(img, 0f, 0.5f).SetDelay(0.5f);
        // The delay is 30 frames, so frame 29 is still untouched. Frame 45 is 0.25 s into the 0.5
        // s fade, hence half alpha, and frame 65 is past the end at 60.
        host.Step(29);
        Assert.Equal(1f, img.Color.a);
        host.Step(16);
        Assert.Equal(0.5f, img.Color.a, 2);
        host.Step(20);
        Assert.Equal(0f, img.Color.a);
    }
}
