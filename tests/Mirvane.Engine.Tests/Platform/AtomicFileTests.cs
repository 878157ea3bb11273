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
}
