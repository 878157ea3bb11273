/*
 * Checks how Texture2D reads and writes picture files: PNG round trips, damaged data, sizes taken
 * from PNG and JPG headers, size limits, and saves that leave either a whole file or none. Several
 * tests listen on the static Log.Written, and one swaps the stream a save writes to through the
 * static ScreenCapture.CreateFile. Both are put back in finally blocks, because otherwise they
 * would leak into later tests.
 */
using Mirvane.Engine;
using Mirvane.Tests;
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
            // Pixels holds four bytes per texel, row by row: (2, 1) in a picture 3 wide is texel
            // 5, so its alpha is byte 23. Alpha 0.5 is 127.5 of 255, so either rounding passes.
            Assert.InRange(back.Pixels[(1 * 3 + 2) * 4 + 3], 127, 128);
            // Texel (1, 1) was never set, so a new texture must start with alpha 0 and keep it
            // through the file.
            Assert.Equal(0, back.Pixels[(1 * 3 + 1) * 4 + 3]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The cases are no data at all, bytes with no picture signature, and a PNG signature cut off
    /// inside its first chunk's name.
    /// </summary>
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
            // This removes the handler although it is a new delegate, since delegates with the
            // same target and method compare equal.
            Log.Written -= lines.Add;
        }
        Assert.Contains(lines, l => l.Level >= LogLevel.Warning && l.Message.Contains("broken"));
    }

    [Fact]
    public void MissingFileGivesNull() => Assert.Null(Texture2D.FromFile("/nonexistent/mirvane/pic.png"));

    // Before: a small PNG whose header says 8192×8192 was decoded whole (256 MB, on the main thread for an ad).
    [Theory]
    [InlineData(8192, 8192, "ad", false)]
    [InlineData(4097, 16, "ad", false)]
    [InlineData(16, 4097, "ad", false)]
    [InlineData(4096, 64, "ad", true)]
    [InlineData(2049, 16, "screen", false)]
    [InlineData(2048, 16, "screen", true)]
    public void A_picture_is_refused_by_the_size_its_header_gives_before_any_decoding(int width, int height, string kind, bool taken)
    {
        // The cases sit on both sides of each limit: 4096 passes for an ad and 4097 does not, 2048
        // passes for a screen and 2049 does not. 4097×16 has few pixels in all and is still
        // refused, so the length of a side counts, not the area.
        var bytes = PictureBombs.Png(width, height);
        Assert.True(Texture2D.TryReadSize(bytes, out int w, out int h));
        Assert.Equal((width, height), (w, h));
        var lines = new List<LogEntry>();
        Log.Written += lines.Add;
        Texture2D? tex;
        try { tex = Texture2D.FromFileBytes(bytes, "bomb.png", kind == "ad" ? PictureLimit.Ad : PictureLimit.Screen); }
        finally { Log.Written -= lines.Add; }
        if (taken)
        {
            Assert.NotNull(tex);
            Assert.Equal((width, height), (tex!.Width, tex.Height));
            Assert.Empty(lines);
            return;
        }
        Assert.Null(tex);
        // Exactly one line is allowed, so a decoder error logged after the refusal would fail here
        // too.
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains($"'bomb.png' refused: {width}×{height} pixels is over the limit", line.Message);
    }

    /// <summary>
    /// A JPG frame header stores height before width: 0x40 0x00 is height 16384 and 0x20 0x00 is
    /// width 8192. The first case has a 4-byte segment to step over before its 0xC0 frame; the
    /// second starts straight with a 0xC2 frame.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xC0, 0, 17, 8, 0x40, 0x00, 0x20, 0x00 }, 8192, 16384)]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xC2, 0, 17, 8, 0, 100, 0, 50 }, 50, 100)]
    public void A_JPG_size_is_read_from_its_frame_header(byte[] data, int width, int height)
    {
        Assert.True(Texture2D.TryReadSize(data, out int w, out int h));
        Assert.Equal((width, height), (w, h));
    }

    /// <summary>
    /// In turn: scan data that begins before any frame header, a segment length that runs past the
    /// end of the data, and a PNG whose width is 0.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xDA, 0, 2 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0xFF, 0xFF })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 0, 0, 0, 0, 1 })]
    public void A_header_without_a_usable_size_reads_as_none(byte[] data) => Assert.False(Texture2D.TryReadSize(data, out _, out _));

    // Before: raylib's export answered true on a full disk, so a share said "Saved" over a 0-byte file.
    [Theory]
    [InlineData("error")]
    [InlineData("silent")]
    public void A_picture_write_on_a_full_disk_says_it_failed_and_leaves_no_file(string mode)
    {
        var folder = Path.Combine(Path.GetTempPath(), "mirvane-shot-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "result.png");
        var lines = new List<LogEntry>();
        Log.Written += lines.Add;
        // The temporary file opens, then the disk is full: the write throws, or nothing reaches the file.
        ScreenCapture.CreateFile = temp => mode == "error" ? new FailingStream(temp) : new EmptyFile(temp);
        try
        {
            var t = new Texture2D(4, 4);
            t.Apply();
            Assert.False(t.SavePng(path));
            // The folder is not made by the test, and GetFiles throws on a missing one, so the
            // save has to create it even when the write fails. Empty covers both the target and
            // the temporary file.
            Assert.Empty(Directory.GetFiles(folder));
            Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("[ScreenCapture] failed to save " + path));
        }
        finally
        {
            ScreenCapture.CreateFile = null;
            Log.Written -= lines.Add;
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// CreateNew puts the file on disk before the first write throws, so the save has something to
    /// clean up.
    /// </summary>
    sealed class FailingStream(string path) : FileStream(path, FileMode.CreateNew)
    {
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
    }

    /// <summary>Makes the file, keeps the bytes in memory: the file stays empty and no error is raised.</summary>
    sealed class EmptyFile : MemoryStream
    {
        /// <summary>
        /// Disposing at once releases the handle and leaves a 0-byte file, which the save can only
        /// notice by checking what arrived.
        /// </summary>
        public EmptyFile(string path) => File.Create(path).Dispose();
    }

    [Fact]
    public void A_picture_written_whole_is_in_place_with_every_byte()
    {
        var folder = Path.Combine(Path.GetTempPath(), "mirvane-shot-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "result.png");
        try
        {
            var t = new Texture2D(8, 8);
            t.SetPixel(1, 1, Color.Red);
            t.Apply();
            Assert.True(t.SavePng(path));
            // A single file means the temporary one is not left beside result.png.
            Assert.Single(Directory.GetFiles(folder));
            Assert.Equal(Color.Red, Texture2D.FromFile(path)!.GetPixel(1, 1));
        }
        finally { Directory.Delete(folder, true); }
    }
}
