using System.Text;
using Mirvane.ScoreServer.Verification;

namespace Mirvane.ScoreServer.Tests;

/// <summary>
/// A stand-in for the game's simulation, so the server's handling of verdicts can be tested by
/// itself: a "replay" is "board|seed|content|taps…" and "playing" it scores each tap by the
/// seed. Like the real thing, the score comes out of the replay, never out of the claim.
/// </summary>
sealed class FakeReplays : IReplayVerifier
{
    public const string ServerContent = "content-7";

    public static byte[] Make(string board, int seed, int[] taps, string content = ServerContent)
        => Encoding.UTF8.GetBytes($"{board}|{seed}|{content}|{string.Join(",", taps)}");

    public static long ScoreOf(int seed, int[] taps) => taps.Sum(t => (long)(t * 10 + seed % 7));

    public int Verified;

    public Verdict Verify(byte[] replay, RunClaim claim, CancellationToken ct)
    {
        Interlocked.Increment(ref Verified);
        var parts = Encoding.UTF8.GetString(replay).Split('|');
        if (parts.Length != 4 || !int.TryParse(parts[1], out int seed)) return Verdict.Refuse("the replay does not parse");
        if (parts[2] != ServerContent) return Verdict.Refuse($"the replay is of content {parts[2]}, this server has {ServerContent}");
        if (parts[0] != claim.Board) return Verdict.Refuse("the replay is of another song");
        int[] taps = parts[3].Length == 0 ? [] : parts[3].Split(',').Select(int.Parse).ToArray();
        long score = ScoreOf(seed, taps);
        return score == claim.Score ? Verdict.Accept() : Verdict.Refuse($"the replay scores {score}, not {claim.Score}");
    }
}

/// <summary>A verifier that holds every run until released, to fill the line on purpose.</summary>
sealed class GateVerifier : IReplayVerifier
{
    public readonly SemaphoreSlim Gate = new(0);
    public readonly SemaphoreSlim Entered = new(0);

    public Verdict Verify(byte[] replay, RunClaim claim, CancellationToken ct)
    {
        Entered.Release();
        Gate.Wait(ct);
        return Verdict.Refuse("held");
    }
}
