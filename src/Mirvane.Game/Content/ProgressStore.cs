using Mirvane.Engine;
using Mirvane.Game.Services;

namespace Mirvane.Game.Content;

/// <summary>
/// The player's progress in the preferences: scores and stars per song, open and selected
/// songs, balls and themes, the diamond balance and the current song. Every read goes to the
/// preferences, so a write by one screen is seen at once by every other. The root holds the one instance.
/// </summary>
internal sealed partial class ProgressStore : GameService
{
    public const int DefaultDiamonds = 15;
    public const int DebugDiamonds = 2000;
    /// <summary>Preference key of the chosen ball.</summary>
    public const string SelectedBallKey = "selected_ball";
    public const string DiamondsKey = "diamonds";
    public const string ReviveKey = "revive", RetryKey = "retry", PerfectRecordKey = "perfect_count", PlayCountKey = "PlayCount";

    /// <summary>One gradient per ball; the length is the number of balls.</summary>
    public Gradient[] ballGradient = Array.Empty<Gradient>();
    public List<IAchievementRecord> achievementList = new();
    /// <summary>Cached theme order (see <see cref="GetThemeArray"/>).</summary>
    public int[]? themeArray;

    /// <summary>Raised with the name of each achievement rule a change may have met ("UNLOCK_SONG_5", ...); the achievements listen.</summary>
    public event Action<string>? AchievementCheck;

    /// <summary>Asks the achievements to look at the rule <paramref name="type"/> again (a result, a purchase).</summary>
    public void CheckAchievement(string type) => AchievementCheck?.Invoke(type);

    SongCatalogue? subscribedCatalogue;
    bool isOwn;

    protected override void Awake() => isOwn = this.StaysAsRootsOwn(static g => g.Progress);

    protected override void Start()
    {
        if (!isOwn) return;
        if (Game.Catalogue.IsAlive())
        {
            subscribedCatalogue = Game.Catalogue;
            subscribedCatalogue.onSongListLoaded += UpdateAchievement;
        }
        if (Game.Settings.isDebug) StoreDiamonds(DebugDiamonds);
    }

    protected override void OnDestroy()
    {
        if (subscribedCatalogue != null) subscribedCatalogue.onSongListLoaded -= UpdateAchievement;
        subscribedCatalogue = null;
    }

    // ---- scores and versions ---------------------------------------------------------------

    public int GetBestScore(string id) => Prefs.GetInt(BestScoreKey(id), 0);
    public void SetBestScore(int score, string id) => Prefs.SetInt(BestScoreKey(id), score);
    public int GetBestStars(string id) => Prefs.GetInt(BestStarsKey(id), 0);
    public void SetBestStars(int stars, string id) => Prefs.SetInt(BestStarsKey(id), stars);

    // The song list reads these as its rows scroll into sight: each song's key is made once.
    readonly Dictionary<string, string> bestScoreKeys = new(StringComparer.Ordinal), bestStarsKeys = new(StringComparer.Ordinal);

    string BestScoreKey(string id) => KeyOf(bestScoreKeys, "bestscore", id);
    string BestStarsKey(string id) => KeyOf(bestStarsKeys, "beststars", id);

    static string KeyOf(Dictionary<string, string> made, string prefix, string id)
    {
        if (!made.TryGetValue(id, out var key)) made[id] = key = prefix + id;
        return key;
    }
    public int GetSongVersion(string id) => Prefs.GetInt("v" + id, 0);
    public void SetSongVersion(string id, int version) => Prefs.SetInt("v" + id, version);

    // ---- current song ------------------------------------------------------------------------

    public void SetCurrentSong(string id) => Prefs.SetString("current_song", id);

