/*
 * Runs the server as a separate process, so tests can kill it and read what it prints. The
 * constructor starts it and begins reading both output streams; Line stores each line and picks
 * out the address the server reports, which completes the task ClientAsync waits on. Dispose ends
 * the process if it still runs.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Mirvane.ScoreServer.Tests;

/// <summary>
/// The built server started the way an operator starts it ("dotnet Mirvane.ScoreServer.dll --urls …")
/// on an ephemeral loopback port, its output kept for the assertions.
/// </summary>
sealed class BuiltServerProcess : IDisposable
{
    public readonly Process Process;
    readonly StringBuilder output = new();
    /// <summary>
    /// Continuations run asynchronously so that a waiting test does not resume on the
    /// output-reading thread inside Line.
    /// </summary>
    readonly TaskCompletionSource<string> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public BuiltServerProcess(IEnumerable<string> arguments)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port; the real number is known only from the server's
        // output.
        foreach (var a in new[] { ServerDll(), "--urls", "http://127.0.0.1:0" }.Concat(arguments))
            psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_NOLOGO"] = "1";
        psi.Environment["Logging__Console__FormatterName"] = "simple";
        Process = Process.Start(psi)!;
        Process.OutputDataReceived += (_, e) => Line(e.Data);
        Process.ErrorDataReceived += (_, e) => Line(e.Data);
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    static string ServerDll()
    {
        // Without a copy beside the tests, the path goes two levels up:
        // bin/Mirvane.ScoreServer.Tests/debug leads to bin/Mirvane.ScoreServer/debug.
        string beside = Path.Combine(AppContext.BaseDirectory, "Mirvane.ScoreServer.dll");
        if (File.Exists(beside)) return beside;
        var tests = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        return Path.Combine(tests.Parent!.Parent!.FullName, "Mirvane.ScoreServer", tests.Name, "Mirvane.ScoreServer.dll");
    }

    void Line(string? line)
    {
        // A null line marks the end of a stream.
        if (line == null) return;
        // The two streams can deliver lines at the same time, and StringBuilder does not allow
        // concurrent use.
        lock (output) output.AppendLine(line);
        var m = Regex.Match(line, @"Now listening on: (http://127\.0\.0\.1:\d+)");
        if (m.Success) listening.TrySetResult(m.Groups[1].Value);
    }

    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>A client for the server once it listens; the server's output when it never does.</summary>
    public async Task<HttpClient> ClientAsync(TimeSpan? timeout = null)
    {
        // Watching for exit as well makes a crash at startup fail at once instead of after sixty
        // seconds.
        var first = await Task.WhenAny(listening.Task, Process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
        if (first != listening.Task) throw new Xunit.Sdk.XunitException("the server did not start:\n" + Output);
        var client = new HttpClient { BaseAddress = new Uri(listening.Task.Result) };
        if (timeout is { } t) client.Timeout = t;
        return client;
    }

    public void Dispose()
    {
        if (!Process.HasExited) { Process.Kill(entireProcessTree: true); Process.WaitForExit(10000); }
        Process.Dispose();
    }
}
