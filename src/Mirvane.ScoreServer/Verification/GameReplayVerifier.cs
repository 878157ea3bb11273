using System.Diagnostics;
using System.Text.Json;

namespace Mirvane.ScoreServer.Verification;

/// <summary>
/// Verifies a run by playing its replay with the game itself: the game's executable, started
/// headless with "--replay FILE --report OUT" on the server's copy of the songs and content. The
/// game refuses a replay recorded on another song version, other content or other tuning, and a
/// file that does not parse; a replay it plays is accepted only when the run lands on the
/// claimed board with the claimed score.
///
/// Each replay plays in a process of its own: the game's world is one per process, so this is what
/// lets several workers verify at once, and a replay that hangs or crashes the simulation costs
/// only its own process (killed at the time limit).
/// </summary>
public sealed class GameReplayVerifier : IReplayVerifier
{
    readonly string gameDll;
    readonly string? content;
    readonly TimeSpan limit;
    readonly ILogger log;

    public GameReplayVerifier(string gameDll, string? content, TimeSpan limit, ILogger log)
    {
        this.gameDll = Path.GetFullPath(gameDll);
        if (!File.Exists(this.gameDll)) throw new InvalidOperationException($"GameDll: no game at {this.gameDll}");
        this.content = content;
        this.limit = limit;
        this.log = log;
    }

    /// <summary>The game's board id of a song file (its name without ".mp3"), as the game forms it.</summary>
    public static string BoardOf(string songId) => songId.Replace(".mp3", "");

    public Verdict Verify(byte[] replay, RunClaim claim, CancellationToken ct)
    {
        string dir = Path.Combine(Path.GetTempPath(), "mirvane-verify-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "run.mirvane-replay"), report = Path.Combine(dir, "report.json");
            File.WriteAllBytes(file, replay);
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir,
            };
            foreach (var a in new[] { gameDll, "--headless", "--replay", file, "--report", report, "--data-dir", Path.Combine(dir, "data") })
                psi.ArgumentList.Add(a);
            if (content != null) { psi.ArgumentList.Add("--content"); psi.ArgumentList.Add(content); }
            psi.Environment["DOTNET_NOLOGO"] = "1";
            // The game needs none of the server's settings, and a database password has no business in it.
            foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("MIRVANE_SCORES_", StringComparison.OrdinalIgnoreCase)).ToList())
                psi.Environment.Remove(key);
            using var game = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
            var stderr = game.StandardError.ReadToEndAsync(ct);
            var stdout = game.StandardOutput.ReadToEndAsync(ct);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(limit);
            try
            {
                game.WaitForExitAsync(timeout.Token).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
                ct.ThrowIfCancellationRequested();
                return Verdict.Refuse($"the replay did not end within {limit.TotalSeconds:0} s");
            }
            string errors = SafeResult(stderr);
            string output = SafeResult(stdout);
            // 2 and 3 are the replay's fault and answered to the player; anything else is worth the operator's look.
            if (game.ExitCode is not (0 or 2 or 3))
                log.LogWarning("[ScoreServer] the game ended with exit code {Code} on a replay: {Tail}", game.ExitCode,
                    Tail(errors.Length > 0 ? errors : output));
            switch (game.ExitCode)
            {
                case 0: break;
                case 2: return Verdict.Refuse("the replay does not parse" + Said(errors, "is refused: "));
                case 3: return Verdict.Refuse("the replay does not fit this server's songs and content" + Said(errors, "replay refused: "));
                default:
                    return Verdict.Refuse("the replay could not be played");
            }
            if (!File.Exists(report)) return Verdict.Refuse("the replay was played but gave no run report");
            using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
            var summary = doc.RootElement.GetProperty("summary");
            string board = BoardOf(summary.GetProperty("songId").GetString() ?? "");
            long score = summary.GetProperty("score").GetInt64();
            if (board != claim.Board) return Verdict.Refuse($"the replay is of the song board '{board}', not '{claim.Board}'");
            if (score != claim.Score) return Verdict.Refuse($"the replay scores {score}, not {claim.Score}");
            return Verdict.Accept();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static string Tail(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return string.Join(" | ", lines.TakeLast(3));
    }

    static string SafeResult(Task<string> read)
    {
        try { return read.Wait(TimeSpan.FromSeconds(5)) ? read.Result : ""; }
        catch (AggregateException) { return ""; }
    }

    /// <summary>The game's own reason from its last line holding <paramref name="marker"/>, kept short.</summary>
    static string Said(string errors, string marker)
    {
        var line = errors.Split('\n').LastOrDefault(l => l.Contains(marker, StringComparison.Ordinal));
        if (line == null) return "";
        string why = line[(line.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..].Trim();
        return why.Length == 0 ? "" : ": " + (why.Length > 300 ? why[..300] : why);
    }
}
