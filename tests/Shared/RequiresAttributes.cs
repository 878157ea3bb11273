using System.Diagnostics;
using Xunit;

namespace Mirvane.Tests;

/// <summary>What the machine offers the tests: command-line tools and a sound server.</summary>
static class Machine
{
    public static bool Has(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, tool)));

    public static string? FirstMissing(string[] tools) => tools.FirstOrDefault(t => !Has(t));

    static bool? soundServer;

    /// <summary>A sound server answers "pactl info" (the way a device exists on this kind of machine).</summary>
    public static bool SoundServer => soundServer ??= AskSoundServer();

    static bool AskSoundServer()
    {
        if (!Has("pactl")) return false;
        try
        {
            var psi = new ProcessStartInfo("pactl", "info") { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { p.Kill(); return false; }
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A test that needs these tools on PATH; reported as skipped, with the reason, when one is missing.</summary>
public sealed class ToolFactAttribute : FactAttribute
{
    public ToolFactAttribute(params string[] tools)
    {
        var missing = Machine.FirstMissing(tools);
        if (missing != null) Skip = $"SKIPPED: {missing} is not installed";
    }
}

/// <inheritdoc cref="ToolFactAttribute"/>
public sealed class ToolTheoryAttribute : TheoryAttribute
{
    public ToolTheoryAttribute(params string[] tools)
    {
        var missing = Machine.FirstMissing(tools);
        if (missing != null) Skip = $"SKIPPED: {missing} is not installed";
    }
}

/// <summary>A test that needs a sound server; skipped, with the reason, when none answers.</summary>
public sealed class SoundServerFactAttribute : FactAttribute
{
    public SoundServerFactAttribute()
    {
        if (!Machine.SoundServer) Skip = "SKIPPED: no audio device (pactl info finds no sound server)";
    }
}
