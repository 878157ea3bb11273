using System.Security.Cryptography;
using System.Text.Json;
using Mirvane.Engine;
using Mirvane.Game.Content;

namespace Mirvane.Game.Social;

/// <summary>A run waiting for a score server's answer: its update paths and its replay, as they will be sent.</summary>
internal sealed record QueuedRun(string RunId, string Server, string AccountId, string Board, long Score,
    Dictionary<string, JsonElement> Paths, string Replay, long QueuedAt)
{
    public byte[] ReplayBytes() => Convert.FromBase64String(Replay);

    /// <summary>The id the server knows a run by: the SHA-256 of its replay file.</summary>
    public static string RunIdOf(byte[] replay) => Convert.ToHexString(SHA256.HashData(replay)).ToLowerInvariant();
}

/// <summary>
/// Runs not yet answered by the score server, kept in the preferences (key "score_queue", one
/// JSON list) so that they outlive a crash or a closed game. A run leaves only once the server
/// has answered it; sent again after a crash it counts once all the same, since the server knows
/// it by its run id. A damaged list is said so and set aside (key "score_queue_damaged").
/// </summary>
internal sealed class SubmissionQueue(AppSettings settings)
{
    public const string Key = AppSettings.ScoreQueueKey;
    public const string DamagedKey = AppSettings.ScoreQueueDamagedKey;
    /// <summary>Runs kept at most; past it the oldest goes, said in the log.</summary>
    public const int MaxRuns = 200;

    List<QueuedRun>? runs;

    public IReadOnlyList<QueuedRun> Runs => Load();

    public int Count => Load().Count;

    List<QueuedRun> Load()
    {
        if (runs != null) return runs;
        string text = settings.ScoreQueueText;
        runs = new List<QueuedRun>();
        if (text.Length == 0) return runs;
        try
        {
            var read = JsonSerializer.Deserialize<List<QueuedRun>>(text);
            if (read == null || read.Any(r => r == null || string.IsNullOrEmpty(r.RunId) || r.Paths == null || string.IsNullOrEmpty(r.Replay)))
                throw new JsonException("an entry lacks its run id, paths or replay");
            runs = read;
        }
        catch (JsonException e)
        {
            Log.Warning($"[Scores] the queue of unsent scores is damaged ({e.Message}): it is set aside and starts empty");
            settings.SetScoreQueueAside(text);
        }
        return runs;
    }

    /// <summary>Adds a run (a run id queued before stays as it is); false when it was there already.</summary>
    public bool Add(QueuedRun run)
    {
        var list = Load();
        if (list.Any(r => r.RunId == run.RunId && r.Server == run.Server)) return false;
        list.Add(run);
        while (list.Count > MaxRuns)
        {
            Log.Warning($"[Scores] more than {MaxRuns} scores wait to be sent: the oldest ({list[0].Board}, {list[0].Score}) is dropped");
            list.RemoveAt(0);
        }
        Store();
        return true;
    }

    /// <summary>The server has answered this run: it leaves the queue.</summary>
    public void Remove(string runId, string server)
    {
        if (Load().RemoveAll(r => r.RunId == runId && r.Server == server) > 0) Store();
    }

    void Store()
    {
        settings.StoreScoreQueue(runs!.Count == 0 ? "" : JsonSerializer.Serialize(runs));
    }
}
