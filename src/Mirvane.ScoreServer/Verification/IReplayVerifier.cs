namespace Mirvane.ScoreServer.Verification;

/// <summary>Whether a replay reproduces the claim, and when not, why (the reason goes back to the player).</summary>
public sealed record Verdict(bool Accepted, string Reason)
{
    public static Verdict Accept() => new(true, "");
    public static Verdict Refuse(string reason) => new(false, reason);
}

/// <summary>
/// Plays a submitted replay on the server's own copy of the song and content, and says whether it
/// lands on the claimed board with the claimed score. Called on the verification workers, never on
/// a request thread. A replay that does not parse is a refusal, not an exception.
/// </summary>
public interface IReplayVerifier
{
    Verdict Verify(byte[] replay, RunClaim claim, CancellationToken ct);
}

/// <summary>The verifier of a server that cannot replay runs: it keeps the boards honest by accepting none.</summary>
public sealed class RefusingVerifier : IReplayVerifier
{
    public const string Reason = "replay verification is not available on this server";

    public Verdict Verify(byte[] replay, RunClaim claim, CancellationToken ct) => Verdict.Refuse(Reason);
}
