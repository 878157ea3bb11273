using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Level;
using Mirvane.Game.Services;

namespace Mirvane.Game.Content;

/// <summary>
/// App-wide settings (music and sound switches, no-ads, language, theme count, test switches),
/// the session bookkeeping and the Back key. One instance lives for the whole run; the
/// preference operations are static and also keep the live instance's fields in step.
/// </summary>
internal partial class AppSettings : GameService
{
    /// <summary>Whole minutes after a pause beyond which a resume starts a new session.</summary>
    public const int SessionTimeoutMinutes = 30;

    public static AppSettings? instance;

    /// <summary>Clock of the session rules (tests set it).</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    public bool activeABTest;
    public string abTestName = "";
    public ABTestCase testCase = ABTestCase.Auto;
    /// <summary>When 0 or more, every song plays this theme.</summary>
    public int forceTheme = -1;
    public int totalThemes = 8;
    /// <summary>Erase all preferences when the instance is created.</summary>
    public bool cleanDataOnFirst;
    public bool musicIsOn = true;
    public bool soundIsOn = true;
    public bool isNoAds;
    public bool gameloaded;
    public bool showFacebookLogin = true;
    public FreeGifts showFreeGifts = FreeGifts.WAIT;
    public bool showInterstitialAd = true;
    public bool isTutorial;
    public int diamondsVideoBonus;
    public AnimationCurve defaultCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public ScreenLocation current_location = ScreenLocation.POPUP_CLOSE;
    public ScreenLocation current_popup = ScreenLocation.POPUP_CLOSE;
    /// <summary>Seconds in the app during this session.</summary>
    public float sessionDuration;
    /// <summary>Seconds in play during this session.</summary>
    public float playDuration;
    public DateTime startActiveTime;
    public DateTime lastActiveTime;
    public bool isDebug;

    /// <summary>Session number of this run, counted from 0 at every launch.</summary>
    public int sessionID { get; private set; }

    protected override void Awake()
    {
        if (!Singleton.Claim(ref instance, this)) return;
        Time.TargetFrameRate = 60;
        if (cleanDataOnFirst) Prefs.DeleteAll();
        isNoAds = Prefs.GetInt("noads", 0) == 1 || isDebug;
        musicIsOn = Prefs.GetInt("music", 1) == 1;
        soundIsOn = Prefs.GetInt("sound", 1) == 1;
    }

    protected override void Start()
    {
        if (instance != this) return;
        startActiveTime = Now();
        lastActiveTime = startActiveTime;
        IncreaseSession();
    }

