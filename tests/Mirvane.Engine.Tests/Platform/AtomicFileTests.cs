using System.Text;
using Xunit;

namespace Mirvane.Engine.Tests.Platform;

public sealed class AtomicFileTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    public static TheoryData<string> LongNames => new()
    {
        // Before, a temporary name built from the target's (".NAME.xxxxxxxx.part") passed the
        // 255-byte limit for any name over ~240 bytes, so these could not be saved at all.
        new string('a', 241) + ".mp3",
        new string('b', 251) + ".mp3",
        new string('é', 125) + ".mp3", // 250 bytes of UTF-8 + ".mp3"
    };

    [Theory]
    [MemberData(nameof(LongNames))]
    public void Names_up_to_the_file_system_limit_are_written_and_replaced_whole(string name)
    {
        Assert.True(Encoding.UTF8.GetByteCount(name) <= 255);
        string path = dir.File(name);
        AtomicFile.Write(path, new byte[] { 1, 2, 3 });
        AtomicFile.Write(path, new byte[] { 4, 5 });
        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(dir.Path)); // no temporary file left behind
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_and_no_temporary_file()
    {
        string path = dir.File("keep.json");
        File.WriteAllText(path, "old");
        Directory.CreateDirectory(dir.File("folder.json"));
        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(dir.File("folder.json"), new byte[] { 1 }));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.DoesNotContain(Directory.GetFiles(dir.Path), f => f.EndsWith(".part", StringComparison.Ordinal));
    }

    /// <summary>A disk that fills up: a write that fails, or one that says nothing and keeps only part of the bytes.</summary>
    sealed class FullDisk(string path, string mode) : FileStream(path, FileMode.CreateNew, FileAccess.Write)
    {
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (mode == "error") throw new IOException("No space left on device");
            base.Write(buffer[..(mode == "short" ? buffer.Length / 2 : 0)]);
        }
    }

    // Before: the picture writer trusted the encoder's "done"; a full disk gave 0-byte files reported as saved.
    [Theory]
    [InlineData("error", "No space left on device")]
    [InlineData("short", "only 5 of 10 bytes reached the disk")]
    [InlineData("silent", "only 0 of 10 bytes reached the disk")]
    public void A_full_disk_fails_the_write_and_keeps_the_old_file(string mode, string message)
    {
        string path = dir.File("shot.png");
        File.WriteAllText(path, "old");
        var e = Assert.ThrowsAny<IOException>(() => AtomicFile.Write(path, new byte[10], temp => new FullDisk(temp, mode)));
        Assert.Equal(message, e.Message);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(dir.Path));
    }
}
