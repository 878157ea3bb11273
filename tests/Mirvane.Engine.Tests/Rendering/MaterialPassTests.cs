/*
 * Checks what puts a material in the blended pass: a colour alpha below 1, additive blending, or a
 * picture with any pixel that is not fully opaque. Cases feeds the theory, and Picture builds the
 * 2×2 textures it needs. The last test covers the opacity flag itself, which has to follow pixel
 * edits once Apply has run.
 */
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Rendering;

public class MaterialPassTests
{
    static Texture2D Picture(byte cornerAlpha)
    {
        var t = new Texture2D(2, 2);
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) t.SetPixel(x, y, Color.White);
        // Only this texel differs, so one see-through pixel in four must be enough to count.
        t.SetPixel(0, 0, new Color(1f, 1f, 1f, cornerAlpha / 255f));
        return t;
    }

    public static TheoryData<string, float, bool, byte?, bool> Cases => new()
    {
        { "plain opaque colour", 1f, false, null, false },
        { "colour alpha below 1", 0.5f, false, null, true },
        { "additive glow", 1f, true, null, true },
        { "opaque picture", 1f, false, 255, false },
        // The pine trees: a tint back to alpha 1 moved them to the opaque pass, where their see-through corners hid the ground.
        { "see-through picture under an opaque tint", 1f, false, 0, true },
        { "half see-through picture", 1f, false, 128, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BlendedPassWhenColourOrPictureLetsThingsShowThrough(string what, float alpha, bool additive, byte? cornerAlpha, bool transparent)
    {
        var m = new Material(new Color(0.3f, 0.6f, 0.9f, alpha)) { Additive = additive };
        // A null alpha leaves MainTexture unset, so colour and Additive decide alone.
        if (cornerAlpha is byte a) m.MainTexture = Picture(a);
        Assert.True(m.Transparent == transparent, what);
    }

    [Fact]
    public void PictureOpacityFollowsItsPixelsAfterApply()
    {
        var t = Picture(255);
        Assert.True(t.IsOpaque);
        t.SetPixel(1, 1, new Color(1f, 1f, 1f, 0f));
        t.Apply();
        Assert.False(t.IsOpaque);
    }
}
