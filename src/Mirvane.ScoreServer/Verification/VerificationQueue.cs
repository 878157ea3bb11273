using System.Threading.Channels;
using Mirvane.ScoreServer.Storage;

namespace Mirvane.ScoreServer.Verification;

public sealed record Submission(Profile Profile, string RunId, RunClaim Claim, string PathsJson, byte[] Replay);

public abstract record Outcome
{
    public sealed record Accepted(AcceptedRun Run) : Outcome;
    public sealed record Refused(string Reason) : Outcome;
}

/// <summary>
/// A bounded line of submissions and a fixed number of workers that verify and keep them. A full
/// line turns the next submission away at once, so a burst costs the workers' time and nothing
/// else: reads are served on the request threads meanwhile. The worker, not the request, writes
/// the accepted run, so a client that hangs up does not change what is kept.
/// </summary>
public sealed class VerificationQueue : IHostedService
{
    readonly Channel<(Submission Submission, TaskCompletionSource<Outcome> Done)> line;
    readonly IReplayVerifier verifier;
    readonly ScoreStore store;
    readonly ILogger<VerificationQueue> log;
    readonly int workers;
    readonly CancellationTokenSource stopping = new();
    Task[] running = [];

    public VerificationQueue(ServerSettings settings, IReplayVerifier verifier, ScoreStore store, ILogger<VerificationQueue> log)
    {
        line = Channel.CreateBounded<(Submission, TaskCompletionSource<Outcome>)>(
            new BoundedChannelOptions(settings.VerifyQueue) { FullMode = BoundedChannelFullMode.Wait, SingleReader = settings.VerifyWorkers == 1 });
        this.verifier = verifier;
        this.store = store;
        this.log = log;
        workers = settings.VerifyWorkers;
    }

    /// <summary>The verdict to come, or null when the line is full.</summary>
    public Task<Outcome>? TryEnqueue(Submission submission)
    {
        var done = new TaskCompletionSource<Outcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        return line.Writer.TryWrite((submission, done)) ? done.Task : null;
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        running = Enumerable.Range(0, workers).Select(_ => Task.Run(WorkAsync)).ToArray();
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        line.Writer.TryComplete();
        await stopping.CancelAsync();
        await Task.WhenAll(running).WaitAsync(cancellationToken).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
    }

    async Task WorkAsync()
    {
        await foreach (var (submission, done) in line.Reader.ReadAllAsync())
        {
            if (stopping.IsCancellationRequested) { done.TrySetCanceled(); continue; }
            try
            {
                done.TrySetResult(await VerifyAndKeepAsync(submission));
            }
            catch (Exception e)
            {
                log.LogError(e, "[ScoreServer] verifying run {RunId} failed", submission.RunId);
                done.TrySetException(e);
            }
        }
    }

    async Task<Outcome> VerifyAndKeepAsync(Submission s)
    {
        Verdict verdict;
        try
        {
            verdict = verifier.Verify(s.Replay, s.Claim, stopping.Token);
        }
        catch (OperationCanceledException) { throw; }
        catch (Exception e)
        {
            // A replay that trips the simulation is the replay's fault, not a reason to lose the worker.
            log.LogWarning("[ScoreServer] run {RunId}: the replay could not be played ({Error})", s.RunId, e.GetType().Name);
            verdict = Verdict.Refuse("the replay could not be played");
        }
        if (!verdict.Accepted)
        {
            log.LogInformation("[ScoreServer] run {RunId} on {Board} refused: {Reason}", s.RunId, s.Claim.Board, verdict.Reason);
            return new Outcome.Refused(verdict.Reason);
        }
        var kept = await store.AcceptRunAsync(s.Profile.Id, s.RunId, s.Claim.Board, s.Claim.Score, s.Claim.ClaimedTotal, s.PathsJson, s.Replay);
        log.LogInformation("[ScoreServer] run {RunId} on {Board} accepted: {Score}{Duplicate}", s.RunId, s.Claim.Board, s.Claim.Score,
            kept.Duplicate ? " (already kept)" : "");
        return new Outcome.Accepted(kept);
    }
}
