using System.Collections;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Services;

namespace Mirvane.Game.Social;

/// <summary>How far the connection to a score database got.</summary>
internal enum FirebaseStatus { INIT = 0, READY = 1, FAILED = 2 }

/// <summary>
/// The player's profile and the friends' profiles the leaderboards rank, and the bookkeeping of
/// best scores with their running total. The profile is the local one (a name and an account id
/// made on this machine); there is no social login and no friend source, so the friends list
/// stays empty. The update maps the profile builds wait in <see cref="Updates"/> for a sender.
/// </summary>
internal sealed class CoreUser : GameService
{
    /// <summary>Update maps kept for a sender (the newest last); the oldest go beyond this many.</summary>
    public const int UpdatesKept = 64;

    public UserEntry? user;
    public List<UserEntry> friendList = new();
    public bool loadedFriend;
    public FirebaseStatus firebaseStatus = FirebaseStatus.INIT;

    /// <summary>The friends' scores are in.</summary>
    public event Action? FriendsLoaded;
    /// <summary>A profile has signed in.</summary>
    public event Action? LoggedIn;

    readonly List<Dictionary<string, object>> updates = new();
    public IReadOnlyList<Dictionary<string, object>> Updates => updates;
    /// <summary>The lists the leaderboard loaded for the board it showed last.</summary>
    public BoardLists Boards { get; } = new();

    public bool IsSignedIn => user != null;

    protected override void Awake()
    {
        // A local profile made before signs in at once.
        if (Game.Settings.ProfileId.Length > 0) SignInLocal();
    }

    /// <summary>Makes (or renames) the local profile and signs it in; false for an empty name.</summary>
    public bool CreateLocalProfile(string name)
    {
        if (!Game.Settings.SetProfileName(name, DateTime.Now)) return false;
        if (user != null)
        {
            user.name = Game.Settings.ProfileName;
            user.SaveProfiles();
        }
        else SignInLocal();
        return true;
    }

    void SignInLocal()
    {
        var s = Game.Settings;
        string id = s.ProfileId;
        user = new UserEntry
        {
            auId = id,
            name = s.ProfileName,
            profileKey = "/Users/" + id,
            createdDate = s.ProfileCreated,
            Holder = this,
        };
        firebaseStatus = FirebaseStatus.READY;
        Log.Info($"[CoreUser] signed in as {user.name} ({id})");
        // The scores are there before anyone hears of the sign-in; a catalogue still loading brings them a frame later.
        if (Game.Catalogue.songList.Count > 0) RebuildMyScores();
        else StartCoroutine(UpdateMyScores());
        LoggedIn?.Invoke();
    }

    /// <summary>
    /// A new score of <paramref name="songId"/>: its best score and the total of the catalogue's
    /// best scores are stored; a signed-in profile gets them too. Answers the profile's update
    /// paths (what a score server is sent with the run), null without a profile or for a local song.
    /// </summary>
    public Dictionary<string, object>? ReportScore(int score, string songId)
    {
        var catalogue = Game.Catalogue.songList;
        int total = Game.Progress.StoreBestAndTotal(songId, score, catalogue.Keys);
        if (user != null && catalogue.ContainsKey(songId))
            return user.SaveScores(Util.SongToBoardId(songId), Game.Progress.GetBestScore(songId), total);
        return null;
    }

    public void FacebookLogin() => Log.Info("[CoreUser] Facebook login is disabled or dependencies are missing.");

    /// <summary>With no friend source, a reload asked for (or one after a first load) finishes at once.</summary>
    public void ReloadFriends(bool force)
    {
        if ((force || loadedFriend) && friendList.Count == 0) CompletedLoadFriend();
    }

    void CompletedLoadFriend()
    {
        loadedFriend = true;
        FriendsLoaded?.Invoke();
    }

    /// <summary>
    /// The signed-in profile (with a score on the board) and every friend with one, highest
    /// first; each gets its 1-based place on that board in its ranks.
    /// </summary>
    public List<UserEntry> GetFriendList(string boardId)
    {
        var list = new List<UserEntry>();
        if (user != null && user.scores.ContainsKey(boardId)) list.Add(user);
        foreach (var f in friendList)
            if (f.scores.ContainsKey(boardId) && f != user) list.Add(f);
        // Stable: equal scores keep the order they came in.
        var sorted = list.OrderByDescending(e => e.scores[boardId]).ToList();
        for (int i = 0; i < sorted.Count; i++) sorted[i].ranks[boardId] = i + 1;
        return sorted;
    }

    /// <summary>The progress as a profile's backup holds it.</summary>
    public string GetGameData()
    {
        var progress = Game.Progress;
        var open = Game.Catalogue.songList.Values.Where(s => progress.GetSongType(s.path, s.type) == SongType.OPEN);
        return progress.GetGameData(open, board => user?.scores.ContainsKey(board) ?? false, Array.Empty<KeyValuePair<string, int>>());
    }

    /// <summary>Rebuilds the profile's scores from the open catalogue songs' best scores (a frame later; not before the catalogue is there).</summary>
    IEnumerator UpdateMyScores()
    {
        yield return null;
        if (user == null || Game.Catalogue.songList.Count == 0) yield break;
        RebuildMyScores();
    }

    void RebuildMyScores()
    {
        if (user == null) return;
        var progress = Game.Progress;
        user.scores.Clear();
        int total = 0;
        foreach (var s in Game.Catalogue.songList.Values)
        {
            if (progress.GetSongType(s.path, s.type) != SongType.OPEN) continue;
            int best = progress.GetBestScore(s.path);
            if (best <= 0) continue;
            user.scores[Util.SongToBoardId(s.path)] = best;
            total += best;
        }
        user.scores[UserEntry.TotalBoard] = total;
        user.SaveProfiles();
    }

    internal void Send(Dictionary<string, object> update)
    {
        updates.Add(update);
        if (updates.Count > UpdatesKept) updates.RemoveAt(0);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        Game.Settings.SavePreferences();
        if (user != null)
        {
            user.Backup(GetGameData(), Game.Settings.GetLanguageID(), DateTime.Now, Application.Version);
            Game.Settings.ClearProfileCreated();
        }
    }

    protected override void OnApplicationQuit() => Game.Settings.SavePreferences();
}
