using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Rendering;

public class TextureCodecTests
{
    [Fact]
    public void PngRoundTripKeepsPixels()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(2, 1, new Color(0f, 0f, 1f, 0.5f));
        var path = Path.Combine(Path.GetTempPath(), $"mirvane-tex-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(t.SavePng(path));
            var back = Texture2D.FromFile(path);
            Assert.NotNull(back);
            Assert.Equal(3, back!.Width);
            Assert.Equal(2, back.Height);
            Assert.Equal(Color.Red, back.GetPixel(0, 0));
            Assert.InRange(back.Pixels[(1 * 3 + 2) * 4 + 3], 127, 128);
            Assert.Equal(0, back.Pixels[(1 * 3 + 1) * 4 + 3]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48 })]
    public void DamagedPicturesGiveNullAndALogLine(byte[] data)
    {
        var lines = new List<LogEntry>();
        Log.Written += lines.Add;
        try
        {
            Assert.Null(Texture2D.FromFileBytes(data, "broken"));
        }
        finally
        {
            Log.Written -= lines.Add;
        }
        Assert.Contains(lines, l => l.Level >= LogLevel.Warning && l.Message.Contains("broken"));
    }

    [Fact]
    public void MissingFileGivesNull() => Assert.Null(Texture2D.FromFile("/nonexistent/mirvane/pic.png"));
}
