using System.Collections;
using System.Globalization;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Economy;
using Mirvane.Game.Level.Launch;
using Mirvane.Game.Level;
using Mirvane.Game.Level.Replays;
using Mirvane.Game.Services;
using Mirvane.Game.Services.Ads;

namespace Mirvane.Game.Screens.Level;

/// <summary>
/// The panel that closes a run. Shown, it books the run (diamonds credited, a strictly better
/// score and its stars stored, the achievement counters, analytics), then counts the score and
/// diamonds up, lands the stars one by one (a first-time star pays the star bonus), offers the
/// next song, and leads to a replay, the next song or home. The object is named "gameover", as
/// the Back key looks it up.
/// </summary>
internal sealed partial class ResultScreen : LevelBehaviour
{
    public const string ObjectName = "gameover";
    /// <summary>Seconds before the first star lands.</summary>
    public const float FirstStarDelay = 0.5f;

    public LevelOverlay Overlay { get; private set; } = null!;
    public Text scoreText { get; private set; } = null!;
    public Text bestScoreText { get; private set; } = null!;
    /// <summary>Where this run stands among the player's own runs of the song.</summary>
    public Text runPlaceText { get; internal set; } = null!;
    /// <summary>This run's place among the player's own runs of the song (1 = the best), 0 when it was not kept.</summary>
    public int RunPlace { get; private set; }

