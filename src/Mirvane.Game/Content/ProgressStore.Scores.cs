using System.Text.Json;
using Mirvane.Engine;

namespace Mirvane.Game.Content;

/// <summary>One finished run as the player's own board keeps it; <paramref name="Replay"/> names its kept replay ("" when none is kept).</summary>
internal sealed record RunRecord(int Score, int Stars, float Accuracy, int LongestStreak, long Date, bool Continued, string Replay = "");

internal sealed partial class ProgressStore
{
    /// <summary>Board id of the sum of the best scores.</summary>
    public const string TotalBoard = "Total";
    /// <summary>Runs kept per song: the oldest that are not its best make room.</summary>
    public const int RunsKeptPerSong = 200;
    /// <summary>Replays kept per song: those of its best runs, and of its latest ones (the others are let go).</summary>
    public const int ReplaysKeptBest = 5, ReplaysKeptLatest = 3;
    /// <summary>A replay larger than this is not kept beside its run (30 minutes of window play at 144 fps is about 2.4 MB).</summary>
    public const int MaxKeptReplayBytes = 4 << 20;
    const string RunsKey = "runhistory";
    const string RunReplayKey = "runreplay";

    /// <summary>
    /// Stores <paramref name="score"/> as the best of <paramref name="songId"/> (a lower one never
    /// replaces a better) and the sum of the catalogue songs' best scores as the best of "Total",
    /// together. Returns the total.
    /// </summary>
    public int StoreBestAndTotal(string songId, int score, IEnumerable<string> catalogueSongIds)
    {
        using var booking = BeginBooking();
        if (score > GetBestScore(songId)) SetBestScore(score, songId);
        int total = 0;
        foreach (var id in catalogueSongIds) total += GetBestScore(id);
        SetBestScore(total, TotalBoard);
        booking.Commit();
        return total;
    }