    /// <summary>
    /// The song last opened: from the local list, else the catalogue; when neither holds it, the
    /// first open catalogue song, else the first local song, else null.
    /// </summary>
    public Song? GetCurrentSong()
    {
        var store = Game.Catalogue;
        if (!store.IsAlive()) return null;
        var id = Prefs.GetString("current_song", "");
        if (store.localSongList.TryGetValue(id, out var local)) return local;
        if (store.songList.TryGetValue(id, out var song)) return song;
        foreach (var item in store.songList.Values)
            if (item.type == nameof(SongType.OPEN)) return item;
        foreach (var item in store.localSongList.Values) return item;
        return null;
    }

    // ---- songs -------------------------------------------------------------------------------

    /// <summary>
    /// The song's unlock state: the stored name, else <paramref name="def"/> (the catalogue's type);
    /// everything is open while <see cref="Tuning.UnlockAllSongs"/> is set.
    /// </summary>
    public SongType GetSongType(string id, string def)
    {
        if (Game.Tuning.UnlockAllSongs != 0) return SongType.OPEN;
        var text = Prefs.GetString(id, def);
        if (string.IsNullOrEmpty(text)) text = def;
        if (TryParseSongType(text, out var type)) return type;
        if (text != def && TryParseSongType(def, out type))
        {
            Log.Warning($"[CoreData] unknown song state '{text}' for '{id}', using '{def}'");
            return type;
        }
        // An unreadable state must not open a song.
        Log.Warning($"[CoreData] unknown song state '{text}' for '{id}', treated as LOCK");
        return SongType.LOCK;
    }

    static bool TryParseSongType(string? text, out SongType type)
        => Enum.TryParse(text, false, out type) && Enum.IsDefined(type) && type.ToString() == text;

    /// <summary>Number of open songs, counted over the catalogue the first time and stored.</summary>
    public int SongUnlockCount()
    {
        int stored = Prefs.GetInt("SongUnlockCount", 0);
        if (stored != 0) return stored;
        int count = 0;
        if (Game.Catalogue.IsAlive())
            foreach (var item in Game.Catalogue.songList.Values)
                if (GetSongType(item.path, item.type) == SongType.OPEN) count++;
        Prefs.SetInt("SongUnlockCount", count);
        return count;
    }

    /// <summary>Marks a song open (once), reports it, counts it and gives it its theme.</summary>
    public void SetOpenSong(string id, bool achievement)
    {
        if (Prefs.GetString(id, "") == nameof(SongType.OPEN)) return;
        Song? song = null;
        if (Game.Catalogue.IsAlive()) Game.Catalogue.songList.TryGetValue(id, out song);
        int price = song != null && song.type == nameof(SongType.LOCK) ? song.diamonds : 0;
        Game.Analytics.Item_Buy(BuyType.SONG, song?.name ?? id, price, id);
        // Count before storing, so a first count does not already include this song.
        int count = SongUnlockCount();
        Prefs.SetString(id, nameof(SongType.OPEN));
        Prefs.SetInt("SongUnlockCount", count + 1);
        if (achievement)
        {
            AchievementCheck?.Invoke("UNLOCK_SONG_5");
            AchievementCheck?.Invoke("UNLOCK_SONG_10");
            AchievementCheck?.Invoke("UNLOCK_SONG_ALL");
        }
        Game.Attribution.TrackLvl();
        SetSelectedThemeBySong(id, false);
    }

    // ---- balls -------------------------------------------------------------------------------

    public bool IsOpenBall(int id)
        => Game.Tuning.UnlockAllSongs == 1 || id == 0 || Prefs.GetString("balls", "").Contains("," + id + ",", StringComparison.Ordinal);

    public void SetOpenBall(int id, bool achievement)
    {
        if (IsOpenBall(id)) return;
        Game.Analytics.Item_Buy(BuyType.BALL, id.ToString(), Game.Tuning.CharacterPrice, id.ToString());
        Prefs.SetString("balls", Prefs.GetString("balls", "") + "," + id + ",");
        if (!achievement) return;
        AchievementCheck?.Invoke("UNLOCK_BALL_5");
        AchievementCheck?.Invoke("UNLOCK_BALL_10");
        AchievementCheck?.Invoke("UNLOCK_BALL_ALL");
    }

