using System.Globalization;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level.Replays;
using Mirvane.Game.Screens;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services;

namespace Mirvane.Game.Social;

/// <summary>Which list the leaderboard shows.</summary>
internal enum BoardTab { Friends, Global, Mine }

/// <summary>
/// What the leaderboard loaded for the board it showed last: opening it again for the same board
/// keeps the lists, another board starts them anew. It outlives the popup (the profile holder keeps it).
/// </summary>
internal sealed class BoardLists
{
    public string BoardId = "";
    public List<UserEntry>? FriendList, GlobalList;
    public bool LoadingFriend, LoadingGlobal;
    /// <summary>The player's place and score on the board as the score server has them (0 when it has none).</summary>
    public long OnlinePlace, OnlineScore;
    /// <summary>Why the server's list could not be read (shown under the list), or null.</summary>
    public string? FriendProblem, GlobalProblem;

    public void Reset(string boardId)
    {
        BoardId = boardId;
        FriendList = GlobalList = null;
        LoadingFriend = LoadingGlobal = false;
        OnlinePlace = OnlineScore = 0;
        FriendProblem = GlobalProblem = null;
    }
}

/// <summary>One row of a board: place (a badge for 1–3), name and score.</summary>
internal sealed class BoardItem : Behaviour
{
    public Image bg = null!;
    public Image rankBg = null!;
    public Text rankText = null!, nameText = null!, scoreText = null!;
    /// <summary>The avatar placeholder: a disc with the name's first letter (players have no pictures here).</summary>
    public Image avatarImage = null!;
    public Text avatarText = null!;
    public string photoUrl = "";
    /// <summary>A row of the player's own runs: watch its replay, save it as a file (shown while its replay is kept).</summary>
    public GameObject? watchButton, exportButton;
    /// <summary>Where the score sits with the buttons shown and without.</summary>
    public Vector2 scoreAt, scoreAtWithButtons;
    /// <summary>The name's left edge and width without the buttons (0: the name stays as it is).</summary>
    public float nameLeft, nameWidth;

    public static readonly Color[] PlaceColors = { Palette.Gold, new(0.78f, 0.82f, 0.9f, 1f), new(0.85f, 0.55f, 0.32f, 1f) };

    /// <summary>A row for <paramref name="name"/> at <paramref name="place"/> (1-based).</summary>
    public void Setup(string name, int score, long place, bool isMe)
    {
        nameText.Value = name;
        avatarImage.GameObject.SetActive(true);
        avatarText.Value = Initial(name);
        avatarImage.Color = AvatarColor(name);
        scoreText.Value = string.Format(CultureInfo.InvariantCulture, Localization.Get("SCORE_X"), score);
        bool badge = place is >= 1 and <= 3;
        rankBg.Color = badge ? PlaceColors[place - 1] : Palette.Chip;
        rankText.Value = place > 0 ? place.ToString(CultureInfo.InvariantCulture) : "--";
        rankText.Color = badge ? Palette.InkOnGold : Palette.Ink;
        bg.Color = isMe ? Palette.Violet.WithAlpha(0.45f) : Palette.Card;
        ShowReplayButtons(false);
    }

    /// <summary>The row's replay buttons (its run's replay is kept) on or off; the score makes room for them.</summary>
    public void ShowReplayButtons(bool on)
    {
        watchButton?.SetActive(on);
        exportButton?.SetActive(on);
        if (scoreText.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = on ? scoreAtWithButtons : scoreAt;
        // The name keeps its left edge and ends before the score.
        if (nameText.GetComponent<RectTransform>() is { } name && nameWidth > 0f)
        {
            float width = on ? nameWidth - 90f : nameWidth;
            name.SizeDelta = new Vector2(width, name.SizeDelta.Y);
            name.AnchoredPosition = new Vector2(nameLeft + width / 2f, name.AnchoredPosition.Y);
        }
    }

    /// <summary>The first letter of a name, upper case ("?" for none).</summary>
    public static string Initial(string name)
    {
        foreach (var rune in name.EnumerateRunes())
            if (System.Text.Rune.IsLetterOrDigit(rune)) return rune.ToString().ToUpperInvariant();
        return "?";
    }

    static readonly Color[] avatarColors =
    {
        new(0.45f, 0.36f, 0.85f, 1f), new(0.25f, 0.6f, 0.75f, 1f), new(0.8f, 0.4f, 0.55f, 1f),
        new(0.3f, 0.65f, 0.45f, 1f), new(0.85f, 0.55f, 0.25f, 1f), new(0.5f, 0.5f, 0.6f, 1f),
    };

    // One colour per name, the same on every start.
    static Color AvatarColor(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return avatarColors[h % (uint)avatarColors.Length];
    }

    /// <summary>The pinned row of the player: the score ("--" when not above 0) and the place ("--" without one).</summary>
    public void SetupMe(string name, int score, long rank)
    {
        Setup(name, score, rank, true);
        if (score <= 0) scoreText.Value = "--";
    }
}

/// <summary>
/// The leaderboard of one board (a song's board id or "Total"): the friends' and the global
/// lists of the profile holder, and the player's own best runs ("Mine"), with the player's row
/// pinned under them. Without a signed-in profile it offers the sign-in instead of the lists.
/// </summary>
internal sealed class BoardManager : PopupUI
{
    public const string PopupName = "LeaderBoard";
    public const int limit = 10;