    protected override void Update()
    {
        if (Input.GetKeyUp(Key.Escape)) OnBackReleased();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (instance != this) return;
        var now = Now();
        if (paused)
        {
            lastActiveTime = now;
            sessionDuration += (float)(now - startActiveTime).TotalSeconds;
            Prefs.SetFloat("Session_Duration", sessionDuration);
            Prefs.SetFloat("Session_Play", playDuration);
            return;
        }
        if ((int)(now - lastActiveTime).TotalMinutes > SessionTimeoutMinutes)
        {
            IncreaseSession();
            lastActiveTime = now;
        }
        startActiveTime = now;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Ends the running session for analytics and starts the next one.</summary>
    public void IncreaseSession()
    {
        GameAnalytics.End_Session();
        sessionDuration = 0f;
        playDuration = 0f;
        sessionID++;
        Prefs.SetInt("Session_ID", sessionID);
        GameAnalytics.Start_Session();
    }

    // ---- music and sound -----------------------------------------------------------------

    public static bool MusicIsOn() => Prefs.GetInt("music", 1) == 1;

    public static void SetMusic(bool on)
    {
        Prefs.SetInt("music", on ? 1 : 0);
        if (instance.IsAlive()) instance!.musicIsOn = on;
    }

    public static void SetMusicOn() => SetMusic(true);
    public static void SetMusicOff() => SetMusic(false);

    public static bool SoundIsOn() => Prefs.GetInt("sound", 1) == 1;

    public static void SetSound(bool on)
    {
        Prefs.SetInt("sound", on ? 1 : 0);
        if (instance.IsAlive()) instance!.soundIsOn = on;
    }

    public static void SetSoundOn() => SetSound(true);
    public static void SetSoundOff() => SetSound(false);

    public static void AddNoAds()
    {
        Prefs.SetInt("noads", 1);
        if (instance.IsAlive()) instance!.isNoAds = true;
    }

    // ---- language and data versions ------------------------------------------------------

    /// <summary>The chosen language id, or the empty text when none was chosen.</summary>
    public static string GetLanguageID() => Prefs.GetString("language_id", "");
    public static void SetLanguageID(string id) => Prefs.SetString("language_id", id);
    public static string GetDataVersion() => Prefs.GetString("data_version", Tuning.DefaultDataVersion);
    public static void SetDataVersion(string v) => Prefs.SetString("data_version", v);
    public static string GetLanguageVersion() => Prefs.GetString("language_version", Tuning.DefaultLanguageVersion);
    public static void SetLanguageVersion(string v) => Prefs.SetString("language_version", v);

    // ---- small flags ---------------------------------------------------------------------

    public static bool IntroIsOn() => Prefs.GetInt("intro", 1) == 1;
    public static void SetIntroOff() => Prefs.SetInt("intro", 0);
    public static string GetWrongPlay() => Prefs.GetString("WrongPlay", "");
    public static void SetWrongPlay(string type) => Prefs.SetString("WrongPlay", type);
    public static bool FreeAddSongIsOn() => Prefs.GetInt("FreeAddSong", 1) == 1;
    public static void SetFreeAddSongOff() => Prefs.SetInt("FreeAddSong", 0);
    public static bool isTutorialAdOn() => Prefs.GetInt("TutorialAd", 0) == 1;
    public static void SetTutorialAdOn() => Prefs.SetInt("TutorialAd", 1);

    // ---- gifts ---------------------------------------------------------------------------

    /// <summary>Date-time text as stored by the gift operations (invariant culture).</summary>
    public static string DateToText(DateTime date) => date.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a stored gift date; an unreadable text counts as yesterday.</summary>
    public static DateTime TextToDate(string text)
        => DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : Now().AddDays(-1);

    /// <summary>The stored date of the last daily gift, or yesterday when there is none.</summary>
    public static string GetDailyGiftDate() => StoredOrYesterday("dailygift_date");

    public static int GetDailyGiftNumber() => Prefs.GetInt("dailygift_number", -1);

    public static void SetDailyGift(int number, DateTime date)
    {
        Prefs.SetInt("dailygift_number", number);
        Prefs.SetString("dailygift_date", DateToText(date));
    }

    /// <summary>The stored time of the last claim of the gift under <paramref name="key"/>, or yesterday.</summary>
    public static string GetGiftTime(string key) => StoredOrYesterday(key);

    public static void SetGiftTime(string key, DateTime date) => Prefs.SetString(key, DateToText(date));

    static string StoredOrYesterday(string key)
    {
        var text = Prefs.GetString(key, "");
        return string.IsNullOrEmpty(text) ? DateToText(Now().AddDays(-1)) : text;
    }

    // ---- ads, A/B tests, locations -------------------------------------------------------

    /// <summary>
    /// Ads are allowed once more than two songs are open or after the tutorial; before that only
    /// in a run whose stars reached <see cref="Tuning.Tutorial_AdsStar"/>.
    /// </summary>
    public static bool isAdAvailable()
    {
        if (ProgressStore.SongUnlockCount() > 2 || isTutorialAdOn()) return true;
        var run = GameServices.OfCurrentWorld().CurrentRun?.Controller;
        return run.IsAlive() && run!.GetStars() >= Tuning.Tutorial_AdsStar;
    }

    /// <summary>The player's group of an A/B test, drawn once from 1..caseNumber and then kept.</summary>
    public static int GetABTestID(int caseNumber, string? eventName = null)
    {
        var name = eventName ?? (instance.IsAlive() ? instance!.abTestName : "");
        var key = "ABTest_op" + name;
        if (Prefs.HasKey(key)) return Prefs.GetInt(key, 1);
        int group = Rng.Range(1, Math.Max(1, caseNumber) + 1);
        Prefs.SetInt(key, group);
        return group;
    }

    /// <summary>True when the player sees the new case of the active A/B test.</summary>
    public static bool IsABTestNew()
    {
        if (!instance.IsAlive() || !instance!.activeABTest) return false;
        return instance.testCase == ABTestCase.Auto ? GetABTestID(2) == 2 : instance.testCase == ABTestCase.B;
    }

    public static void SetCurrentLocation(ScreenLocation location, int isPopup) => SetCurrentLocation(location, isPopup != 0);

    /// <summary>Records the screen (or popup) now shown and reports it.</summary>
    public static void SetCurrentLocation(ScreenLocation location, bool isPopup = false)
    {
        if (instance.IsAlive())
        {
            if (isPopup) instance!.current_popup = location;
            else instance!.current_location = location;
        }
        GameAnalytics.Screen(location);
    }

    /// <summary>Name of the popup shown, else of the screen.</summary>
    public static string GetCurrentLocation()
    {
        if (!instance.IsAlive()) return nameof(ScreenLocation.POPUP_CLOSE);
        var c = instance!;
        return (c.current_popup != ScreenLocation.POPUP_CLOSE ? c.current_popup : c.current_location).ToString();
    }

    /// <summary>Prepares the notification texts once per install; nothing is scheduled on the desktop.</summary>
    public static void ScheduleNotification()
    {
        if (Prefs.GetInt("SetupNotification", 0) != 0) return;
        var texts = new[] { Localization.Get("PUSH_1"), Localization.Get("PUSH_2"), Localization.Get("PUSH_3") };
        Log.Info("[Configuration] notification texts ready: " + texts.Length);
        Prefs.SetInt("SetupNotification", 1);
    }

    /// <summary>Back to no instance (tests).</summary>
    internal static void ResetStatics()
    {
        instance = null;
        Now = () => DateTime.Now;
    }
}
