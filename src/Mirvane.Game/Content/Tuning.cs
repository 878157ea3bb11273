using System.Collections;
using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Services;

namespace Mirvane.Game.Content;

/// <summary>
/// Every tuning value of the game. Each comes from the remote settings, else the last value
/// cached in the preferences, else the component's built-in default; the cache holds the value
/// as received (raw minutes, 1-based theme, 0/1 switches, range text), never the converted one.
/// Readers take the static value when they need it and keep no copy.
/// </summary>
internal sealed class Tuning : GameService
{
    public const string DefaultDataVersion = "4.0";
    public const string DefaultLanguageVersion = "2.0";

    /// <summary>Seconds of game time before cached or built-in values are used without the remote ones.</summary>
    public const float FallbackDelay = 3f;

    /// <summary>True from the end of the first completed update on; never goes back.</summary>
    public static bool loaded { get; private set; }

    // ---- built-in defaults (component settings) ----------------------------------------
    public float DefaultBallSpeed = 4.5f;
    public float DefaultFingerSensitivity = 3.0f;
    public float DefaultFingerSpeed = 30.0f;
    public float DefaultCammeraFollowSpeed = 30.0f;
    public float DefaultJumpHeight = 5.0f;
    public float DefaultBlock_MaxDistance = 4.5f;
    public float DefaultBlock_Span = 9.0f;
    public float DefaultFixLatency = 0f;
    public float DefaultUpSpeedMax = 1.2f;
    public float DefaultBlock_DeltaSize = 0.25f;
    public float DefaultBlock_PerfectSize = 0.02f;
    /// <summary>Minutes.</summary>
    public float DefaultAdsTime = 2.0f;
    public float DefaultBlock_MaxSize = 6.0f;
    public float DefaultBlock_MinSize = 1.0f;
    public float DefaultBlock_Sag = 0.65f;
    public float DefaultBlock_MovingTime = 0.6f;
    public float DefaultPushNewSongDate = 2.0f;
    public int DefaultBlock_Total = 5;
    public int DefaultUpSpeedScore = 30;
    public int DefaultMaxContinue = 1;
    public int DefaultBlock_EndlessMovingOnly = 1;
    public int DefaultVideo_LocalSong = 2;
    public int DefaultEnableCBCrosspromotion = 0;
    public int DefaultEnablePokkt = 0;
    public int DefaultCharacterPrice = 50;
    public int DefaultThemePrice = 20;
    public int DefaultTutorial_AdsStar = 2;
    public int DefaultBlock_PerfectTrigger = 5;
    public int DefaultBlock_BadTrigger = 5;
    public int DefaultUnlockAllSongs = 0;
    public int DefaultDiamondsRate = 10;
    public int DefaultStarBonus = 10;
    public int DefaultBurstMarketing = 1;
    /// <summary>1-based, as received.</summary>
    public int DefaultDefaultTheme = 5;
    public int DefaultDiamondsVideoBonus = 20;
    public int DefaultScoreToRate = 200;
    public int DefaultPlayCountToRate = 5;
    public int DefaultUnlock_NewChallenge = 5;
    /// <summary>Full address of the song configuration file.</summary>
    public string DefaultConfigPath = ContentLocation.Resolve("songconfig.json");
    /// <summary>Base address that song file names are appended to.</summary>
    public string DefaultDataPath = ContentLocation.BaseUrl;
    /// <summary>Address of the category file.</summary>
    public string DefaultDataCategory = ContentLocation.Resolve("category.json");
    public int DefaultDistance_Interval = 20;
    // Sideways distance ranges "min:max", widening phase by phase; the same as the shipped
    // remote settings, so a game that cannot reach them plays alike (the content generator
    // checks that every tile of these ranges can be reached).
    public string DefaultDistance_MinMax1 = "0.5:1.5";
    public string DefaultDistance_MinMax2 = "0.75:1.75";
    public string DefaultDistance_MinMax3 = "1:2";
    public string DefaultDistance_MinMax4 = "1.5:2";

