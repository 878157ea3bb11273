using Mirvane.Engine;

namespace Mirvane.Game.Content;

// Counters and caches the services keep between starts: analytics counts, the session to report,
// the rate-us answers, the tuning values and the song categories last received.
internal partial class AppSettings
{
    /// <summary>Preference key of the category list last received.</summary>
    public const string CategoryCacheKey = "JsonCategory";
    /// <summary>Preference key of the rate-us "later" count (<see cref="NeverRateAgain"/> = never ask).</summary>
    public const string RateLaterKey = "RateLater";
    public const int NeverRateAgain = 99;

    /// <summary>Counts one more of the counted event <paramref name="name"/> ("COUNT_" + name); the count before it.</summary>
    public int CountEvent(string name)
    {
        var key = "COUNT_" + name;
        int stored = Prefs.GetInt(key, 0);
        Prefs.SetInt(key, stored + 1);
        return stored;
    }

    /// <summary>
    /// The session stored at the last pause, taken once: the duration is deleted as it is read, so
    /// a session is reported once. False when none is stored.
    /// </summary>
    public bool TakeStoredSession(out float duration, out float play)
    {
        play = 0f;
        duration = 0f;
        if (!Prefs.HasKey("Session_Duration")) return false;
        duration = Prefs.GetFloat("Session_Duration", 0f);
        Prefs.DeleteKey("Session_Duration");
        play = Prefs.GetFloat("Session_Play", 0f);
        return true;
    }

    /// <summary>Times the player chose "later" on the rate-us prompt (<see cref="NeverRateAgain"/> after "don't ask").</summary>
    public int RateLaterCount => Prefs.GetInt(RateLaterKey, 0);

    public void AddRateLater() => Prefs.SetInt(RateLaterKey, RateLaterCount + 1);

    public void SetNeverRate() => Prefs.SetInt(RateLaterKey, NeverRateAgain);

    /// <summary>The category list last received, "" when none.</summary>
    public string CategoryCache
    {
        get => Prefs.GetString(CategoryCacheKey, "");
        set => Prefs.SetString(CategoryCacheKey, value);
    }

    // ---- the tuning values' cache (a value under its own key; a tool without a root uses it too) ----

    public static float CachedTuning(string key, float builtIn) => Prefs.GetFloat(key, builtIn);
    public static int CachedTuning(string key, int builtIn) => Prefs.GetInt(key, builtIn);
    public static string CachedTuning(string key, string builtIn) => Prefs.GetString(key, builtIn);
    public static void CacheTuning(string key, float value) => Prefs.SetFloat(key, value);
    public static void CacheTuning(string key, int value) => Prefs.SetInt(key, value);
    public static void CacheTuning(string key, string value) => Prefs.SetString(key, value);
}
