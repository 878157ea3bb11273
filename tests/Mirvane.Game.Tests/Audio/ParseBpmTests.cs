/*
 * Checks how MusicPlayer.ParseBPM turns "bpm|milliseconds" text into a tempo and a start offset in
 * seconds, and that GetBPM gives 100 and 0 for a path that doesn't exist.
 */
using Mirvane.Engine;
using Xunit;
using Mirvane.Game.Audio;

namespace Mirvane.Game.Tests.Audio;

public sealed class ParseBpmTests
{
    static MusicPlayer Player()
    {
        new HeadlessHost();
        return new GameObject("Music").AddComponent<MusicPlayer>();
    }

    /// <summary>
    /// The offset is 0.835 of a beat plus the milliseconds, wrapped to one beat. For "128|250" a
    /// beat is 0.46875 s, so 0.3914 + 0.25 = 0.6414 wraps to 0.1727. At 0.5 bpm the tempo is kept,
    /// but the offset is 60 × 0.835 = 50.1, as for a 60-second beat. In "120|x" the tempo survives
    /// the bad second part.
    /// </summary>
    [Theory]
    [InlineData("", 100f, 0f, false)]
    [InlineData("|", 100f, 0f, false)]
    [InlineData("120", 120f, 0f, false)]
    [InlineData("120|0", 120f, 0.5f * 0.835f, false)]
    [InlineData("128|250", 128f, (60f / 128f * 0.835f + 0.25f) % (60f / 128f), false)]
    [InlineData("0.5|0", 0.5f, 50.1f, false)]
    [InlineData("120|-100", 120f, 0.5f * 0.835f - 0.1f, false)]
    [InlineData("120|0|999", 120f, 0.5f * 0.835f, false)]
    [InlineData("abc", 100f, 0f, true)]
    [InlineData("120|x", 120f, 0f, true)]
    public void Tempo_text_gives_bpm_and_start_offset(string text, float bpm, float offset, bool warns)
    {
        var player = Player();
        using var log = new AudioFixtures.LogCapture();
        var r = player.ParseBPM(text);
        Assert.Equal(2, r.Length);
        Assert.Equal(bpm, r[0], 4);
        Assert.Equal(offset, r[1], 4);
        Assert.Equal(warns, log.Has(LogLevel.Warning, "SuperpoweredSDK.ParseBPM ex: "));
    }

    [Fact]
    public void Get_bpm_ignores_the_path()
    {
        var r = Player().GetBPM("/no/such/song.mp3");
        Assert.Equal(new[] { 100f, 0f }, r);
    }
}
