using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Services;

namespace Mirvane.Game.Content;

/// <summary>
/// App-wide settings (music and sound switches, no-ads, language, theme count, test switches),
/// the session bookkeeping, the store page and the Back key. The root holds the one instance;
/// every operation on a stored setting reads or writes the preferences and keeps the fields in step.
/// </summary>
internal partial class AppSettings : GameService
{
    /// <summary>Whole minutes after a pause beyond which a resume starts a new session.</summary>
    public const int SessionTimeoutMinutes = 30;

    public const string DefaultStoreHost = "https://play.google.com";
    public const string DefaultTwitterHost = "https://twitter.com";
    public const string DefaultFacebookHost = "https://www.facebook.com";

    // ---- component settings ----------------------------------------------------------------
    public bool activeABTest;
    public string abTestName = "";
    public ABTestCase testCase = ABTestCase.Auto;
    /// <summary>When 0 or more, every song plays this theme.</summary>
    public int forceTheme = -1;
    public int totalThemes = 8;
    /// <summary>Erase all preferences when the instance is created.</summary>
    public bool cleanDataOnFirst;
    public bool showFacebookLogin = true;
    public FreeGifts showFreeGifts = FreeGifts.WAIT;
    public bool showInterstitialAd = true;
    public bool isTutorial;
    /// <summary>Diamonds the next GETDIAMOND video pays; it grows after each one (<see cref="GrowDiamondsVideoBonus"/>).</summary>
    public int diamondsVideoBonus = 20;
    public AnimationCurve defaultCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public bool isDebug;
    /// <summary>Host of the app's store page (a deployment setting).</summary>
    public string storeHost = DefaultStoreHost;
    /// <summary>Hosts of the share pages of the daily share quests (deployment settings).</summary>
    public string twitterHost = DefaultTwitterHost, facebookHost = DefaultFacebookHost;
    /// <summary>The game's link a share carries; empty: the store page.</summary>
    public string shortLink = "";

    /// <summary>Clock of the session rules and gift dates; the root sets the one it was given.</summary>
    public TimeProvider Clock { get; internal set; } = TimeProvider.System;

    // ---- state kept here -----------------------------------------------------------------
    public bool musicIsOn { get; private set; } = true;
    public bool soundIsOn { get; private set; } = true;
    public bool isNoAds { get; private set; }
    /// <summary>True once the level start (later the boot flow) has finished loading: app pauses then pause the music.</summary>
    public bool gameloaded { get; private set; }
    public ScreenLocation current_location { get; private set; } = ScreenLocation.POPUP_CLOSE;
    public ScreenLocation current_popup { get; private set; } = ScreenLocation.POPUP_CLOSE;
    /// <summary>Seconds in the app during this session.</summary>
    public float sessionDuration { get; private set; }
    /// <summary>Seconds in play during this session.</summary>
    public float playDuration { get; private set; }
    public DateTime startActiveTime { get; private set; }
    public DateTime lastActiveTime { get; private set; }
    /// <summary>Session number of this run, counted from 0 at every launch.</summary>
    public int sessionID { get; private set; }

    bool isOwn;
    bool isPaused;
    bool endedByQuit;

    protected override void Awake()
    {
        isOwn = this.StaysAsRootsOwn(static g => g.Settings);
        if (!isOwn) return;
        Time.TargetFrameRate = 60;
        if (cleanDataOnFirst) Prefs.DeleteAll();
        isNoAds = Prefs.GetInt("noads", 0) == 1 || isDebug;
        musicIsOn = Prefs.GetInt("music", 1) == 1;
        soundIsOn = Prefs.GetInt("sound", 1) == 1;
    }

    protected override void Start()
    {
        if (!isOwn) return;
        startActiveTime = Now();
        lastActiveTime = startActiveTime;
        IncreaseSession();
    }

