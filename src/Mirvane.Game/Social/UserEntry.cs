using System.Globalization;

namespace Mirvane.Game.Social;

/// <summary>
/// A player's profile as a score database holds it. The update maps built here are that
/// database's wire format: a path and its value, exactly as listed.
/// </summary>
internal sealed class UserEntry
{
    public string auId = "";
    public string fbId = "";
    public string name = "";
    public string photoUrl = "";
    /// <summary>Best score per board id, plus "Total".</summary>
    public Dictionary<string, int> scores = new(StringComparer.Ordinal);
    /// <summary>1-based place per board id (0 = not placed).</summary>
    public Dictionary<string, long> ranks = new(StringComparer.Ordinal);
    public string gameData = "";
    public string createdDate = "";
    public string lastDate = "";
    public string lang = "";
    public string version = "";
    /// <summary>The path prefix of this profile in the database.</summary>
    public string profileKey = "";

    /// <summary>The profile holder whose friends rank this profile (set by the holder).</summary>
    internal CoreUser? Holder { get; set; }

    public const string TotalBoard = "Total";
    public const string DateFormat = "yyyy-MM-dd hh:mm:ss";

    /// <summary>The name, the social link (when there is one), every board's best score and the whole scores map.</summary>
    public Dictionary<string, object> SaveProfiles()
    {
        var update = new Dictionary<string, object>(StringComparer.Ordinal) { [profileKey + "/name"] = name };
        if (fbId.Length > 0)
        {
            update[profileKey + "/fbId"] = fbId;
            update["/Links/" + fbId] = auId;
        }
        foreach (var (board, score) in scores) update["/LeaderBoards/" + board + "/" + auId] = score;
        update[profileKey + "/score"] = new Dictionary<string, int>(scores, StringComparer.Ordinal);
        Holder?.Send(update);
        return update;
    }

    /// <summary>Stores the board's score and the total, builds their paths, then refreshes the places on that board and on "Total".</summary>
    public Dictionary<string, object> SaveScores(string boardId, int score, int total)
    {
        scores[boardId] = score;
        scores[TotalBoard] = total;
        var update = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["/LeaderBoards/" + boardId + "/" + auId] = score,
            ["/LeaderBoards/Total/" + auId] = total,
            [profileKey + "/score/" + boardId] = score,
            [profileKey + "/score/Total"] = total,
        };
        Holder?.Send(update);
        Holder?.GetFriendList(boardId);
        Holder?.GetFriendList(TotalBoard);
        return update;
    }

    /// <summary>The backup of the game data, language, last date and version; the created date once, then it is cleared.</summary>
    public Dictionary<string, object> Backup(string data, string language, DateTime now, string appVersion)
    {
        gameData = data;
        lang = language;
        lastDate = now.ToString(DateFormat, CultureInfo.InvariantCulture);
        version = appVersion;
        var update = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            [profileKey + "/gameData"] = gameData,
            [profileKey + "/lang"] = lang,
            [profileKey + "/lastDate"] = lastDate,
            [profileKey + "/version"] = version,
        };
        if (createdDate.Length > 0)
        {
            update[profileKey + "/createdDate"] = createdDate;
            createdDate = "";
        }
        Holder?.Send(update);
        return update;
    }

    /// <summary>The place on <paramref name="boardId"/>; refreshed first when there is none (or 0). 0 when not placed.</summary>
    public long GetMyRank(string boardId)
    {
        if (!ranks.TryGetValue(boardId, out long rank) || rank == 0)
        {
            SetMyRank(boardId);
            ranks.TryGetValue(boardId, out rank);
        }
        return rank;
    }

    /// <summary>Refreshes the places of <paramref name="boardId"/>.</summary>
    public void SetMyRank(string boardId) => Holder?.GetFriendList(boardId);

    /// <summary>The score on <paramref name="boardId"/>, 0 without one.</summary>
    public int ScoreOn(string boardId) => scores.TryGetValue(boardId, out int s) ? s : 0;
}
