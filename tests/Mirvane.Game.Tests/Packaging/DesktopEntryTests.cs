/*
 * Checks the Linux desktop entry, its icons and its install script, running the script against a
 * throwaway copy of a published folder. Repo finds the source tree, PublishedFolder lays out the
 * copy under a temporary root, Install runs the script with its data directory pointed into that
 * same root, and Entry reads a .desktop file back as keys and values. The two script tests start
 * /bin/sh, so they need a system that has it; each deletes its temporary root in a finally block,
 * whether or not its assertions hold.
 */
using System.Diagnostics;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Game.Tests.Packaging;

/// <summary>What a published folder carries for the Linux desktop: the entry, the icon, and the script that installs both for the user.</summary>
public sealed class DesktopEntryTests
{
    /// <summary>
    /// Walks up from the folder of the test binaries until one holds Mirvane.slnx, so the depth of
    /// the build output does not matter. It throws once the top of the drive has been passed.
    /// </summary>
    static string Repo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Mirvane.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }

    static string Linux => Path.Combine(Repo(), "src", "Mirvane.Desktop", "linux");

    /// <summary>
    /// Reads a .desktop file whose first line has to be the group header. Each line is cut at its
    /// first '=' only, so a value may hold further ones; lines without '=' are dropped, and a key
    /// that appears twice makes ToDictionary throw.
    /// </summary>
    static Dictionary<string, string> Entry(string path)
    {
        var lines = File.ReadAllLines(path);
        Assert.Equal("[Desktop Entry]", lines[0]);
        return lines.Skip(1).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
    }

    [Fact]
    public void The_entry_starts_the_game_by_name_with_its_icon_and_the_icons_are_pictures_of_their_sizes()
    {
        var entry = Entry(Path.Combine(Linux, "mirvane.desktop"));
        Assert.Equal("Application", entry["Type"]);
        Assert.Equal("Mirvane", entry["Name"]);
        Assert.Equal("Mirvane", entry["Exec"]);
        Assert.Equal("mirvane", entry["Icon"]);
        Assert.Equal("false", entry["Terminal"]);
        Assert.Contains("Game", entry["Categories"].Split(';'));
        // The window's title: desktops match the running window to its entry by it.
        Assert.Equal("Mirvane", entry["StartupWMClass"]);
        foreach (int size in new[] { 64, 128, 256 })
        {
            var icon = Texture2D.FromFile(Path.Combine(Repo(), "resources", "Icons", $"mirvane-{size}.png"));
            Assert.NotNull(icon);
            Assert.Equal((size, size), (icon!.Width, icon.Height));
            // One opaque sample at the centre and one clear sample in the corner: a blank picture
            // fails the first half, a filled square the second.
            Assert.True(icon.GetPixel(size / 2, size / 2).a > 0.9f && icon.GetPixel(0, 0).a < 0.1f, "the icon is not a shape on a clear ground");
        }
    }

    /// <summary>A published folder (with a space in its path) holding what publishing puts beside the program.</summary>
    static string PublishedFolder(string root, bool withProgram)
    {
        var folder = Path.Combine(root, "My Games", "Mirvane");
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(Linux, "mirvane.desktop"), Path.Combine(folder, "mirvane.desktop"));
        File.Copy(Path.Combine(Linux, "install-desktop-entry.sh"), Path.Combine(folder, "install-desktop-entry.sh"));
        foreach (int size in new[] { 64, 128, 256 })
        {
            var apps = Path.Combine(folder, "icons", "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(apps);
            File.Copy(Path.Combine(Repo(), "resources", "Icons", $"mirvane-{size}.png"), Path.Combine(apps, "mirvane.png"));
        }
        if (withProgram)
        {
            File.WriteAllText(Path.Combine(folder, "Mirvane"), "#!/bin/sh\n");
            // A file written as text gets no execute bit, so it is set here to make the program
            // look runnable. The call throws on Windows, hence the guard.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(folder, "Mirvane"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return folder;
    }

    /// <summary>
    /// Runs the script and returns its exit code with standard output followed by standard error,
    /// so a test finds a message whichever stream carried it.
    /// </summary>
    static (int Code, string Output) Install(string folder, string data, params string[] args)
    {
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each item as one argument, so the space in the folder's path needs
        // no quoting here.
        psi.ArgumentList.Add(Path.Combine(folder, "install-desktop-entry.sh"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Moves the per-user data directory into the test's own folder, which keeps the desktop
        // entries of whoever runs the tests untouched.
        psi.Environment["XDG_DATA_HOME"] = data;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    [Fact]
    public void The_script_installs_the_entry_at_the_program_s_full_path_and_the_icons_and_removes_them_again()
    {
        var root = Directory.CreateTempSubdirectory("mirvane-desktop-").FullName;
        try
        {
            var folder = PublishedFolder(root, withProgram: true);
            var data = Path.Combine(root, "share");
            var (code, output) = Install(folder, data);
            Assert.True(code == 0, output);
            var installed = Path.Combine(data, "applications", "mirvane.desktop");
            var entry = Entry(installed);
            // The source entry says plain Mirvane, so this shows that the script rewrote the line.
            // The quotes are needed because the path holds a space.
            Assert.Equal($"\"{folder}/Mirvane\"", entry["Exec"]);
            Assert.Equal("mirvane", entry["Icon"]);
            foreach (int size in new[] { 64, 128, 256 })
                Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", "mirvane.png")), $"no {size} px icon");

            (code, output) = Install(folder, data, "--remove");
            // Removal is given the same data directory, so the files looked for below are the ones
            // whose presence was just confirmed.
            Assert.True(code == 0, output);
            Assert.False(File.Exists(installed));
            Assert.False(File.Exists(Path.Combine(data, "icons", "hicolor", "256x256", "apps", "mirvane.png")));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void Run_outside_a_published_folder_the_script_says_so_and_installs_nothing()
    {
        var root = Directory.CreateTempSubdirectory("mirvane-desktop-").FullName;
        try
        {
            var folder = PublishedFolder(root, withProgram: false);
            var data = Path.Combine(root, "share");
            var (code, output) = Install(folder, data);
            Assert.Equal(1, code);
            Assert.Contains("no program at", output);
            // Not even an empty applications folder may be left behind by the refused install.
            Assert.False(Directory.Exists(Path.Combine(data, "applications")));
        }
        finally { Directory.Delete(root, true); }
    }
}
