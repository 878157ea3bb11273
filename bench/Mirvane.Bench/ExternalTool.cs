/*
 * Looks for command-line tools on the PATH and runs them to their end, returning exit code and
 * output.
 */
using System.Diagnostics;

namespace Mirvane.Bench;

/// <summary>Runs a command-line tool and captures its raw standard output.</summary>
static class ExternalTool
{
    public static bool Exists(string name)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));

    public static (int Exit, byte[] Stdout, string Stderr) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is copied; otherwise a
        // tool that fills the error pipe would block and the copy would never end.
        var err = p.StandardError.ReadToEndAsync();
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        return (p.ExitCode, ms.ToArray(), err.Result);
    }
}
