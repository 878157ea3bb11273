/*
 * Checks how command-line arguments become typed host options, and which arguments are refused
 * with a FormatException. The static constructor registers three game options before any test
 * parses, since Parse accepts a game option only once it is registered. Plain text options are
 * converted when a typed getter reads them, while number options are checked against their range
 * during Parse.
 */
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Hosting;

public class HostOptionsTests
{
    /// <summary>
    /// Runs once per process although xUnit builds a new instance for each test, so each name is
    /// registered a single time.
    /// </summary>
    static HostOptionsTests()
    {
        HostOptions.RegisterGameOption("test-autoplay", false, "play by itself");
        // The true makes this option take a value: a bare --test-song is refused below, while
        // --test-autoplay stands alone.
        HostOptions.RegisterGameOption("test-song", true, "song id", "ID");
        HostOptions.RegisterNumberOption("test-seconds", "seconds", "N", 0, 86400);
    }

    [Fact]
    public void EngineOptionsAreRead()
    {
        // Covers both ways to give a value, as the next argument and after an equals sign. The -5
        // after --seed must be read as its value and not as another option, and 0 is a valid --fps
        // although --frames refuses it.
        var o = HostOptions.Parse(new[]
        {
            "--headless", "--frames", "600", "--screenshot", "x.png", "--data-dir", "/tmp/d", "--seed", "-5",
            "--scene", "Home", "--fps", "0", "--content=http://127.0.0.1:8080/", "--no-msaa", "--script", "flow.txt", "--size", "1280x720",
        });
        Assert.Equal("flow.txt", o.Script);
        Assert.Equal((1280, 720), o.Size);
        Assert.Null(HostOptions.Parse(new[] { "--frames", "1" }).Size);
        Assert.True(o.Headless);
        Assert.Equal(600, o.Frames);
        Assert.Equal("x.png", o.Screenshot);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(-5, o.Seed);
        Assert.Equal("Home", o.Scene);
        Assert.Equal(0, o.Fps);
        Assert.Equal("http://127.0.0.1:8080/", o.Content);
        Assert.False(o.Help);
        Assert.True(o.NoMsaa);
        Assert.False(o.Msaa);
        // Without either switch the window chooses by its GL; --msaa forces it on.
        Assert.Null(HostOptions.Parse(new[] { "--frames", "1" }).Msaa);
        Assert.True(HostOptions.Parse(new[] { "--msaa" }).Msaa);
    }

    [Fact]
    public void RegisteredGameOptionsPassThroughAndShowInUsage()
    {
        var o = HostOptions.Parse(new[] { "--test-autoplay", "--test-song", "Song 1.mp3", "--frames", "3" });
        Assert.True(o.Has("test-autoplay"));
        // Names are looked up with or without the leading dashes, and a switch without a value
        // reads as the text "true".
        Assert.Equal("true", o.Get("--test-autoplay"));
        Assert.Equal("Song 1.mp3", o.Get("test-song"));
        Assert.Equal(3, o.Frames);
        Assert.Null(o.Get("nothing"));
        var usage = HostOptions.Usage();
        Assert.Contains("--test-song ID", usage);
        Assert.Contains("--headless", usage);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "0")]
    [InlineData("--fps", "-1")]
    [InlineData("--test-song")]
    [InlineData("--script")]
    [InlineData("--size", "1280")]
    [InlineData("--size", "1280x")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "-640x480")]
    [InlineData("--size", "99999x720")]
    [InlineData("stray")]
    [InlineData("--")]
    // Before: a game number option took these silently (NaN, a negative, 1e300 ran as if valid).
    [InlineData("--test-seconds", "NaN")]
    [InlineData("--test-seconds", "-5")]
    [InlineData("--test-seconds", "1e300")]
    [InlineData("--test-seconds", "Infinity")]
    [InlineData("--test-seconds", "86401")]
    [InlineData("--test-seconds", "ten")]
    [InlineData("--test-seconds")]
    public void BadCommandLinesAreRejected(params string[] args)
    {
        var e = Assert.Throws<FormatException>(() => HostOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    /// <summary>
    /// Both ends of the range count as inside: 86400 is taken here while 86401 is refused above.
    /// The fallback of -1 lies outside the range, so a value that was lost could not pass for a
    /// parsed one.
    /// </summary>
    [Theory]
    [InlineData("0", 0f)]
    [InlineData("12.5", 12.5f)]
    [InlineData("86400", 86400f)]
    public void A_number_option_in_its_range_is_taken(string value, float expected)
        => Assert.Equal(expected, HostOptions.Parse(new[] { "--test-seconds", value }).GetFloat("test-seconds", -1f));

    [Fact]
    public void TypedGameOptionValuesFallBackWhenMalformed()
    {
        var o = HostOptions.Parse(new[] { "--test-song", "12x" });
        // Parse took "12x" because test-song is plain text; only GetInt finds that it is no whole
        // number and returns the fallback 7.
        Assert.Equal(7, o.GetInt("test-song", 7));
        o = HostOptions.Parse(new[] { "--test-song", "2.5" });
        Assert.Equal(2.5f, o.GetFloat("test-song", 0f));
    }
}
