using System.Collections;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;
using Mirvane.Game.Level.Launch;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// The home scene (HomeManager): five tabs (home, themes, balls, achievements, settings) switched
/// by the bottom buttons with a background cross-fade, the current song's name and disc, the menu
/// music, Play, tips and the other entry points. Popups opened by name go on its popup layer. The
/// live one is registered on the world so other screens can reach it.
/// </summary>
internal sealed class HomeScreen : Behaviour, IPopupHost, IHomeScreen
{
    /// <summary>Seconds of the background cross-fade.</summary>
    public const float BG_FADE_DURATION = 0.3f;
    public const int HomeTab = 0, ThemeTab = 1, BallTab = 2, AchievementTab = 3, SettingsTab = 4;

    // ---- scene settings (set by the builder before this wakes) ------------------------------
    public GameServices Game { get; set; } = null!;
    public GameObject? homeContainer;
    public Image? bg1, bg2;
    /// <summary>The colour under the layers, shown only while one fades in.</summary>
    public Image? night;
    /// <summary>Background picture per tab index.</summary>
    public Texture2D?[] bgs = Array.Empty<Texture2D?>();
    /// <summary>Makes a tab's picture the first time the tab is shown (an empty entry of <see cref="bgs"/>).</summary>
    public Func<int, Texture2D?>? backdropOf;
    public Text? songName, bestText;
    /// <summary>The card's caption over the song's name: "Now playing" while it is heard, else "Current song".</summary>
    public LocalizedText? songCaption;
    public const string NowPlayingKey = "CURRENT_SONG", CurrentSongKey = "NOW_PLAYING";
    public Image? diskMain;
    public DiscSpin? diskSpin;
    public GroundMusic? groundMusic;
    public GameObject?[] contentTabs = Array.Empty<GameObject?>();
    /// <summary>Bottom buttons by tab index; the first child of each is its selection marker.</summary>
    public GameObject?[] bottomButtons = Array.Empty<GameObject?>();
    public GameObject? achievementBadge;
    public HomeTopBar? topBar;
    public SongList? songList;
    public Transform? popupLayer;
    /// <summary>Where the theme disc pictures come from ("ThemeDisk/" + theme).</summary>
    public Func<int, Texture2D?>? themeDisk;
    /// <summary>The design column (everything but the backdrop); lifted above a banner strip while one shows.</summary>
    public RectTransform? column;
    /// <summary>Height of the banner strip the column keeps clear of, in canvas units.</summary>
    public float bannerRoom = 84f;
    /// <summary>A popup to open once the screen is up (to look at it); empty for none.</summary>
    public string popupOnStart = "";

    // ---- state --------------------------------------------------------------------------------
    public int activeId { get; private set; }
    public bool onTransition { get; private set; }
    bool isOwn;
    SongCatalogue? catalogue;
    Action? onSongList, onLanguage;

    /// <summary>The live home screen of a world, or null.</summary>
    public static HomeScreen? Of(World world) => world.Services.Find<HomeScreen>() is { } h && h.IsAlive() ? h : null;

    public bool IsHomeScreen => true;

    public Transform PopupParent => popupLayer ?? Transform;

    protected override void Awake()
    {
        var world = World.Current;
        if (Of(world) is { } other && other != this)
        {
            Log.Warning("[HomeManager] Duplicate instance detected. Destroying new one.");
            GameObject.Destroy(GameObject);
            return;
        }
        isOwn = true;
        world.Services.Register(this);
        Game.Screens.AddHost(this);
        if (contentTabs.Length == 0) Log.Error("[HomeManager] contentTabs belum di-assign.");
        if (bottomButtons.Length == 0) Log.Error("[HomeManager] bottomButtons belum di-assign.");
        if (bgs.Length == 0) Log.Warning("[HomeManager] bgs kosong—background tidak akan berubah.");
    }

    protected override void Start()
    {
        if (!isOwn) return;
        catalogue = Game.Catalogue;
        onSongList = OnSongListLoaded;
        catalogue.onSongListLoaded += onSongList;
        ShowHome();
        groundMusic?.PlayMusic();
        // After the first start's intro, a day that can be claimed greets the player.
        if (!Game.Settings.IntroIsOn() && Economy.DailyGiftRules.GetActiveDay(Game.Settings) >= 0) Game.Screens.Open<DailyGift>();
        RateUs.CheckAndOpenRate(Game);
        StartCoroutine(BadgePoll(0.5f));
        if (popupOnStart.Length > 0) OpenForLook(popupOnStart);
        if (!Application.IsHeadless) StartCoroutine(CompactWhenSettled());
    }

