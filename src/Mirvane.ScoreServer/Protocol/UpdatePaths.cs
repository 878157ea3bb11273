using System.Text.Json;

namespace Mirvane.ScoreServer;

/// <summary>What a run's update paths claim: the song board, its score, and the total the game counted.</summary>
public sealed record RunClaim(string AccountId, string Board, long Score, long ClaimedTotal);

/// <summary>
/// Reads the update paths the game builds when it saves a score: "/LeaderBoards/{board}/{account}"
/// and "/LeaderBoards/Total/{account}", and, under the profile's key, ".../score/{board}" and
/// ".../score/Total" with the same two values. The paths and values are taken exactly as the game
/// sends them; anything that contradicts itself is refused.
/// </summary>
public static class UpdatePaths
{
    public const int MaxPaths = 32;
    public const int MaxPathLength = 256;
    const string Boards = "/LeaderBoards/";

    public static RunClaim Read(Dictionary<string, JsonElement>? paths, string accountId, out string? error)
    {
        error = null;
        if (paths == null || paths.Count == 0) { error = "paths are missing"; return null!; }
        if (paths.Count > MaxPaths) { error = $"more than {MaxPaths} paths"; return null!; }
        string? board = null; long score = 0; long? total = null;
        foreach (var (path, value) in paths)
        {
            if (path.Length > MaxPathLength) { error = $"a path is longer than {MaxPathLength} characters"; return null!; }
            if (!path.StartsWith(Boards, StringComparison.Ordinal)) continue;
            var parts = path[Boards.Length..].Split('/');
            if (parts.Length != 2 || !Validation.IsBoardId(parts[0])) { error = $"\"{path}\" is not a board path"; return null!; }
            if (parts[1] != accountId) { error = $"\"{path}\" names another account than the token's"; return null!; }
            if (!TryScore(value, out long v)) { error = $"\"{path}\" holds no whole score"; return null!; }
            if (parts[0] == Storage.ScoreStore.TotalBoard) { total = v; continue; }
            if (board != null) { error = "a run is on one song board, and these paths name two"; return null!; }
            board = parts[0]; score = v;
        }
        if (board == null) { error = $"no \"{Boards}<board>/{accountId}\" path"; return null!; }
        if (total == null) { error = $"no \"{Boards}Total/{accountId}\" path"; return null!; }
        if (total < score) { error = "the total is below the run's score"; return null!; }
        foreach (var (path, value) in paths)
        {
            if (path.StartsWith(Boards, StringComparison.Ordinal)) continue;
            long? expected = path.EndsWith("/score/" + board, StringComparison.Ordinal) ? score
                : path.EndsWith("/score/" + Storage.ScoreStore.TotalBoard, StringComparison.Ordinal) ? total : null;
            if (expected == null) continue;
            if (!TryScore(value, out long v) || v != expected)
            { error = $"\"{path}\" disagrees with the leaderboard paths"; return null!; }
        }
        return new RunClaim(accountId, board, score, total.Value);
    }

    static bool TryScore(JsonElement value, out long score)
    {
        score = 0;
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out score) && score >= 0 && score <= int.MaxValue;
    }
}