    public Text titleText = null!;
    public GameObject tabs = null!;
    public GameObject facebookLogin = null!;
    public GameObject loading = null!;
    public Text signInName = null!;
    public readonly Dictionary<BoardTab, Image> tabMarkers = new();
    /// <summary>Under the friends list: the player's friend code and the button that adds a friend by theirs.</summary>
    public GameObject friendCodeRow = null!;
    public Text friendCodeText = null!;
    /// <summary>The one line under the list: scores waiting to be sent, a list that could not be read, a friend added.</summary>
    public Text noteText = null!;
    /// <summary>The keypad a friend's code is entered on.</summary>
    public GameObject codePad = null!;
    public Text codeText = null!;
    /// <summary>The code typed so far on the keypad.</summary>
    public string enteredCode = "";
    public readonly List<BoardItem> boardItems = new();
    public BoardItem boardItemMe = null!;
    public string boardID = "";
    public int myScore;
    public long myRank;
    public BoardTab activeTab;
    /// <summary>What the rows show now (for the screen's tests): name and score per row.</summary>
    public readonly List<(string Name, int Score, long Place)> shown = new();
    /// <summary>The run each row of "Mine" shows (its song and record), by row.</summary>
    public readonly List<(string SongId, RunRecord Run)> mineRows = new();
    public Screens.Level.Toast toast = null!;
    /// <summary>Folder the rows save replays into; null: the Documents folder, else the data folder.</summary>
    public string? exportFolder;
    /// <summary>Where the last replay saved from a row went (null before one was).</summary>
    public string? LastExportPath { get; private set; }

    Action? onFriends, onLogged;
    BoardLists Lists => Game.User.Boards;

    protected override void Awake()
    {
        base.Awake();
        // Listening before the first board is set up: the friends may be in at once.
        onFriends = FriendsLoaded;
        onLogged = LoggedIn;
        Game.User.FriendsLoaded += onFriends;
        Game.User.LoggedIn += onLogged;
    }

    protected override void Start()
    {
        Game.Settings.SetCurrentLocation(ScreenLocation.LEADERBOARD, true);
        // Opened without a board (to look at it): the total's.
        if (boardID.Length == 0) SetupBoard(UserEntry.TotalBoard, Game.Catalogue.songList.Keys.Sum(Game.Progress.GetBestScore));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (onFriends != null) Game.User.FriendsLoaded -= onFriends;
        if (onLogged != null) Game.User.LoggedIn -= onLogged;
    }

    /// <summary>Shows the board <paramref name="board"/> with the player's score on it; the lists stay when it is the board shown last.</summary>
    public void SetupBoard(string board, int score)
    {
        if (Lists.BoardId != board) Lists.Reset(board);
        boardID = board;
        myScore = score;
        titleText.Value = board == UserEntry.TotalBoard ? Localization.Get("LEADERBOARD")
            : Game.Catalogue.songList.TryGetValue(Util.BoardToSongId(board), out var song) ? song.name : board;
        // Without a score server there are no friends' or global scores: the player's own runs alone.
        bool online = Game.Online.IsOn;
        tabMarkers[BoardTab.Friends].GameObject.SetActive(online);
        tabMarkers[BoardTab.Global].GameObject.SetActive(online);
        var mine = tabMarkers[BoardTab.Mine].GetComponent<RectTransform>()!;
        mine.AnchoredPosition = new Vector2(online ? 146f : 0f, mine.AnchoredPosition.Y);
        ShowTab(online ? BoardTab.Friends : BoardTab.Mine);
    }

