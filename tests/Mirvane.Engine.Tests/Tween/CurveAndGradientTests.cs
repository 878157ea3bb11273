/*
 * Checks the values that AnimationCurve and Gradient give at, between and beyond their keys. Each
 * test builds its own object and compares samples with numbers worked out by hand, to four
 * decimals where values are interpolated.
 */
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Tween;

public class CurveAndGradientTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void LinearCurveIsAStraightLineClampedAtItsEnds(float t, float v)
        => Assert.Equal(v, AnimationCurve.Linear(0f, 0f, 1f, 1f).Evaluate(t), 4);

    [Fact]
    public void EaseInOutStartsAndEndsSlowly()
    {
        var c = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, c.Evaluate(0.5f), 4);
        Assert.True(c.Evaluate(0.1f) < 0.1f);
        Assert.True(c.Evaluate(0.9f) > 0.9f);
        // The curve is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625.
        Assert.Equal(0.15625f, c.Evaluate(0.25f), 4);
    }

    [Fact]
    public void KeysAddedOutOfOrderAreSorted()
    {
        var c = new AnimationCurve(new Keyframe(1f, 10f), new Keyframe(0f, 0f));
        c.AddKey(0.5f, 20f);
        Assert.Equal(new[] { 0f, 0.5f, 1f }, c.Keys.Select(k => k.time).ToArray());
        Assert.Equal(20f, c.Evaluate(0.5f), 4);
    }

    [Fact]
    public void GradientBlendsColourAndAlphaKeysSeparately()
    {
        var g = new Gradient();
        // The alpha keys have an extra stop at 0.5 that the colours lack. Alpha therefore stays 1
        // up to the middle and is 0.5 at 0.75, while red and blue blend evenly over the whole
        // range.
        g.SetKeys(new[] { new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f) },
                  new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.5f), new GradientAlphaKey(0f, 1f) });
        var mid = g.Evaluate(0.5f);
        Assert.Equal(0.5f, mid.r, 4);
        Assert.Equal(0.5f, mid.b, 4);
        Assert.Equal(1f, mid.a, 4);
        Assert.Equal(0.5f, g.Evaluate(0.75f).a, 4);
        Assert.Equal(Color.Red, g.Evaluate(-1f));
        Assert.Equal(new Color(0f, 0f, 1f, 0f), g.Evaluate(2f));
    }
}