    // ---- process-wide values (0 / null until the first update) -------------------------
    public static float BallSpeed { get; private set; }
    public static float FingerSensitivity { get; private set; }
    public static float FingerSpeed { get; private set; }
    public static float CammeraFollowSpeed { get; private set; }
    public static float JumpHeight { get; private set; }
    public static float Block_MaxDistance { get; private set; }
    public static float Block_Span { get; private set; }
    /// <summary>Seconds.</summary>
    public static float FixLatency { get; private set; }
    public static float UpSpeedMax { get; private set; }
    public static float Block_DeltaSize { get; private set; }
    public static float Block_PerfectSize { get; private set; }
    /// <summary>Seconds (received in minutes).</summary>
    public static float AdsTime { get; private set; }
    public static float Block_MaxSize { get; private set; }
    public static float Block_MinSize { get; private set; }
    public static float Block_Sag { get; private set; }
    public static float Block_MovingTime { get; private set; }
    /// <summary>Days.</summary>
    public static float PushNewSongDate { get; private set; }
    public static int Block_Total { get; private set; }
    public static int UpSpeedScore { get; private set; }
    public static int MaxContinue { get; private set; }
    public static int Block_EndlessMovingOnly { get; private set; }
    public static int Video_LocalSong { get; private set; }
    public static bool EnableCBCrosspromotion { get; private set; }
    public static bool EnablePokkt { get; private set; }
    public static int CharacterPrice { get; private set; }
    public static int ThemePrice { get; private set; }
    public static int Tutorial_AdsStar { get; private set; }
    public static int Block_PerfectTrigger { get; private set; }
    public static int Block_BadTrigger { get; private set; }
    public static int UnlockAllSongs { get; private set; }
    public static int DiamondsRate { get; private set; }
    public static int StarBonus { get; private set; }
    public static int BurstMarketing { get; private set; }
    /// <summary>0-based theme index (received 1-based).</summary>
    public static int DefaultTheme { get; private set; }
    public static int DiamondsVideoBonus { get; private set; }
    public static int ScoreToRate { get; private set; }
    public static int PlayCountToRate { get; private set; }
    public static int Unlock_NewChallenge { get; private set; }
    public static string? ConfigPath { get; private set; }
    public static string? DataPath { get; private set; }
    public static string? DataCategory { get; private set; }
    public static string? DataVersion { get; private set; }
    public static string? LanguageVersion { get; private set; }
    public static int Distance_Interval { get; private set; }
    /// <summary>[min, max].</summary>
    public static float[]? Distance_MinMax1 { get; private set; }
    public static float[]? Distance_MinMax2 { get; private set; }
    public static float[]? Distance_MinMax3 { get; private set; }
    public static float[]? Distance_MinMax4 { get; private set; }

    bool subscribed;

    protected override void Awake()
    {
        if (loaded) return;
        StartCoroutine(DelayForceUpdate());
        RemoteSettings.Updated += HandleRemoteUpdate;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        RemoteSettings.Updated -= HandleRemoteUpdate;
        subscribed = false;
    }

    IEnumerator DelayForceUpdate()
    {
        yield return new WaitForSeconds(FallbackDelay);
        if (!loaded) HandleRemoteUpdate();
    }