    public void ShowFriends() => ShowTab(BoardTab.Friends);
    public void ShowGlobal() => ShowTab(BoardTab.Global);
    public void ShowMine() => ShowTab(BoardTab.Mine);

    public void ShowTab(BoardTab tab)
    {
        activeTab = tab;
        foreach (var (t, marker) in tabMarkers) marker.Color = t == tab ? Palette.Violet : Palette.Raised;
        boardItemMe.GameObject.SetActive(false);
        codePad.SetActive(false);
        friendCodeRow.SetActive(false);
        var user = Game.User.user;
        if (user == null)
        {
            facebookLogin.SetActive(true);
            tabs.SetActive(false);
            loading.SetActive(false);
            noteText.Value = "";
            HideRows();
            return;
        }
        facebookLogin.SetActive(false);
        tabs.SetActive(true);
        HideRows();
        var online = Game.Online;
        noteText.Value = online.IsOn ? online.StatusLine : "";
        switch (tab)
        {
            case BoardTab.Global:
                if (Lists.LoadingGlobal) loading.SetActive(true);
                else if (Lists.GlobalList == null)
                {
                    Game.Analytics.Rank_View(1, boardID);
                    Lists.GlobalList = new List<UserEntry>();
                    Lists.LoadingGlobal = true;
                    loading.SetActive(true);
                    if (online.IsOn) online.LoadBoard(boardID, false, OnlineLoaded);
                }
                else ShowList(Lists.GlobalList, BoardTab.Global);
                break;
            case BoardTab.Friends:
                ShowFriendCode();
                if (Lists.LoadingFriend) loading.SetActive(true);
                else if (Lists.FriendList == null)
                {
                    Game.Analytics.Rank_View(0, boardID);
                    Lists.LoadingFriend = true;
                    loading.SetActive(true);
                    if (online.IsOn) online.LoadBoard(boardID, true, OnlineLoaded);
                    else Game.User.ReloadFriends(true);
                }
                else ShowList(Lists.FriendList, BoardTab.Friends);
                break;
            case BoardTab.Mine:
                ShowMine(user);
                break;
        }
    }

    // The server's list is in (the popup may be closed by now: the lists are the holder's and stay).
    void OnlineLoaded(OnlineBoard board)
    {
        if (board.Board != Lists.BoardId) return;
        var entries = board.Rows.Select(r => new UserEntry
        {
            auId = r.PlayerId,
            name = r.Name,
            scores = { [board.Board] = (int)Math.Min(r.Score, int.MaxValue) },
            ranks = { [board.Board] = r.Place },
        }).ToList();
        if (board.Problem == null || board.MyPlace > 0) (Lists.OnlinePlace, Lists.OnlineScore) = (board.MyPlace, board.MyScore);
        if (board.Friends) { Lists.FriendList = entries; Lists.LoadingFriend = false; Lists.FriendProblem = board.Problem; }
        else { Lists.GlobalList = entries; Lists.LoadingGlobal = false; Lists.GlobalProblem = board.Problem; }
        if (!this.IsAlive() || !GameObject.ActiveInHierarchy) return;
        var tab = board.Friends ? BoardTab.Friends : BoardTab.Global;
        if (activeTab == tab) ShowTab(tab);
    }

    void ShowFriendCode()
    {
        var online = Game.Online;
        if (!online.IsOn) return;
        friendCodeRow.SetActive(true);
        online.EnsureAccount();
        friendCodeText.Value = online.Account is { } account
            ? string.Format(CultureInfo.InvariantCulture, Localization.Get("FRIEND_CODE_X"), account.FriendCode)
            : online.RegistrationProblem ?? Localization.Get("SCORES_NOT_REGISTERED");
    }

    /// <summary>"Add friend": the keypad for a friend's code.</summary>
    public void AddFriend_Click()
    {
        if (Game.Online.Account == null) { noteText.Value = Game.Online.RegistrationProblem ?? Localization.Get("SCORES_NOT_REGISTERED"); return; }
        enteredCode = "";
        ShowCode();
        codePad.SetActive(true);
    }