    // The best score and the total go through the profile holder; the run joins the player's own board.
    void KeepRun(string path, RunScore run, bool continued)
    {
        RunPlace = 0;
        runPlaceText.Value = "";
        if (!booking.Stored || path.Length == 0) return;
        var game = Run.Game;
        var paths = game.User.ReportScore(score, path);
        // Only a new best goes to the score server: the paths carry the best score, which must be this run's.
        onlinePaths = booking.NewBest ? paths : null;
        try
        {
            var record = new RunRecord(score, stars, (float)(run.AccuracyPercent ?? 0), run.LongestStreak, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), continued);
            game.Progress.AddRun(path, record, runReplay?.ToBytes());
            var runs = game.Progress.GetRuns(path);
            RunPlace = 1 + runs.Count(r => r.Score > score);
            runPlaceText.Value = string.Format(CultureInfo.InvariantCulture, Localization.Get("RUN_PLACE_X_OF_Y"), RunPlace, runs.Count);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Log.Warning("[GameCompletedUI] the run could not be kept: " + e.Message);
            runPlaceText.Value = "";
        }
    }
    // The update paths of a new best run, to be sent with its replay once the screen is up.
    Dictionary<string, object>? onlinePaths;
    /// <summary>What the score server made of this run: null while nothing was sent (no server, not a new best).</summary>
    public Social.SubmitOutcome? OnlineOutcome { get; private set; }
    /// <summary>This run went to the score server and no answer has come yet.</summary>
    public bool Verifying { get; private set; }

    // A new best run goes to the score server with its replay: the rank shows "verifying…", then the place.
    void SubmitOnline(Song? song)
    {
        OnlineOutcome = null;
        Verifying = false;
        var paths = onlinePaths;
        onlinePaths = null;
        var online = Run.Game.Online;
        if (!online.IsOn) return;
        if (paths == null || song == null)
        {
            // Scores that waited for the server go after every run.
            online.SendQueue();
            return;
        }
        if (runReplay is not { } recorded)
        {
            Log.Warning("[GameCompletedUI] no replay of this run was recorded: it is not sent to the score server");
            return;
        }
        byte[] replay = recorded.ToBytes();
        Verifying = true;
        rankText.Value = Localization.Get("VERIFYING");
        online.Submit(Util.SongToBoardId(song.path), score, paths, replay, outcome =>
        {
            if (!this.IsAlive()) return;
            OnlineOutcome = outcome;
            switch (outcome)
            {
                case Social.SubmitOutcome.Placed placed:
                    Verifying = false;
                    rankText.Value = placed.Verdict.Place > 0 ? "#" + placed.Verdict.Place.ToString(CultureInfo.InvariantCulture) : "--";
                    break;
                case Social.SubmitOutcome.Refused refused:
                    Verifying = false;
                    rankText.Value = "--";
                    if (IsShown) toast.Show(string.Format(CultureInfo.InvariantCulture, Localization.Get("SCORE_REFUSED_X"), refused.Reason));
                    break;
                case Social.SubmitOutcome.Queued:
                    // Still waiting: the place comes when the server answers (the queue is sent again later).
                    rankText.Value = "--";
                    string line = online.StatusLine.Length > 0 ? online.StatusLine : online.RegistrationProblem ?? "";
                    if (IsShown && line.Length > 0) toast.Show(line);
                    break;
            }
        });
    }

    public Text diamondText { get; private set; } = null!;
    public GameObject diamondRow { get; private set; } = null!;
    public Text rankText { get; private set; } = null!;
    public GameObject rankButton { get; private set; } = null!;
    public Text songName { get; private set; } = null!;
    public GameObject newBest { get; private set; } = null!;
    public GameObject scoreCaption { get; private set; } = null!;
    public Text accuracyText { get; private set; } = null!;
    public Text streakText { get; private set; } = null!;
    /// <summary>The run as a picture: each landing's offset from the tile's centre, the misses, the longest streak.</summary>
    public RunChart chart { get; private set; } = null!;
    /// <summary>The screen is laid out in two columns (a window wider than tall).</summary>
    public bool IsWide => laidOutWide == true;
    public GameObject x2Diamond { get; private set; } = null!;
    public GameObject unlockSong { get; private set; } = null!;
    public GameObject unlockSongPlay { get; private set; } = null!;
    public GameObject unlockVideo { get; private set; } = null!;
    public GameObject unlockPurchase { get; private set; } = null!;
    public Text unlockSongName { get; private set; } = null!;
    public Text unlockSongPrice { get; private set; } = null!;
    public Text unlockSongDesc { get; private set; } = null!;
    public GameObject homeButton { get; private set; } = null!;
    public RectTransform replayRect { get; private set; } = null!;
    public GameObject watchButton { get; private set; } = null!;
    public GameObject exportButton { get; internal set; } = null!;
    /// <summary>Folder "Save replay" writes into; null: the Documents folder, else the data folder.</summary>
    public string? exportFolder;
    /// <summary>Where the last replay saved from here went (null before one was).</summary>
    public string? LastExportPath { get; private set; }
    /// <summary>The replay of the player's last run shown here (kept while its playback is watched); null without a recording.</summary>
    Replay? runReplay;
    public RectTransform shareRect { get; private set; } = null!;
    public readonly Image[] starImages = new Image[3];
    public RectTransform shakeTarget { get; private set; } = null!;
    public Toast toast { get; private set; } = null!;
    /// <summary>Shape of a star's landing: its scale is 13 × this curve as t runs from 1 to 0.</summary>
    public AnimationCurve starCurve { get; private set; } = new(new Keyframe(0f, 1f / 13f), new Keyframe(1f, 1f));

    Song? nextSong;
    int score;
    int highestScore;
    float scoreUpdate;
    float diamondUpdate;
    int retry;
    int stars;
    int oldStars;
    // The run's diamonds as the screen has told them: the collected ones, then the star bonuses and doublings.
    int diamonds;
    // What the booking stored and the star sequence has still to tell (bonuses of stars not yet landed, the doubling).
    RunBooking booking;
    int bonusesTold;
    bool doublingTold;
    Coroutine? starRoutine;
    string? pendingShot;
    bool bannerHidden;
    Action<string, bool>? onCaptured;

    public bool IsShown => GameObject.ActiveSelf;
    /// <summary>Replays started from this panel since the level was loaded (never reset in the level).</summary>
    public int Retry => retry;
    public int Stars => stars;
    /// <summary>The run's diamonds as the screen counts them (bonuses included).</summary>
    public int Diamonds => diamonds;
    public Song? NextSong => nextSong;
    /// <summary>Stars landed so far on the screen.</summary>
    public int StarsShown { get; private set; }
    /// <summary>Where the last picture of the screen was saved (null before one was).</summary>
    public string? LastSharePath { get; private set; }

    // ---- shown: booking ------------------------------------------------------------------

    public void Show()
    {
        if (GameObject.ActiveSelf) return;
        GameObject.SetActive(true);
        var game = Run.Game;
        var progress = game.Progress;
        var gc = Run.Controller;
        try { game.Settings.SetCurrentLocation(ScreenLocation.RESULT_GAME); }
        catch (Exception e) { Log.Warning("[GameCompletedUI] location report failed: " + e.Message); }
        Overlay.TopBar.ToggleScore(false);
        Overlay.Road.HideRoadPercent();
        Run.PlaySound("gameCompleted");

        var song = Run.Setup.Song ?? progress.GetCurrentSong();
        string path = song?.path ?? "";
        var run = Run.Score;
        score = run.Points;
        stars = gc.GetStars();
        // The whole run in one booking: the collected diamonds, the bonuses of new stars and the
        // ad-free doubling, a strictly better score with its stars, the achievement counters.
        // The screen only shows what was booked, the bonuses as their stars land.
        // A replay watched is shown, not booked again (also once its player has gone: the run is still the replay's).
        bool watched = game.PlayingReplay || Run.Playback != null;
        if (!watched) runReplay = WatchableRecorder()?.Snapshot();
        booking = watched
            ? new RunBooking(false, progress.GetBestScore(path), progress.GetBestStars(path), progress.GetBestScore(path), false, 0, 0, 0, 0, game.Wallet.Balance)
            : game.Wallet.BookRun(new RunOutcome(path, score, stars, run.Diamonds, gc.ContinueCount, retry > 0, run.LongestStreak,
                game.Tuning.StarBonus, game.Settings.isNoAds));
        KeepRun(path, run, gc.ContinueCount > 0);
        bonusesTold = 0;
        doublingTold = false;
        gc.ResetContinueCount();
        // A booking the store refused stored no stars, so no bonus is told either.
        oldStars = booking.Stored ? booking.OldStars : 3;
        diamonds = booking.Credited;
        highestScore = booking.Best;
        scoreUpdate = diamondUpdate = 0f;
        newBest.SetActive(booking.NewBest);
        scoreCaption.SetActive(!booking.NewBest);
        if (song != null)
        {
            game.Analytics.Song(SongStatus.song_result, song, 0f, 0, PlayCost.None);
            if (!gc.EndlessStarted) game.Analytics.Song(SongStatus.song_fail, song, Run.Spawner.savedMusicTime, 0, PlayCost.None);
            else game.Analytics.Song(SongStatus.song_end, song, 0f, 0, PlayCost.None);
        }
        songName.Value = song?.name ?? "";
        unlockSongDesc.Value = Localization.Get("NEW_SONG_CAN_UNLOCK");

        nextSong = NextSongChooser.Choose(game.Catalogue.songList.Values, path, booking.BalanceAfterPickups,
            s => progress.GetSongType(s.path, s.type), progress.GetBestStars);
        if (nextSong == null) unlockSong.SetActive(false);
        else FillNextSong(nextSong);

        foreach (var star in starImages) star.GameObject.SetActive(false);
        StarsShown = 0;
        starRoutine = StartCoroutine(StarSequence());
        x2Diamond.SetActive(true);
        if (Screen.Height / (float)Math.Max(1, Screen.Width) <= 1.5f) unlockSong.SetActive(false);
        diamondRow.SetActive(diamonds != 0);
        long rank = game.User.user is { } me && song != null ? me.GetMyRank(Util.SongToBoardId(song.path)) : 0;
        rankText.Value = rank > 0 ? "#" + rank.ToString(CultureInfo.InvariantCulture) : "--";
        rankButton.SetActive(true);

        bestScoreText.Value = string.Format(Localization.Get("BEST_X"), NumberText.Of(highestScore));
        accuracyText.Value = run.AccuracyPercent is { } percent ? percent.ToString(CultureInfo.InvariantCulture) + "%" : "--";
        streakText.Value = NumberText.Of(run.LongestStreak);
        chart.Show(Run.Landings, Run.Tuning.Block_PerfectSize);
        ApplyLayout();
        scoreText.Value = "0";
        diamondText.Value = "+0";
        bool home = SceneManager.Exists("Home") || GameObject.FindObjectOfType<ISceneTransition>() != null;
        homeButton.SetActive(home);
        watchButton.SetActive(runReplay != null);
        exportButton.SetActive(runReplay != null);
        // The bottom row stays centred on what it holds: Home, Replay, Share or just Replay and Share.
        replayRect.AnchoredPosition = new Vector2(home ? 0f : -70f, replayRect.AnchoredPosition.Y);
        shareRect.AnchoredPosition = new Vector2(home ? 190f : 130f, shareRect.AnchoredPosition.Y);
        toast.Hide();
        SubmitOnline(song);
        AskForInterstitial();
    }

    // The one ask of a game over: spaced like every other interstitial (the ads side skips it with
    // ads removed), never on the first start's tutorial, and only once the player is past the
    // tutorial's ad threshold.
    void AskForInterstitial()
    {
        if (Run.Game.Settings.isTutorial || Run.Setup.IsTutorial || !Run.IsAdAvailable()) return;
        Run.SetTutorialAdOn();
        Run.Game.Ads.RequestInterstitialVideo();
    }

    void FillNextSong(Song song)
    {
        unlockSong.SetActive(true);
        unlockSongName.Value = song.name;
        var type = Run.Game.Progress.GetSongType(song.path, song.type);
        switch (type)
        {
            case SongType.LOCK:
                unlockSongPrice.Value = NumberText.Of(song.diamonds);
                unlockPurchase.SetActive(true);
                unlockSongPlay.SetActive(false);
                unlockVideo.SetActive(false);
                break;
            case SongType.VIDEO:
                unlockPurchase.SetActive(false);
                unlockSongPlay.SetActive(false);
                unlockVideo.SetActive(true);
                break;
            default:
                unlockPurchase.SetActive(false);
                unlockSongPlay.SetActive(true);
                unlockVideo.SetActive(false);
                unlockSongDesc.Value = Localization.Get("SONG_NEED_IMPROVE");
                break;
        }
    }

    // ---- shown: display -------------------------------------------------------------------

    IEnumerator StarSequence()
    {
        yield return new WaitForSeconds(FirstStarDelay);
        for (int n = 1; n <= 3 && stars >= n; n++)
        {
            var star = starImages[n - 1];
            star.GameObject.SetActive(true);
            float t = 1f;
            while (t > 0f)
            {
                float s = 13f * starCurve.Evaluate(t);
                star.Transform.LocalScale = new Vector3(s, s, 0f);
                t -= 3f * Time.DeltaTime;
                yield return null;
            }
            star.Transform.LocalScale = new Vector3(1f, 1f, 0f);
            Tween.Shake(shakeTarget.Transform, new Vector3(2f, 2f, 0f), 0.1f);
            Run.PlaySound("star");
            StarsShown = n;
            if (oldStars < n) TellStarBonus();
        }
        TellDoubling();
        starRoutine = null;
    }

    // A star bonus the booking stored, told as its star lands.
    void TellStarBonus()
    {
        if (bonusesTold >= booking.NewStars) return;
        bonusesTold++;
        Run.Game.Wallet.AnnounceBooked(booking.StarBonus, IncomeType.COLLECT_STARS);
        diamonds += booking.StarBonus;
        ShowDiamondTotal();
    }

    // The ad-free doubling the booking stored, told after the last star.
    void TellDoubling()
    {
        if (doublingTold || !booking.Stored || !Run.Game.Settings.isNoAds) return;
        doublingTold = true;
        Run.Game.Wallet.AnnounceBooked(booking.Doubling, IncomeType.NONE);
        diamonds += booking.Doubling;
        ShowDiamondTotal();
    }

    // The total jumps to its new value (a bonus makes the row worth showing even for a run that collected none).
    void ShowDiamondTotal()
    {
        diamondRow.SetActive(diamonds != 0);
        diamondUpdate = diamonds;
        diamondText.Value = NumberText.Signed(diamonds);
    }

    protected override void Update()
    {
        ApplyLayout();
        float dt = Time.DeltaTime;
        if (scoreUpdate < score)
        {
            scoreUpdate += dt * score;
            scoreText.Value = NumberText.Of((int)MathF.Round(MathF.Min(scoreUpdate, score), MidpointRounding.ToEven));
        }
        else scoreText.Value = NumberText.Of(score);
        if (diamondUpdate < diamonds)
        {
            diamondUpdate += dt * diamonds;
            diamondText.Value = NumberText.Signed((int)MathF.Round(MathF.Min(diamondUpdate, diamonds), MidpointRounding.ToEven));
        }
        else if (diamonds != 0) diamondText.Value = NumberText.Signed(diamonds);
        if (Input.GetKeyDown(Key.R) && Run.Game.Screens.Top == null)
        {
            Run.PlaySound("click");
            Replay();
        }
    }

    protected override void OnDisable()
    {
        foreach (var star in starImages) star.GameObject.SetActive(false);
        if (starRoutine != null)
        {
            StopCoroutine(starRoutine);
            // Left before the stars landed (a replay): what the booking stored is told all the same.
            while (bonusesTold < booking.NewStars) TellStarBonus();
            TellDoubling();
        }
        starRoutine = null;
    }

    protected override void OnDestroy()
    {
        if (onCaptured != null) ScreenCapture.Captured -= onCaptured;
    }

    // ---- buttons ------------------------------------------------------------------------

    /// <summary>A new run of the same song in this scene.</summary>
    public void Replay()
    {
        retry += 1;
        runReplay = null;
        Run.Game.LevelStarts.Launch(LevelRequest.Replay(Run));
        if (Run.Setup.Song != null) Run.Game.Analytics.Song(SongStatus.song_start, Run.Setup.Song, 0f, retry, PlayCost.Free);
        GameObject.SetActive(false);
    }

    /// <summary>The recorder that holds this run's present try from its start, or null (a replay watched, none recording).</summary>
    ReplayRecorder? WatchableRecorder()
    {
        if (Run.Game.PlayingReplay || Run.Playback != null) return null;
        var recorder = GameObject.FindObjectOfType<ReplayRecorder>();
        return recorder != null && recorder.Holds(Run) ? recorder : null;
    }

    /// <summary>"Watch replay": the run just finished is played again in this level from its replay; it books nothing.</summary>
    public void WatchReplay()
    {
        if (runReplay == null) return;
        if (Run.Game.LevelStarts.Launch(LevelRequest.WatchReplay(Run, runReplay)) == null) return;
        GameObject.SetActive(false);
    }

    /// <summary>"Save replay": the run's replay as a file in the Documents folder (else the data folder), and where it went told.</summary>
    public void ExportReplay()
    {
        if (runReplay == null) return;
        var path = ReplayFiles.Export(runReplay, score, exportFolder ?? ReplayFiles.Folder(Application.PersistentDataPath), DateTime.Now);
        LastExportPath = path;
        toast.Show(path != null ? string.Format(CultureInfo.InvariantCulture, Localization.Get("REPLAY_SAVED_X"), ReplayFiles.Where(path))
            : Localization.Get("REPLAY_SAVE_FAILED"));
    }

    /// <summary>Home: the tutorial's end is reported, then the fade to "Home".</summary>
    public void Back()
    {
        var game = Run.Game;
        var settings = game.Settings;
        if (settings.isTutorial)
        {
            string path = Run.Setup.Song?.path ?? "";
            game.Analytics.Tutorial("tutorial_finish", settings.playDuration, game.Progress.GetBestScore(path), game.Progress.GetBestStars(path),
                game.Progress.ReviveCount, retry);
        }
        settings.isTutorial = false;
        AppSettings.FadeTo("Home");
    }

    /// <summary>Asks for the double-diamonds video; the ads' dispatch pays it through <see cref="X2DiamondFinish"/>.</summary>
    public void X2Diamond_Click()
    {
        if (!Run.Game.Ads.ShowRewardAds(RewardPurpose.X2DIAMOND))
            toast.Show(Localization.Get("REWARD_VIDEO_UNAVAILABLE"));
    }

    /// <summary>The double-diamonds video paid: the run's diamonds are credited once more.</summary>
    public void X2DiamondFinish()
    {
        x2Diamond.SetActive(false);
        Run.Game.Wallet.Credit(diamonds, IncomeType.VIDEO_X2);
        diamonds *= 2;
        ShowDiamondTotal();
    }

    public void UnlockNextSong()
    {
        if (nextSong == null) return;
        var game = Run.Game;
        if (game.Progress.GetSongType(nextSong.path, nextSong.type) == SongType.VIDEO)
        {
            // The ads' dispatch pays it through UnlockedVideo (or the free-video popup when that is open).
            if (!game.Ads.ShowRewardAds(RewardPurpose.UNLOCKSONG)) toast.Show(Localization.Get("REWARD_VIDEO_UNAVAILABLE"));
            return;
        }
        if (!game.Wallet.TryBuySong(nextSong.path, nextSong.diamonds))
        {
            Economy.Shop.ShowNeedMore(game, game.Wallet.Shortfall(nextSong.diamonds));
            return;
        }
        unlockSongPlay.SetActive(true);
        unlockPurchase.SetActive(false);
        unlockSongDesc.Value = Localization.Get("SONG_UNLOCKED");
    }

    /// <summary>The unlock video paid: the offered song is open.</summary>
    public void UnlockedVideo()
    {
        if (nextSong == null) return;
        Run.Game.Progress.SetOpenSong(nextSong.path, true);
        unlockVideo.SetActive(false);
        unlockSongPlay.SetActive(true);
        unlockSongDesc.Value = Localization.Get("SONG_UNLOCKED");
    }

    public void PlayNextSong()
    {
        if (nextSong != null) Run.Game.LevelStarts.Launch(LevelRequest.NextSong(nextSong.path));
    }

    public void Rank_Click()
    {
        var song = Run.Setup.Song;
        if (song == null || Run.Game.Catalogue.IsLocalSong(song.path)) return;
        Run.PlaySound("click");
        Run.Game.Screens.Open<Social.BoardManager>()?.SetupBoard(Util.SongToBoardId(song.path), highestScore);
    }

    /// <summary>Saves a picture of the screen in the Pictures folder (else the data folder) and says where.</summary>
    public void Share()
    {
        if (pendingShot != null) return;
        var folder = ResultShare.Folder(ResultShare.PicturesFolder(), Application.PersistentDataPath);
        var name = ResultShare.FileName(Run.Setup.Song?.name ?? "", score, DateTime.Now);
        var path = ResultShare.FreePath(folder, name);
        LastSharePath = path;
        if (Application.IsHeadless)
        {
            Log.Warning("[GameCompletedUI] no window to take a picture of for " + path);
            toast.Show(Localization.Get("SHARE_FAILED"));
            return;
        }
        pendingShot = path;
        onCaptured ??= OnCaptured;
        ScreenCapture.Captured += onCaptured;
        // The picture is of the result, not of the ad banner under it.
        bannerHidden = Run.Game.Ads.BannerShown;
        if (bannerHidden) Run.Game.Ads.HideBanner();
        ScreenCapture.CaptureScreenshot(path);
    }

    void OnCaptured(string path, bool ok)
    {
        if (pendingShot == null || !string.Equals(Path.GetFullPath(pendingShot), path, StringComparison.Ordinal)) return;
        ScreenCapture.Captured -= onCaptured;
        pendingShot = null;
        if (bannerHidden) Run.Game.Ads.ShowBanner();
        bannerHidden = false;
        if (!this.IsAlive()) return;
        Log.Info((ok ? "[GameCompletedUI] result saved to " : "[GameCompletedUI] result could not be saved to ") + path);
        var where = ResultShare.Where(path, ResultShare.PicturesFolder(), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        toast.Show(ok ? string.Format(Localization.Get("SHARE_SAVED"), where) : Localization.Get("SHARE_FAILED"));
    }
}