    public int GetSelectedBall() => Prefs.GetInt(SelectedBallKey, 0);

    public void SetSelectedBall(int id)
    {
        if (id != GetSelectedBall()) Game.Analytics.Item_Usage(BuyType.BALL, id.ToString());
        Prefs.SetInt(SelectedBallKey, id);
    }

    // ---- themes ------------------------------------------------------------------------------

    public bool IsOpenTheme(int id)
        => Game.Tuning.UnlockAllSongs == 1 || id == Game.Tuning.DefaultTheme || id == 0
           || Prefs.GetString("themes", "").Contains("," + id + ",", StringComparison.Ordinal);

    public void SetOpenTheme(int id, bool achievement)
    {
        if (IsOpenTheme(id)) return;
        Prefs.SetString("themes", Prefs.GetString("themes", "") + "," + id + ",");
        if (!achievement) return;
        AchievementCheck?.Invoke("UNLOCK_THEME_2");
        AchievementCheck?.Invoke("UNLOCK_THEME_ALL");
    }

    /// <summary>
    /// The theme of a song (or, with no song id, the global choice): the forced theme, else the
    /// stored one when the theme order holds it (else the order's first), else a random theme of
    /// the order, stored for the song.
    /// </summary>
    public int GetSelectedTheme(string? songID)
    {
        if (Game.Settings.forceTheme >= 0) return Game.Settings.forceTheme;
        var order = GetThemeArray();
        var key = (songID ?? "") + "selected_theme";
        if (Prefs.HasKey(key))
        {
            int value = Prefs.GetInt(key, Prefs.GetInt("selected_theme", Game.Tuning.DefaultTheme));
            return Array.IndexOf(order, value) >= 0 ? value : order[0];
        }
        int theme = order[Rng.Range(0, order.Length)];
        Prefs.SetInt(key, theme);
        return theme;
    }

    /// <summary>
    /// The theme the next level of <paramref name="songID"/> plays in: the forced theme, else the one
    /// the player chose in the theme list once they chose one (and own it), else the song's own.
    /// </summary>
    public int GetLevelTheme(string? songID)
    {
        if (Game.Settings.forceTheme >= 0) return Game.Settings.forceTheme;
        if (Prefs.HasKey("selected_theme"))
        {
            int chosen = Prefs.GetInt("selected_theme", Game.Tuning.DefaultTheme);
            if (IsOpenTheme(chosen) && Array.IndexOf(GetThemeArray(), chosen) >= 0) return chosen;
        }
        return GetSelectedTheme(songID);
    }

    public void SetSelectedTheme(int id)
    {
        if (id != GetSelectedTheme(null)) Game.Analytics.ChangeTheme(id + 1);
        Prefs.SetInt("selected_theme", id);
    }

    /// <summary>Gives the song its theme: each theme of the order goes to two unlocked songs in a row.</summary>
    public void SetSelectedThemeBySong(string songID, bool isLocal)
    {
        int count = SongUnlockCount();
        int a = count - 1;
        var order = GetThemeArray();
        int l = order.Length;
        // C# % and / truncate toward zero, so a = -1 gives index 0.
        int index = !isLocal || count <= 2 * l ? (a % (2 * l)) / 2 : Rng.Range(0, l);
        Prefs.SetInt(songID + "selected_theme", order[index]);
    }

    /// <summary>The order in which themes are handed to songs: a shuffle of 0..n−1 made once per install.</summary>
    public int[] GetThemeArray()
    {
        int n = ThemeCount();
        if (themeArray != null && themeArray.Length == n) return themeArray;
        themeArray = LoadThemeArray(n);
        return themeArray;
    }

    int ThemeCount() => Math.Max(1, Game.Settings.totalThemes);