    /// <summary>
    /// The progress preferences as one JSON object, for a profile's backup: the fixed keys, then
    /// for each open catalogue song its best stars and (when the profile has no score on its
    /// board) its song type, then each achievement's status.
    /// </summary>
    public string GetGameData(IEnumerable<Song> openSongs, Func<string, bool> boardHasScore, IEnumerable<KeyValuePair<string, int>> achievements)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var key in new[] { "noads", "bonus_fb_login", "bonus_sharing", "diamonds" }) w.WriteNumber(key, Prefs.GetInt(key));
            w.WriteString("themes", Prefs.GetString("themes"));
            w.WriteNumber("selected_theme", Prefs.GetInt("selected_theme"));
            w.WriteString("balls", Prefs.GetString("balls"));
            w.WriteNumber("selected_ball", Prefs.GetInt(SelectedBallKey));
            w.WriteNumber("RateLater", Prefs.GetInt("RateLater"));
            w.WriteNumber("dailygift_number", Prefs.GetInt("dailygift_number"));
            w.WriteString("dailygift_date", Prefs.GetString("dailygift_date"));
            foreach (var key in new[] { "retry", "revive", "istop1", "perfect_count" }) w.WriteNumber(key, Prefs.GetInt(key));
            foreach (var song in openSongs)
            {
                w.WriteNumber("beststars" + song.path, GetBestStars(song.path));
                if (!boardHasScore(Util.SongToBoardId(song.path))) w.WriteString(song.path, Prefs.GetString(song.path, song.type));
            }
            foreach (var (type, status) in achievements) w.WriteNumber("achie_" + type, status);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    // ---- the player's own runs -------------------------------------------------------------

    /// <summary>
    /// Keeps a finished run of <paramref name="songId"/>, with its replay when given; the song's
    /// oldest runs beyond the limit go, never its best. Replays are kept for the song's
    /// <see cref="ReplaysKeptBest"/> best runs and <see cref="ReplaysKeptLatest"/> latest ones; the
    /// others' are let go. All in one transaction. Returns the record as kept.
    /// </summary>
    public RunRecord AddRun(string songId, RunRecord run, byte[]? replay = null)
    {
        using var tx = Prefs.BeginTransaction();
        if (replay is { Length: > 0 } && replay.Length <= MaxKeptReplayBytes)
        {
            run = run with { Replay = Guid.NewGuid().ToString("N")[..16] };
            Prefs.SetString(ReplayKey(songId, run.Replay), Convert.ToBase64String(replay));
        }
        else if (replay is { Length: > MaxKeptReplayBytes }) Log.Warning($"[CoreData] the replay of a run of '{songId}' is {replay.Length} bytes: not kept");
        var runs = GetRuns(songId);
        runs.Add(run);
        while (runs.Count > RunsKeptPerSong)
        {
            int best = BestIndex(runs);
            int gone = best == 0 ? 1 : 0;
            if (runs[gone].Replay.Length > 0) Prefs.DeleteKey(ReplayKey(songId, runs[gone].Replay));
            runs.RemoveAt(gone);
        }
        LetReplaysGo(songId, runs);
        Prefs.SetString(RunsKey + songId, JsonSerializer.Serialize(runs));
        tx.Commit();
        // The new run is the latest: it keeps its replay.
        return runs[^1];
    }

    // Only the best and the latest runs keep their replays.
    static void LetReplaysGo(string songId, List<RunRecord> runs)
    {
        var keep = new HashSet<int>();
        var byScore = Enumerable.Range(0, runs.Count).Where(i => runs[i].Replay.Length > 0)
            .OrderByDescending(i => runs[i].Score).ThenByDescending(i => i).ToList();
        foreach (var i in byScore.Take(ReplaysKeptBest)) keep.Add(i);
        foreach (var i in byScore.OrderByDescending(i => i).Take(ReplaysKeptLatest)) keep.Add(i);
        foreach (var i in byScore)
        {
            if (keep.Contains(i)) continue;
            Prefs.DeleteKey(ReplayKey(songId, runs[i].Replay));
            runs[i] = runs[i] with { Replay = "" };
        }
    }

    static string ReplayKey(string songId, string id) => RunReplayKey + songId + "#" + id;

    /// <summary>The replay kept with <paramref name="run"/> of <paramref name="songId"/>; null when none is kept, or it is damaged (logged).</summary>
    public byte[]? GetRunReplay(string songId, RunRecord run)
    {
        if (run.Replay.Length == 0) return null;
        string text = Prefs.GetString(ReplayKey(songId, run.Replay), "");
        if (text.Length == 0)
        {
            Log.Warning($"[CoreData] the replay kept with a run of '{songId}' is missing");
            return null;
        }
        try { return Convert.FromBase64String(text); }
        catch (FormatException)
        {
            Log.Warning($"[CoreData] the replay kept with a run of '{songId}' is damaged; it counts as none");
            return null;
        }
    }

    static int BestIndex(List<RunRecord> runs)
    {
        int best = 0;
        for (int i = 1; i < runs.Count; i++)
            if (runs[i].Score > runs[best].Score) best = i;
        return best;
    }

    /// <summary>The kept runs of <paramref name="songId"/>, oldest first; a damaged list reads as none (and is logged).</summary>
    public List<RunRecord> GetRuns(string songId)
    {
        string text = Prefs.GetString(RunsKey + songId, "");
        if (text.Length == 0) return new List<RunRecord>();
        try
        {
            var runs = JsonSerializer.Deserialize<List<RunRecord>>(text) ?? new List<RunRecord>();
            runs.RemoveAll(static r => r is null);
            // A record written without a replay name (or with a null one) has no replay.
            for (int i = 0; i < runs.Count; i++)
                if (runs[i].Replay is null) runs[i] = runs[i] with { Replay = "" };
            return runs;
        }
        catch (JsonException e)
        {
            Log.Warning($"[CoreData] the runs kept for '{songId}' cannot be read ({e.Message}); they count as none");
            return new List<RunRecord>();
        }
    }
}