    /// <summary>A key of the keypad: a letter or digit of the code, or "\u232B" to take the last one back.</summary>
    public void CodeKey(string key)
    {
        if (key == "\u232B") { if (enteredCode.Length > 0) enteredCode = enteredCode[..^1]; }
        else if (enteredCode.Length < FriendCodeLength) enteredCode += key;
        ShowCode();
    }

    public void CodeCancel_Click() => codePad.SetActive(false);

    /// <summary>The keypad's Add: the code goes to the server; the note says who was added or why not.</summary>
    public void CodeAdd_Click()
    {
        if (enteredCode.Length != FriendCodeLength) return;
        string code = enteredCode;
        codePad.SetActive(false);
        noteText.Value = Localization.Get("LOADING");
        Game.Online.AddFriend(code, (ok, message) =>
        {
            // The friends' list is read again: the new friend's scores are on it.
            if (ok) { Lists.FriendList = null; Lists.LoadingFriend = false; }
            if (!this.IsAlive()) return;
            if (ok && activeTab == BoardTab.Friends) ShowTab(BoardTab.Friends);
            noteText.Value = message;
        });
    }

    /// <summary>Letters of a friend code (the server's: no 0/O, 1/I/L).</summary>
    public const string FriendCodeAlphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    public const int FriendCodeLength = 8;

    void ShowCode() => codeText.Value = enteredCode.PadRight(FriendCodeLength, '_');

    void FriendsLoaded()
    {
        if (Game.Online.IsOn) return;
        Lists.LoadingFriend = false;
        Lists.FriendList = Game.User.GetFriendList(boardID);
        if (GameObject.ActiveInHierarchy && activeTab == BoardTab.Friends) ShowTab(BoardTab.Friends);
    }

    void LoggedIn()
    {
        if (!GameObject.ActiveInHierarchy) return;
        facebookLogin.SetActive(false);
        ShowTab(activeTab);
    }

    void HideRows()
    {
        shown.Clear();
        mineRows.Clear();
        foreach (var row in boardItems) row.GameObject.SetActive(false);
    }

    void ShowList(List<UserEntry> list, BoardTab tab)
    {
        if (tab != activeTab) return;
        loading.SetActive(false);
        var user = Game.User.user!;
        var online = Game.Online;
        // On the server's lists the player is known by the server's player id.
        string me = online.IsOn ? online.Account?.PlayerId ?? "" : user.auId;
        if (tab == BoardTab.Global) list = list.OrderBy(e => e.ranks.TryGetValue(boardID, out long r) ? r : long.MaxValue).ToList();
        long mine = 0;
        int n = Math.Min(list.Count, boardItems.Count);
        for (int i = 0; i < n; i++)
        {
            var e = list[i];
            long place = e.ranks.TryGetValue(boardID, out long r) ? r : i + 1;
            if (e.auId == me) mine = place;
            Row(i, e.name, e.ScoreOn(boardID), place, e.auId == me);
        }
        int score = myScore;
        if (online.IsOn)
        {
            // The pinned row is the server's view: its place (off the rows shown too) and the score it verified.
            if (tab == BoardTab.Global && Lists.OnlinePlace > 0) mine = Lists.OnlinePlace;
            if (Lists.OnlinePlace > 0) score = (int)Math.Min(Lists.OnlineScore, int.MaxValue);
            string? problem = tab == BoardTab.Global ? Lists.GlobalProblem : Lists.FriendProblem;
            if (problem != null) noteText.Value = problem;
        }
        myRank = mine;
        boardItemMe.SetupMe(user.name, score, myRank);
        boardItemMe.GameObject.SetActive(true);
        if (online.IsOn && tab == BoardTab.Global && myRank == 1)
        {
            Game.Progress.SetTopPlace();
            Game.Achievements.CheckTypes(Economy.AchievementType.HIGHEST_SCORE);
        }
    }