    /// <summary>Fetches every value in table order, converts and publishes it, then marks <see cref="loaded"/>.</summary>
    public void HandleRemoteUpdate()
    {
        BallSpeed = UpdateFloat("BallSpeed", DefaultBallSpeed);
        FingerSensitivity = UpdateFloat("FingerSensitivity", DefaultFingerSensitivity);
        FingerSpeed = UpdateFloat("FingerSpeed", DefaultFingerSpeed);
        CammeraFollowSpeed = UpdateFloat("CameraFollowSpeed", DefaultCammeraFollowSpeed);
        JumpHeight = UpdateFloat("JumpHeight", DefaultJumpHeight);
        Block_MaxDistance = UpdateFloat("Block_MaxDistance", DefaultBlock_MaxDistance);
        Block_Span = UpdateFloat("Block_Span", DefaultBlock_Span);
        FixLatency = UpdateFloat("FixLatency_Superpowered", DefaultFixLatency);
        UpSpeedMax = UpdateFloat("UpSpeedMax", DefaultUpSpeedMax);
        Block_DeltaSize = UpdateFloat("Block_DeltaSize", DefaultBlock_DeltaSize);
        Block_PerfectSize = UpdateFloat("Block_PerfectSize", DefaultBlock_PerfectSize);
        AdsTime = UpdateFloat("AdsTime", DefaultAdsTime) * 60f;
        Block_MaxSize = UpdateFloat("Block_MaxSize", DefaultBlock_MaxSize);
        Block_MinSize = UpdateFloat("Block_MinSize", DefaultBlock_MinSize);
        Block_Sag = UpdateFloat("Block_Sag", DefaultBlock_Sag);
        Block_MovingTime = UpdateFloat("Block_MovingTime", DefaultBlock_MovingTime);
        PushNewSongDate = UpdateFloat("PushNewSongDate", DefaultPushNewSongDate);
        Block_Total = UpdateInt("Block_Total", DefaultBlock_Total);
        UpSpeedScore = UpdateInt("UpSpeedFromScore", DefaultUpSpeedScore);
        MaxContinue = UpdateInt("ContinueMax", DefaultMaxContinue);
        Block_EndlessMovingOnly = UpdateInt("Block_EndlessMovingOnly", DefaultBlock_EndlessMovingOnly);
        Video_LocalSong = UpdateInt("Video_LocalSong", DefaultVideo_LocalSong);
        EnableCBCrosspromotion = UpdateInt("EnableCBCrosspromotion", DefaultEnableCBCrosspromotion) == 1;
        EnablePokkt = UpdateInt("EnablePokkt", DefaultEnablePokkt) == 1;
        CharacterPrice = UpdateInt("PriceBall", DefaultCharacterPrice);
        ThemePrice = UpdateInt("PriceTheme", DefaultThemePrice);
        Tutorial_AdsStar = UpdateInt("Tutorial_AdsStar", DefaultTutorial_AdsStar);
        Block_PerfectTrigger = UpdateInt("Block_PerfectTrigger", DefaultBlock_PerfectTrigger);
        Block_BadTrigger = UpdateInt("Block_BadTrigger", DefaultBlock_BadTrigger);
        UnlockAllSongs = UpdateInt("UnlockAllSongs", DefaultUnlockAllSongs);
        DiamondsRate = UpdateInt("DiamondsRate", DefaultDiamondsRate);
        StarBonus = UpdateInt("StarBonus", DefaultStarBonus);
        BurstMarketing = UpdateInt("BurstMarketing", DefaultBurstMarketing);
        DefaultTheme = UpdateInt("DefaultThemeNew", DefaultDefaultTheme) - 1;
        DiamondsVideoBonus = UpdateInt("DiamondsVideoBonus", DefaultDiamondsVideoBonus);
        ScoreToRate = UpdateInt("RateAtScore", DefaultScoreToRate);
        PlayCountToRate = UpdateInt("RateAtPlayCount", DefaultPlayCountToRate);
        Unlock_NewChallenge = UpdateInt("Unlock_NewChallenge", DefaultUnlock_NewChallenge);
        ConfigPath = UpdateString("ConfigPathNew2", DefaultConfigPath);
        DataPath = UpdateString("DataPath", DefaultDataPath);
        DataCategory = UpdateString("DataCategory", DefaultDataCategory);
        DataVersion = UpdateString("DataVersion", DefaultDataVersion);
        LanguageVersion = UpdateString("LanguageVersion", DefaultLanguageVersion);
        Distance_Interval = UpdateInt("Distance_Interval", DefaultDistance_Interval);
        Distance_MinMax1 = UpdateStringFloat2("Distance_MinMax1", DefaultDistance_MinMax1);
        Distance_MinMax2 = UpdateStringFloat2("Distance_MinMax2", DefaultDistance_MinMax2);
        Distance_MinMax3 = UpdateStringFloat2("Distance_MinMax3", DefaultDistance_MinMax3);
        Distance_MinMax4 = UpdateStringFloat2("Distance_MinMax4", DefaultDistance_MinMax4);
        loaded = true;
    }

    /// <summary>Remote value, else cached, else <paramref name="def"/>; the result is cached.</summary>
    public static float UpdateFloat(string key, float def)
    {
        float value = RemoteSettings.GetFloat(key, Prefs.GetFloat(key, def));
        Prefs.SetFloat(key, value);
        return value;
    }

    public static int UpdateInt(string key, int def)
    {
        int value = RemoteSettings.GetInt(key, Prefs.GetInt(key, def));
        Prefs.SetInt(key, value);
        return value;
    }

    public static string UpdateString(string key, string? def)
    {
        string value = RemoteSettings.GetString(key, Prefs.GetString(key, def ?? ""));
        Prefs.SetString(key, value);
        return value;
    }

    /// <summary>Fetches a "min:max" text (cached as text) and holds it as [min, max].</summary>
    public static float[] UpdateStringFloat2(string key, string? def) => ParseRange(UpdateString(key, def));

    /// <summary>
    /// "min:max" → [min, max]. Missing parts keep 1 and 4; anything that does not parse gives [1, 4].
    /// Parts after the second are ignored.
    /// </summary>
    public static float[] ParseRange(string? text)
    {
        float min = 1f, max = 4f;
        if (string.IsNullOrEmpty(text)) return new[] { min, max };
        var parts = text.Split(':');
        if (!TryParse(parts[0], out min) || (parts.Length >= 2 && !TryParse(parts[1], out max)))
            return new[] { 1f, 4f };
        if (parts.Length < 2) max = 4f;
        return new[] { min, max };
    }

    static bool TryParse(string s, out float value)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>Back to the state before any update (tests; a second game world in one process).</summary>
    internal static void ResetStatics()
    {
        foreach (var p in typeof(Tuning).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
        {
            if (p.SetMethod == null) continue;
            p.SetValue(null, p.PropertyType.IsValueType ? Activator.CreateInstance(p.PropertyType) : null);
        }
    }
}