    static int[] LoadThemeArray(int n)
    {
        var text = Prefs.GetString("ThemeArray", "");
        if (!string.IsNullOrEmpty(text))
        {
            var parts = text.Split(',');
            var parsed = new int[parts.Length];
            bool ok = true;
            for (int i = 0; i < parts.Length && ok; i++) ok = int.TryParse(parts[i], out parsed[i]);
            if (ok) return parsed;
            Log.Warning($"[CoreData] ThemeArray '{text}' is damaged; making a new order");
        }
        var order = ShuffledOrder(n);
        Prefs.SetString("ThemeArray", string.Join(",", order));
        return order;
    }

    /// <summary>0..n−1 in a uniformly random order (each swap draws from the places not yet fixed).</summary>
    internal static int[] ShuffledOrder(int n)
    {
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        for (int i = 0; i < n; i++)
        {
            int r = Rng.Range(i, n);
            (order[i], order[r]) = (order[r], order[i]);
        }
        return order;
    }

    // ---- art ---------------------------------------------------------------------------------

    /// <summary>Where ball materials and theme pictures come from; null until the rendering side gives one.</summary>
    public IArtLibrary? Art { get; set; }

    /// <summary>The material of the selected ball ("BallMaterials/" + (ball + 1)).</summary>
    public Material? GetBallMaterial()
    {
        var path = "BallMaterials/" + (GetSelectedBall() + 1);
        var m = Art?.LoadMaterial(path);
        if (m == null) Log.Warning($"[Util] material '{path}' not found");
        return m;
    }

    /// <summary>The disc picture of the song's theme ("ThemeDisk/" + theme).</summary>
    public Texture2D? GetThemeDisk(string songID)
    {
        var path = "ThemeDisk/" + GetSelectedTheme(songID);
        var t = Art?.LoadTexture(path);
        if (t == null) Log.Warning($"[Util] picture '{path}' not found");
        return t;
    }

    // ---- diamonds ------------------------------------------------------------------------------

    /// <summary>The stored balance (read from the preferences, so an open booking sees its own change).</summary>
    public int GetDiamonds() => Prefs.GetInt(DiamondsKey, DefaultDiamonds);

    /// <summary>
    /// Stores the balance. Diamonds move through the wallet (<see cref="Economy.Wallet"/>), which
    /// reports and announces each change; this is its storage (and a test's starting balance).
    /// </summary>
    public void StoreDiamonds(int balance) => Prefs.SetInt(DiamondsKey, balance);

    // ---- bookings and counters ---------------------------------------------------------------

    /// <summary>
    /// Groups the writes made until it is committed: they are stored together or not at all, so a
    /// crash in the middle of a booking leaves the old state or the new one.
    /// </summary>
    public PrefsTransaction BeginBooking() => Prefs.BeginTransaction();

    /// <summary>Continues used over all runs ("revive", the achievements count them).</summary>
    public int ReviveCount => Prefs.GetInt(ReviveKey, 0);
    public void AddRevives(int continues) => Prefs.SetInt(ReviveKey, ReviveCount + continues);

    /// <summary>Results reached after a replay without a continue ("retry").</summary>
    public int RetryCount => Prefs.GetInt(RetryKey, 0);
    public void AddRetry() => Prefs.SetInt(RetryKey, RetryCount + 1);

    /// <summary>The longest Perfect streak ever ("perfect_count").</summary>
    public int PerfectRecord => Prefs.GetInt(PerfectRecordKey, 0);
    public void SetPerfectRecord(int streak) => Prefs.SetInt(PerfectRecordKey, streak);

    /// <summary>Runs started from the beginning, continues not counted ("PlayCount").</summary>
    public int PlayCount => Prefs.GetInt(PlayCountKey, 0);
    public void CountPlay() => Prefs.SetInt(PlayCountKey, PlayCount + 1);

    // ---- achievements --------------------------------------------------------------------------

    public void UpdateAchievement()
    {
        foreach (var a in achievementList) a.UpdateStatus(true);
    }

    /// <summary>True when the new-challenge achievement is unlocked or received; false without one.</summary>
    public bool CheckNewChallenge()
    {
        foreach (var a in achievementList)
            if (a.isNewChallenge) return a.IsUnlockedOrReceived;
        return false;
    }
}