    // The player's own best runs: on a song's board its runs, on "Total" the best run of each song.
    void ShowMine(UserEntry user)
    {
        loading.SetActive(false);
        var rows = new List<(string Name, string SongId, RunRecord Run)>();
        if (boardID == UserEntry.TotalBoard)
        {
            foreach (var song in Game.Catalogue.songList.Values)
            {
                var runs = Game.Progress.GetRuns(song.path);
                if (runs.Count == 0) continue;
                // The best run; of equal ones the latest, whose replay is the one kept longest.
                var best = runs[0];
                foreach (var r in runs)
                    if (r.Score >= best.Score) best = r;
                rows.Add((song.name, song.path, best));
            }
        }
        else
        {
            string songId = Util.BoardToSongId(boardID);
            foreach (var run in Game.Progress.GetRuns(songId))
            {
                var date = DateTimeOffset.FromUnixTimeMilliseconds(run.Date).LocalDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
                rows.Add((date + (run.Continued ? "  \u21BB" : "") + "  " + new string('\u2605', Math.Clamp(run.Stars, 0, 3)), songId, run));
            }
        }
        rows.Sort(static (a, b) => b.Run.Score.CompareTo(a.Run.Score));
        for (int i = 0; i < Math.Min(rows.Count, boardItems.Count); i++)
        {
            Row(i, rows[i].Name, rows[i].Run.Score, i + 1, false);
            mineRows.Add((rows[i].SongId, rows[i].Run));
            // A row of one's own runs is a run, not a player: no avatar.
            if (boardID != UserEntry.TotalBoard) boardItems[i].avatarImage.GameObject.SetActive(false);
            boardItems[i].ShowReplayButtons(rows[i].Run.Replay.Length > 0);
        }
        int total = rows.Sum(r => r.Run.Score);
        boardItemMe.SetupMe(user.name, boardID == UserEntry.TotalBoard ? total : myScore, rows.Count > 0 ? 1 : 0);
        boardItemMe.rankText.Value = rows.Count.ToString(CultureInfo.InvariantCulture);
        boardItemMe.GameObject.SetActive(rows.Count > 0);
    }

    /// <summary>The replay kept with the run of row <paramref name="row"/> of "Mine", read; null (and the player told why) when there is none or it is damaged.</summary>
    Replay? RowReplay(int row)
    {
        if (activeTab != BoardTab.Mine || row < 0 || row >= mineRows.Count) return null;
        var (songId, run) = mineRows[row];
        if (Game.Progress.GetRunReplay(songId, run) is not { } bytes)
        {
            toast.Show(Localization.Get("REPLAY_NOT_KEPT"));
            return null;
        }
        try { return Replay.FromBytes(bytes); }
        catch (ReplayFormatException e)
        {
            Log.Warning($"[Leaderboard] the replay kept with a run of '{songId}' is refused: {e.Message}");
            toast.Show(ReplayCheck.Told(e.Message));
            return null;
        }
    }

    /// <summary>A row's ▶: its run plays back in its level, as it was played; it books nothing. A replay that no longer fits (the song or content updated) says so instead.</summary>
    public void WatchRow(int row)
    {
        if (RowReplay(row) is not { } replay) return;
        if (ReplayWatch.Start(Game, replay) is { } refused)
        {
            toast.Show(refused);
            return;
        }
        Close();
    }

    /// <summary>A row's ↓: its replay is saved as a file in the Documents folder (else the data folder), and the player told where.</summary>
    public void ExportRow(int row)
    {
        if (RowReplay(row) is not { } replay) return;
        var path = ReplayFiles.Export(replay, mineRows[row].Run.Score, exportFolder ?? ReplayFiles.Folder(Application.PersistentDataPath), DateTime.Now);
        LastExportPath = path;
        toast.Show(path != null ? string.Format(CultureInfo.InvariantCulture, Localization.Get("REPLAY_SAVED_X"), ReplayFiles.Where(path))
            : Localization.Get("REPLAY_SAVE_FAILED"));
    }

    void Row(int i, string name, int score, long place, bool isMe)
    {
        var row = boardItems[i];
        row.Setup(name, score, place, isMe);
        row.GameObject.SetActive(true);
        shown.Add((name, score, place));
    }

    /// <summary>The sign-in panel's social button: there is no social login.</summary>
    public void FacebookLogin_Click() => Game.User.FacebookLogin();

    /// <summary>The sign-in panel's local profile: made with the name offered.</summary>
    public void LocalLogin_Click()
    {
        if (Game.User.CreateLocalProfile(signInName.Value)) ShowTab(activeTab);
    }

    /// <summary>The name the sign-in offers: this machine's user name, else "Player".</summary>
    public static string SuggestedName()
    {
        string n = Environment.UserName;
        return string.IsNullOrWhiteSpace(n) || n == "root" ? "Player" : n;
    }
}