    /// <summary>Seconds after the home screen starts at which the start's garbage is collected once.</summary>
    public const float CompactAfterSeconds = 1.5f;

    // The start's (or the last level's) garbage: the home screen allocates nothing while it
    // stands, so nothing would ever collect it. Once the screen has settled (its first rows
    // built, the fade over), one compacting collection gives that memory back. Headless runs
    // (tests, the run check) skip it.
    IEnumerator CompactWhenSettled()
    {
        yield return new WaitForSecondsRealtime(CompactAfterSeconds);
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    protected override void Update()
    {
        if (!isOwn) return;
        KeepClearOfBanner();
        SwitchTabByKeys();
        if (night != null && night.GameObject.ActiveSelf && (bg1 is not { } a || !a.GameObject.ActiveSelf || a.CanvasAlpha >= 1f)
            && (bg2 is not { } b || !b.GameObject.ActiveSelf || b.CanvasAlpha >= 1f))
            night.GameObject.SetActive(false);
        // The tips popup hides the home tab's content until it has gone.
        if (homeContainer != null && !homeContainer.ActiveSelf && !Game.Screens.IsOpen<Tips>()) homeContainer.SetActive(true);
        bool playing = Game.Music.IsPlaying() && groundMusic != null && !groundMusic.IsPreviewPlaying;
        if (diskSpin != null)
        {
            if (playing && !diskSpin.IsPlaying) diskSpin.Play();
            else if (!playing && diskSpin.IsPlaying) diskSpin.Stop();
        }
        // "Now playing" only while the card's song is heard; another song's preview (or silence) makes it the current song.
        if (songCaption != null)
        {
            var key = playing ? NowPlayingKey : CurrentSongKey;
            if (songCaption.key != key)
            {
                songCaption.key = key;
                songCaption.Refresh();
            }
        }
    }

    protected override void OnEnable()
    {
        onLanguage ??= ShowCurrentSong;
        Localization.LanguageChanged += onLanguage;
    }

    protected override void OnDisable()
    {
        if (onLanguage != null) Localization.LanguageChanged -= onLanguage;
    }

    /// <summary>A banner across the bottom would cover the bottom buttons: the column stands on top of it while it shows.</summary>
    void KeepClearOfBanner()
    {
        if (column == null) return;
        float room = Game.Ads.BannerShown ? bannerRoom : 0f;
        if (column.SizeDelta.Y == -room) return;
        column.SizeDelta = column.SizeDelta with { Y = -room };
        column.AnchoredPosition = column.AnchoredPosition with { Y = room / 2f };
    }

    void OnSongListLoaded()
    {
        // Opened before the catalogue was read (straight from the command line): show the song now.
        ShowCurrentSong();
        if (groundMusic != null && !groundMusic.isLoading && !Game.Music.IsPlaying()) groundMusic.PlayMusic();
    }

    protected override void OnDestroy()
    {
        if (catalogue != null && onSongList != null) catalogue.onSongListLoaded -= onSongList;
        if (isOwn && World.Current.Services.Find<HomeScreen>() == this) World.Current.Services.Remove<HomeScreen>();
        if (isOwn) Game.Screens.RemoveHost(this);
    }

    /// <summary>
    /// The Back key once no popup took it: hides the list shown (settings, balls, themes,
    /// achievements, in that order, then a category's songs); false when none is shown.
    /// </summary>
    public bool HideListForBackKey()
    {
        foreach (int tab in BackKeyTabs)
            if (tab < contentTabs.Length && contentTabs[tab] is { ActiveInHierarchy: true } shown && shown.GetComponent<IBackKeyTarget>() is { } list)
            {
                list.OnBackKey();
                return true;
            }
        if (songList is { } songs && songs.IsShowingCategorySongs)
        {
            songs.BackKeyToCategories();
            return true;
        }
        return false;
    }

    static readonly int[] BackKeyTabs = { SettingsTab, BallTab, ThemeTab, AchievementTab };

    // ---- tabs ----------------------------------------------------------------------------------

    /// <summary>The home button: a click, then <see cref="ShowHome"/> (which clicks again).</summary>
    public void ShowHome_Click()
    {
        if (onTransition) return;
        Click();
        ShowHome();
    }

    public void ShowHome()
    {
        if (onTransition) return;
        Click();
        topBar?.ToggleDiamond(true);
        ShowCurrentSong();
        if (Game.Screens.Find<Tips>() is { } tips) GameObject.Destroy(tips.GameObject);
        homeContainer?.SetActive(true);
        ChangeContentTo(HomeTab);
        Game.Settings.SetCurrentLocation(ScreenLocation.HOME);
    }

    /// <summary>The current song's name, best score and its theme's disc.</summary>
    public void ShowCurrentSong()
    {
        var song = Game.Progress.GetCurrentSong();
        if (song == null) return;
        if (songName != null) songName.Value = song.name;
        RefreshBest(song);
        if (diskMain != null && themeDisk?.Invoke(Game.Progress.GetLevelTheme(song.path)) is { } disk) diskMain.Texture = disk;
    }

    void RefreshBest(Song song)
    {
        if (bestText == null) return;
        int best = Game.Progress.GetBestScore(song.path);
        bestText.Value = Localization.Get("BEST_X").Replace("{0}", best == 0 ? "--" : best.ToString("N0", System.Globalization.CultureInfo.InvariantCulture));
    }

    public void ShowThemeList()
    {
        if (onTransition) return;
        Click();
        topBar?.ToggleDiamond(true);
        ChangeContentTo(ThemeTab);
    }

    public void ShowBallList()
    {
        if (onTransition) return;
        Click();
        topBar?.ToggleDiamond(true);
        ChangeContentTo(BallTab);
        Game.Settings.SetCurrentLocation(ScreenLocation.BALL_LIST);
    }

    public void ShowAchievement()
    {
        if (onTransition) return;
        Click();
        topBar?.ToggleDiamond(true);
        ChangeContentTo(AchievementTab);
        Game.Settings.SetCurrentLocation(ScreenLocation.ACHIEVEMENT);
    }

    public void ShowSettings()
    {
        if (onTransition) return;
        Click();
        Game.Analytics.ButtonClick(GameEvent.Button_Settings);
        ChangeContentTo(SettingsTab);
        Game.Settings.SetCurrentLocation(ScreenLocation.SETTINGS);
    }

    /// <summary>Shows tab <paramref name="index"/>: the background cross-fades, the button marker moves.</summary>
    public void ChangeContentTo(int index)
    {
        if (contentTabs.Length == 0) return;
        if (index < 0 || index >= contentTabs.Length)
        {
            Log.Warning(string.Format("[HomeManager] Index tab {0} di luar range.", index));
            return;
        }
        if (index == activeId)
        {
            contentTabs[index]?.SetActive(true);
            // The tab already shown answers its button with a nod, so the press is not lost on the player.
            if (index < bottomButtons.Length && bottomButtons[index] is { } shown) Nod(shown.Transform);
            return;
        }
        onTransition = true;
        var from = bg1 != null && bg1.GameObject.ActiveSelf ? bg1 : bg2;
        var to = from == bg1 ? bg2 : bg1;
        if (to != null)
        {
            to.GameObject.SetActive(true);
            if (index < bgs.Length && (bgs[index] ??= backdropOf?.Invoke(index)) is { } picture) to.Texture = picture;
            to.SetCanvasAlpha(0f);
            to.CrossFadeAlpha(1f, BG_FADE_DURATION, false);
            night?.GameObject.SetActive(true);
        }
        from?.CrossFadeAlpha(0f, BG_FADE_DURATION, false);
        Marker(activeId)?.SetActive(false);
        Marker(index)?.SetActive(true);
        if (activeId >= 0 && activeId < contentTabs.Length) contentTabs[activeId]?.SetActive(false);
        activeId = index;
        contentTabs[index]?.SetActive(true);
        from?.GameObject.SetActive(false);
        onTransition = false;
    }

    static readonly Key[] TabKeys = { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5 };

    /// <summary>1..5 press the bottom buttons from the left; a pad's shoulders the one beside the tab shown.</summary>
    void SwitchTabByKeys()
    {
        if (Game.Screens.Top != null || bottomButtons.Length == 0) return;
        int to = -1;
        for (int i = 0; i < TabKeys.Length && i < bottomButtons.Length; i++)
            if (Input.GetKeyDown(TabKeys[i])) to = i;
        if (to < 0 && Input.GetPadButtonDown(PadButton.LeftShoulder)) to = (Math.Max(activeId, 0) + bottomButtons.Length - 1) % bottomButtons.Length;
        if (to < 0 && Input.GetPadButtonDown(PadButton.RightShoulder)) to = (Math.Max(activeId, 0) + 1) % bottomButtons.Length;
        if (to >= 0 && bottomButtons[to] is { ActiveInHierarchy: true } button && button.GetComponent<Button>() is { } press) press.Submit();
    }

    static void Nod(Transform button)
    {
        Tween.CancelAll(button);
        button.LocalScale = new Vector3(1.12f, 1.12f, 1f);
        Tween.Scale(button, Vector3.One, 0.3f, Ease.EaseOutExpo);
    }

    GameObject? Marker(int index)
    {
        if (index < 0 || index >= bottomButtons.Length || bottomButtons[index] is not { } button) return null;
        return button.Transform.ChildCount > 0 ? button.Transform.GetChild(0).GameObject : null;
    }

    // ---- the rest of the screen ----------------------------------------------------------------

    /// <summary>Opens the tips popup (once); style 1 from the tips button.</summary>
    public void ShowTips(int style)
    {
        Click();
        if (!Game.Screens.IsOpen<Tips>() && Game.Screens.Open<Tips>() is { } tips)
        {
            homeContainer?.SetActive(false);
            tips.SetStyle(style);
            if (style == 1) Game.Analytics.ButtonClick(GameEvent.Button_Tips);
        }
        Game.Settings.SetCurrentLocation(ScreenLocation.TIPS);
    }

    /// <summary>The free-video popup (once), the button reported.</summary>
    public void ShowFreeVideo()
    {
        Click();
        if (!Game.Screens.IsOpen<FreeVideo>()) Game.Screens.Open<FreeVideo>();
        Game.Analytics.ButtonClick(GameEvent.Button_FreeVideo);
    }

    public void ShowDailyGift()
    {
        Click();
        if (!Game.Screens.IsOpen<DailyGift>()) Game.Screens.Open<DailyGift>();
        Game.Analytics.ButtonClick(GameEvent.Button_DailyReward);
    }

    /// <summary>The leaderboard stays off: only the total of the best scores is stored under "Total".</summary>
    public void ShowLeaderBoard()
    {
        Click();
        int sum = 0;
        foreach (var song in Game.Catalogue.songList.Values) sum += Game.Progress.GetBestScore(song.path);
        Game.Progress.SetBestScore(sum, "Total");
        Log.Info("[Leaderboard] Dinonaktifkan (ENABLE_LEADERBOARD tidak didefinisikan).");
    }

    /// <summary>Stops the menu music and starts the current song's level.</summary>
    public void Play()
    {
        var song = Game.Progress.GetCurrentSong();
        if (song == null || string.IsNullOrEmpty(song.path))
        {
            Log.Warning("[HomeManager] Tidak ada lagu aktif untuk dimainkan.");
            return;
        }
        // Play starts only a song the player has: a song tried once (or locked since) is not played for free.
        if (!Game.Catalogue.IsLocalSong(song.path) && Game.Progress.GetSongType(song.path, song.type) != SongType.OPEN)
        {
            var open = Game.Catalogue.songList.Values.FirstOrDefault(s => Game.Progress.GetSongType(s.path, s.type) == SongType.OPEN);
            Log.Warning($"[HomeManager] {song.path} is not open; Play takes {open?.path ?? "nothing"}");
            if (open == null) return;
            Game.Progress.SetCurrentSong(open.path);
            ShowCurrentSong();
            song = open;
        }
        Game.LevelStarts.Launch(new LevelRequest(song.path));
        groundMusic?.StopMusic(false);
    }

    public void Event_Click()
    {
        Click();
        ShowEvent();
    }

    public void ShowEvent() => Game.Screens.Open<SongOfTheDay>();

    void Click() => Game.Sounds.PlayGameButton();

    /// <summary>Opens a popup by name over the screen (--popup, to look at one).</summary>
    void OpenForLook(string name)
    {
        if (name == Tips.PopupName) { ShowTips(1); return; }
        var popup = Game.Screens.OpenByObjectName(name);
        if (popup is MessagePopup message) message.Set(Localization.Get("DOWNLOAD_FAILED"), MessagePopup.StayHere);
        if (popup == null) Log.Warning($"[Home] --popup {name}: no such popup (known: {string.Join(", ", Game.Screens.Names.Order())})");
    }

    /// <summary>Keeps the achievements badge in step every <paramref name="interval"/> seconds, writing it only when it changes.</summary>
    IEnumerator BadgePoll(float interval)
    {
        bool? last = null;
        // One wait for every round: the home screen allocates nothing while it stands.
        var wait = new WaitForSeconds(interval);
        while (true)
        {
            // Shown while a reward waits to be claimed on the tab, or a share quest is offered.
            bool wanted = Game.Achievements.AnyRewardWaiting;
            if (achievementBadge != null && last != wanted)
            {
                achievementBadge.SetActive(wanted);
                last = wanted;
            }
            yield return wait;
        }
    }
}
