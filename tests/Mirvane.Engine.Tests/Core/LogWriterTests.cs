/*
 * Gives a LogFileWriter a path, a size limit and a StringWriter for its complaints, then judges it
 * by those complaints and by the files on disk. Two tests use targets that fail, one on writing
 * and one on opening, and expect a single complaint however many lines follow. The third starts
 * from an oversized file and reads the results after the writer is disposed.
 */
using Xunit;

namespace Mirvane.Engine.Tests.Core;

/// <summary>The log file writer on its own: rotation, and a disk that refuses every byte.</summary>
public sealed class LogWriterTests : IDisposable
{
    readonly Platform.TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_full_disk_is_said_once_and_never_throws()
    {
        // Before, the IOException of a full disk escaped the log call (and crashed the game with exit 134).
        var problems = new StringWriter();
        // /dev/full is a Linux device that opens normally and refuses each write, so the failure
        // shows up in WriteLine and not on opening.
        using var writer = new LogFileWriter("/dev/full", 1 << 20, problems);
        for (int i = 0; i < 500; i++) writer.WriteLine("12:00:00.000 ", "ERROR", $"line {i}");
        var said = problems.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(said);
        Assert.Contains("[Log] cannot write /dev/full", line);
        Assert.Contains("No space left on device", line);
    }

    [Fact]
    public void A_log_that_cannot_be_opened_is_said_once_and_lines_are_dropped_quietly()
    {
        File.WriteAllText(dir.File("file"), "");
        var problems = new StringWriter();
        // The path runs through a regular file, so no folder can exist there and opening must
        // fail.
        using var writer = new LogFileWriter(Path.Combine(dir.File("file"), "mirvane.log"), 1 << 20, problems);
        Assert.False(writer.Open());
        for (int i = 0; i < 50; i++) writer.WriteLine("12:00:00.000 ", "INFO ", "x");
        Assert.Single(problems.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void The_file_rotates_past_its_limit_and_keeps_the_newest_lines()
    {
        string path = dir.File("mirvane.log");
        File.WriteAllText(path, new string('o', 3000)); // an old log over the limit
        var problems = new StringWriter();
        using (var writer = new LogFileWriter(path, 2048, problems))
        {
            Assert.True(writer.Open());
            // 3000 bytes exceed the limit of 2048, so Open itself moves the old log aside before
            // any line is written.
            Assert.Equal(3000, new FileInfo(path + ".1").Length);
            // About 70 bytes a line makes some 7000 in all, over three times the limit, so further
            // rotations replace the old log in ".1" with filler.
            for (int i = 0; i < 100; i++) writer.WriteLine("12:00:00.000 ", "INFO ", $"filler {i} " + new string('x', 40));
            writer.WriteLine("12:00:00.000 ", "INFO ", "last line");
        }
        Assert.Equal("", problems.ToString());
        // The extra 100 bytes leave room for one line of about 70 to cross the limit.
        Assert.True(new FileInfo(path).Length <= 2048 + 100, "the current file stays near its limit");
        Assert.EndsWith("INFO  last line\n", File.ReadAllText(path));
        Assert.Contains("filler", File.ReadAllText(path + ".1"));
    }
}