    protected override void Update()
    {
        if (isOwn && Input.GetKeyUp(Key.Escape)) OnBackReleased();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!isOwn) return;
        var now = Now();
        isPaused = paused;
        if (paused)
        {
            StoreSessionTime(now);
            return;
        }
        if ((int)(now - lastActiveTime).TotalMinutes > SessionTimeoutMinutes)
        {
            IncreaseSession();
            lastActiveTime = now;
        }
        startActiveTime = now;
    }

    /// <summary>
    /// Closing the window ends the session as leaving the app does (the time is stored) and
    /// reports its end at once: no resume or next start is coming in this process.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (!isOwn || endedByQuit) return;
        endedByQuit = true;
        if (!isPaused) StoreSessionTime(Now());
        Game.Analytics.End_Session();
    }

    /// <summary>Now, by the clock the root gave.</summary>
    public DateTime Now() => Clock.GetLocalNow().DateTime;

    void StoreSessionTime(DateTime now)
    {
        lastActiveTime = now;
        sessionDuration += (float)(now - startActiveTime).TotalSeconds;
        Prefs.SetFloat("Session_Duration", sessionDuration);
        Prefs.SetFloat("Session_Play", playDuration);
    }

    /// <summary>Ends the running session for analytics and starts the next one.</summary>
    public void IncreaseSession()
    {
        Game.Analytics.End_Session();
        sessionDuration = 0f;
        playDuration = 0f;
        sessionID++;
        Prefs.SetInt("Session_ID", sessionID);
        Game.Analytics.Start_Session();
    }

    /// <summary>Adds seconds of play to this session (the level reports them).</summary>
    public void AddPlayDuration(float seconds) => playDuration += seconds;

    /// <summary>Called once the game is ready to play; from then on an app pause pauses the music.</summary>
    public void MarkGameLoaded() => gameloaded = true;

    // ---- music and sound -----------------------------------------------------------------

    public bool MusicIsOn() => Prefs.GetInt("music", 1) == 1;

    public void SetMusic(bool on)
    {
        Prefs.SetInt("music", on ? 1 : 0);
        musicIsOn = on;
    }

    public void SetMusicOn() => SetMusic(true);
    public void SetMusicOff() => SetMusic(false);

    public bool SoundIsOn() => Prefs.GetInt("sound", 1) == 1;

    public void SetSound(bool on)
    {
        Prefs.SetInt("sound", on ? 1 : 0);
        soundIsOn = on;
    }

    public void SetSoundOn() => SetSound(true);
    public void SetSoundOff() => SetSound(false);

    // ---- the player's audio offset -------------------------------------------------------

    /// <summary>Preference key of the player's own audio offset (float seconds), set by the calibration.</summary>
    public const string PlayerLatencyKey = "player_latency_offset";
    /// <summary>Largest offset either way, in seconds.</summary>
    public const float MaxPlayerLatency = 0.5f;

    float? playerLatency;

    /// <summary>
    /// Seconds by which this player hears (and taps to) the music later than its position, on top
    /// of the tuning's FixLatency; the level's beat clock subtracts both. Stored at once; held to ±0.5 s.
    /// </summary>
    public float PlayerLatencyOffset
    {
        get => playerLatency ??= Sane(Prefs.GetFloat(PlayerLatencyKey, 0f));
        set
        {
            playerLatency = Sane(value);
            Prefs.SetFloat(PlayerLatencyKey, playerLatency.Value);
        }
    }

    static float Sane(float seconds) => float.IsFinite(seconds) ? Math.Clamp(seconds, -MaxPlayerLatency, MaxPlayerLatency) : 0f;

    public void AddNoAds()
    {
        Prefs.SetInt("noads", 1);
        isNoAds = true;
    }

    // ---- language and data versions ------------------------------------------------------

    /// <summary>The chosen language id, or the empty text when none was chosen.</summary>
    public string GetLanguageID() => Prefs.GetString("language_id", "");
    public void SetLanguageID(string id) => Prefs.SetString("language_id", id);
    public string GetDataVersion() => Prefs.GetString("data_version", Tuning.DefaultDataVersion);
    public void SetDataVersion(string v) => Prefs.SetString("data_version", v);
    public string GetLanguageVersion() => Prefs.GetString("language_version", Tuning.DefaultLanguageVersion);
    public void SetLanguageVersion(string v) => Prefs.SetString("language_version", v);

    // ---- small flags ---------------------------------------------------------------------

    public bool IntroIsOn() => Prefs.GetInt("intro", 1) == 1;
    public void SetIntroOff() => Prefs.SetInt("intro", 0);
    public string GetWrongPlay() => Prefs.GetString("WrongPlay", "");
    public void SetWrongPlay(string type) => Prefs.SetString("WrongPlay", type);
    public bool FreeAddSongIsOn() => Prefs.GetInt("FreeAddSong", 1) == 1;
    public void SetFreeAddSongOff() => Prefs.SetInt("FreeAddSong", 0);
    public bool isTutorialAdOn() => Prefs.GetInt("TutorialAd", 0) == 1;
    public void SetTutorialAdOn() => Prefs.SetInt("TutorialAd", 1);

    // ---- gifts ---------------------------------------------------------------------------

    /// <summary>Date-time text as the analytics and the song list store it (invariant culture).</summary>
    public static string DateToText(DateTime date) => date.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Gift dates are local date and time in one fixed form, whatever the language or region: the
    /// offset goes with them, so the time since a claim stays right over a daylight-saving change.
    /// </summary>
    public const string GiftDateFormat = "yyyy'-'MM'-'dd'T'HH':'mm':'sszzz";

    public static string GiftDateText(DateTimeOffset date) => date.ToString(GiftDateFormat, CultureInfo.InvariantCulture);

    /// <summary>The clock's local time with its offset.</summary>
    public DateTimeOffset LocalNow() => Clock.GetLocalNow();

    /// <summary>Reads a date stored by <see cref="DateToText"/> (or in the gift form); an unreadable text counts as yesterday.</summary>
    public DateTime TextToDate(string text)
    {
        if (DateTimeOffset.TryParseExact(text, GiftDateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var exact)) return exact.DateTime;
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : Now().AddDays(-1);
    }

    readonly HashSet<string> unreadableLogged = new(StringComparer.Ordinal);

    /// <summary>
    /// Parses a gift date: the fixed form first, then the text older versions wrote in the default
    /// format (this machine's culture, then the invariant one), taken as local time. Null when empty or
    /// unreadable; an unreadable one is logged once.
    /// </summary>
    public DateTimeOffset? ParseGiftDate(string text, string key)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (DateTimeOffset.TryParseExact(text, GiftDateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var exact)) return exact;
        // Older versions wrote this machine's default format; the invariant one is what tools and tests wrote.
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var old)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out old))
        {
            var wall = DateTime.SpecifyKind(old, DateTimeKind.Unspecified);
            return new DateTimeOffset(wall, Clock.LocalTimeZone.GetUtcOffset(wall));
        }
        if (unreadableLogged.Add(key + "\n" + text)) Log.Warning($"[Configuration] gift date '{key}' = '{text}' cannot be read; counted as missing");
        return null;
    }

    /// <summary>The stored date of the last daily gift, or yesterday when there is none.</summary>
    public string GetDailyGiftDate() => StoredOrYesterday("dailygift_date");

    /// <summary>The last daily gift's local date and time; yesterday when missing or unreadable.</summary>
    public DateTimeOffset DailyGiftDate() => GiftTime("dailygift_date");

    public int GetDailyGiftNumber() => Prefs.GetInt("dailygift_number", -1);

    public void SetDailyGift(int number, DateTime date) => SetDailyGift(number, AsLocal(date));

    public void SetDailyGift(int number, DateTimeOffset date)
    {
        Prefs.SetInt("dailygift_number", number);
        Prefs.SetString("dailygift_date", GiftDateText(date));
    }

    /// <summary>The stored time of the last claim of the gift under <paramref name="key"/>, or yesterday.</summary>
    public string GetGiftTime(string key) => StoredOrYesterday(key);

    /// <summary>The last claim of the gift under <paramref name="key"/>; yesterday when missing or unreadable.</summary>
    public DateTimeOffset GiftTime(string key) => GiftTime(key, LocalNow());

    /// <summary>The last claim under <paramref name="key"/>; a day before <paramref name="now"/> when missing or unreadable.</summary>
    public DateTimeOffset GiftTime(string key, DateTimeOffset now) => ParseGiftDate(Prefs.GetString(key, ""), key) ?? now.AddDays(-1);

    public void SetGiftTime(string key, DateTime date) => SetGiftTime(key, AsLocal(date));

    public void SetGiftTime(string key, DateTimeOffset date) => Prefs.SetString(key, GiftDateText(date));

    DateTimeOffset AsLocal(DateTime date)
    {
        var wall = DateTime.SpecifyKind(date, DateTimeKind.Unspecified);
        return new DateTimeOffset(wall, Clock.LocalTimeZone.GetUtcOffset(wall));
    }

    string StoredOrYesterday(string key)
    {
        var text = Prefs.GetString(key, "");
        return string.IsNullOrEmpty(text) ? GiftDateText(LocalNow().AddDays(-1)) : text;
    }

    // ---- ads, A/B tests, locations -------------------------------------------------------

    /// <summary>
    /// Ads are allowed once more than two songs are open or after the tutorial; before that only
    /// in a run whose stars reached <see cref="Tuning.Tutorial_AdsStar"/>.
    /// </summary>
    public bool isAdAvailable()
    {
        if (Game.Progress.SongUnlockCount() > 2 || isTutorialAdOn()) return true;
        var run = Game.CurrentRun?.Controller;
        return run.IsAlive() && run!.GetStars() >= Game.Tuning.Tutorial_AdsStar;
    }

    /// <summary>The player's group of an A/B test, drawn once from 1..caseNumber and then kept.</summary>
    public int GetABTestID(int caseNumber, string? eventName = null)
    {
        var key = "ABTest_op" + (eventName ?? abTestName);
        if (Prefs.HasKey(key)) return Prefs.GetInt(key, 1);
        int group = Rng.Range(1, Math.Max(1, caseNumber) + 1);
        Prefs.SetInt(key, group);
        return group;
    }

    /// <summary>True when the player sees the new case of the active A/B test.</summary>
    public bool IsABTestNew()
    {
        if (!activeABTest) return false;
        return testCase == ABTestCase.Auto ? GetABTestID(2) == 2 : testCase == ABTestCase.B;
    }

    public void SetCurrentLocation(ScreenLocation location, int isPopup) => SetCurrentLocation(location, isPopup != 0);

    /// <summary>Records the screen (or popup) now shown and reports it.</summary>
    public void SetCurrentLocation(ScreenLocation location, bool isPopup = false)
    {
        if (isPopup) current_popup = location;
        else current_location = location;
        Game.Analytics.Screen(location);
    }

    /// <summary>Name of the popup shown, else of the screen.</summary>
    public string GetCurrentLocation()
        => (current_popup != ScreenLocation.POPUP_CLOSE ? current_popup : current_location).ToString();

    /// <summary>Prepares the notification texts once per install; nothing is scheduled on the desktop.</summary>
    public void ScheduleNotification()
    {
        if (Prefs.GetInt("SetupNotification", 0) != 0) return;
        var texts = new[] { Localization.Get("PUSH_1"), Localization.Get("PUSH_2"), Localization.Get("PUSH_3") };
        Log.Info("[Configuration] notification texts ready: " + texts.Length);
        Prefs.SetInt("SetupNotification", 1);
    }

    // ---- levels, store page, banner --------------------------------------------------------

    /// <summary>The click, the store page in the system browser, the prompt remembered, the button reported.</summary>
    public void RateUs()
    {
        Game.Sounds.PlaySound("click");
        // A desktop without a browser to open the page is told so, with the address.
        var url = GetAppUrl();
        if (!Browser.Open(url)) Game.Screens.ShowMessage(string.Format(CultureInfo.InvariantCulture, Localization.Get("BROWSER_FAILED"), url));
        Prefs.SetInt("RateLater", 99);
        Game.Analytics.ButtonClick(GameEvent.Button_Rate_Us);
    }

    /// <summary>The link a share carries: the short link when one is set, else the store page.</summary>
    public string ShareLink() => string.IsNullOrWhiteSpace(shortLink) ? GetAppUrl() : shortLink.Trim();

    public string GetAppUrl()
        => storeHost.TrimEnd('/') + string.Format(CultureInfo.InvariantCulture, "/store/apps/details?id={0}", Application.Identifier);

    /// <summary>Bottom offset of the child "ScrollView ListSong" of t: 0 when the banner failed, else 80 (its room).</summary>
    public void UpdateBannerContent(Transform t)
    {
        var list = t.Find("ScrollView ListSong");
        var rect = list?.GameObject.GetComponent<RectTransform>();
        if (rect == null) return;
        Util.SetBottomOffset(rect, Game.Ads.BannerFailed ? 0f : 80f);
    }
}
