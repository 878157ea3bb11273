/*
 * Covers the file side of the engine in a temporary folder: joining names to a folder, the data
 * and resources folders, and the rotating log file. Accepted names are compared with a plain
 * Path.Combine, refused ones must give null. The folder paths and the log are process-wide state,
 * so the fields save the paths before a test and Dispose puts them back.
 */
using Mirvane.Tests;
using Xunit;

namespace Mirvane.Engine.Tests.Platform;

// One test here attaches the process's log file.
[Collection(ProcessLogCollection.Name)]
public sealed class FilesTests : IDisposable
{
    readonly TempFolder dir = new();
    readonly string savedData = Application.PersistentDataPath;
    readonly string savedResources = Application.ResourcesPath;

    public void Dispose()
    {
        Application.PersistentDataPath = savedData;
        Application.ResourcesPath = savedResources;
        // Detaching comes before the folder is deleted, because the attached log lies inside it;
        // it also cleans up after a test that failed halfway.
        LogFile.Detach();
        dir.Dispose();
    }

    /// <summary>
    /// Leading dots alone do not make a name bad: "..hidden but plain" is a single name, while ".."
    /// is the parent folder. The backslash is refused even where the system treats it as an
    /// ordinary character.
    /// </summary>
    [Theory]
    [InlineData("Perfect Fresh Boyfriend.mp3", true)]
    [InlineData("songconfig.json", true)]
    [InlineData("..hidden but plain", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("../prefs.db", false)]
    [InlineData("sub/file.mp3", false)]
    [InlineData("sub\\file.mp3", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("bad\0name", false)]
    [InlineData("line\nbreak.mp3", false)]
    public void Combine_accepts_only_plain_names_inside_the_folder(string name, bool accepted)
    {
        using var log = new LogCapture();
        var full = SafePath.Combine(dir.Path, name);
        if (accepted)
        {
            Assert.Equal(Path.Combine(dir.Path, name), full);
            Assert.Empty(log.Entries);
        }
        else
        {
            Assert.Null(full);
            Assert.True(log.Has(LogLevel.Warning, "[SafePath] refused"));
        }
    }

    /// <summary>
    /// Empty and "." segments are refused although "Preview//a.mp3" and "./a" would stay inside the
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("Preview/a.mp3", true)]
    [InlineData("a/b/c.txt", true)]
    [InlineData("Preview/../../x", false)]
    [InlineData("Preview//a.mp3", false)]
    [InlineData("/abs/a.mp3", false)]
    [InlineData("a\\..\\..\\b", false)]
    [InlineData("./a", false)]
    public void CombineRelative_allows_sub_folders_but_never_leaves_the_folder(string path, bool accepted)
    {
        var full = SafePath.CombineRelative(dir.Path, path);
        if (accepted) Assert.Equal(Path.Combine(dir.Path, path), full);
        else Assert.Null(full);
    }

    [Fact]
    public void The_data_folder_is_created_when_set_and_files_resolve_inside_it()
    {
        // Neither "nested" nor "Mirvane" exists yet, so the setter has to create both levels.
        string data = Path.Combine(dir.Path, "nested", "Mirvane");
        Application.PersistentDataPath = data;
        Assert.True(Directory.Exists(data));
        Assert.Equal(Path.Combine(data, "songlocal.csv"), DataFiles.Resolve("songlocal.csv"));
        Assert.Null(DataFiles.Resolve("../songlocal.csv"));
    }

    [Fact]
    public void Packaged_resources_load_by_path_without_extension_and_never_from_outside()
    {
        string res = Path.Combine(dir.Path, "resources");
        Directory.CreateDirectory(Path.Combine(res, "Sound"));
        File.WriteAllText(Path.Combine(res, "Sound", "songconfig.json"), "[]");
        File.WriteAllBytes(Path.Combine(res, "Sound", "tick.wav"), new byte[] { 1, 2, 3 });
        // This file really exists one level above the resources, so a null for "../secret" cannot
        // be explained by a missing file.
        File.WriteAllText(Path.Combine(dir.Path, "secret.txt"), "outside");
        Application.ResourcesPath = res;
        using var log = new LogCapture();

        Assert.Equal("[]", Resources.LoadText("Sound/songconfig"));
        Assert.Equal(new byte[] { 1, 2, 3 }, Resources.LoadBytes("Sound/tick"));
        Assert.Null(Resources.LoadText("Sound/absent"));
        Assert.Null(Resources.LoadText("../secret"));
        // Path.Combine drops its first part when the second is absolute, so a rooted path needs
        // its own refusal.
        Assert.Null(Resources.LoadText(Path.Combine(dir.Path, "secret")));
        Assert.True(log.Has(LogLevel.Warning, "[Resources] refused '../secret'"));
    }

    [Fact]
    public void The_log_file_goes_to_the_data_folder_and_rotates_past_its_limit()
    {
        string logPath = Path.Combine(dir.Path, "mirvane.log");
        File.WriteAllText(logPath, new string('o', 3000)); // an old log over the limit
        Log.ConsoleEnabled = false;
        try
        {
            Assert.Equal(logPath, LogFile.Attach(dir.Path, limitBytes: 2048));
            // The old log, 3000 bytes against a limit of 2048, is moved aside whole when
            // attaching, before anything new is written.
            Assert.Equal(3000, new FileInfo(logPath + ".1").Length);
            Log.Info("first line of the new run");
            // Read while the log is still attached, so a line must have reached the file by the
            // time Info returns.
            Assert.Contains("first line of the new run", File.ReadAllText(logPath));

            // Each message has 54 or 55 characters, 3290 in total, so the limit is passed at least
            // once more.
            for (int i = 0; i < 60; i++) Log.Info($"filler line {i} " + new string('x', 40));
            Log.Info("after rotation");
            LogFile.Detach();
        }
        finally
        {
            // The console switch is process-wide and must come back even when an assert fails.
            Log.ConsoleEnabled = true;
        }
        // The extra 200 bytes leave room for a line that crosses the limit.
        Assert.True(new FileInfo(logPath).Length <= 2048 + 200, "the current file stays near its limit");
        Assert.Contains("after rotation", File.ReadAllText(logPath));
        // The backup now holds lines of this run, not just the old log moved there at the start.
        Assert.Contains("filler line", File.ReadAllText(logPath + ".1"));
    }
}
