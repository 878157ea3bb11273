using System.Collections;
using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Services;

namespace Mirvane.Game.Content;

/// <summary>
/// Every tuning value of the game (the lines of <see cref="TuningTable"/>). Each comes from the
/// remote settings, else the last value cached in the preferences, else the built-in default;
/// the cache holds the value as received (raw minutes, 1-based theme, 0/1 switches, range text),
/// never the converted one. Until the first update every value is its built-in default. Readers
/// take the value when they need it and keep no copy, so an update reaches them on their next read.
/// Every number is held to its line's sane range (a warning names a key whose value was not).
/// </summary>
internal sealed class Tuning : GameService
{
    public const string DefaultDataVersion = TuningTable.DefaultDataVersion;
    public const string DefaultLanguageVersion = TuningTable.DefaultLanguageVersion;

    /// <summary>Seconds of game time before cached or built-in values are used without the remote ones.</summary>
    public const float FallbackDelay = 3f;

    static readonly IReadOnlyList<TuningEntry> table = TuningTable.All;

    // Built-in values of this instance (component settings), then the held values, by table index.
    readonly double[] builtInNumbers = new double[table.Count];
    readonly string[] builtInTexts = new string[table.Count];
    readonly double[] numbers = new double[table.Count];
    readonly string[] texts = new string[table.Count];
    readonly float[][] ranges = new float[table.Count][];

    bool subscribed;

    /// <summary>True from the end of the first completed update on; never goes back.</summary>
    public bool loaded { get; private set; }

    public Tuning()
    {
        for (int i = 0; i < table.Count; i++)
        {
            var e = table[i];
            builtInNumbers[i] = e.Number;
            // Addresses are the content server's as it stands when the game starts.
            builtInTexts[i] = e.Type == TuningType.Address ? ContentLocation.Resolve(e.Text!) : e.Text ?? "";
        }
        ResetToBuiltIn();
    }

    // ---- the values ------------------------------------------------------------------------

    public float BallSpeed => Float("BallSpeed");
    public float FingerSensitivity => Float("FingerSensitivity");
    public float FingerSpeed => Float("FingerSpeed");
    public float CameraFollowSpeed => Float("CameraFollowSpeed");
    public float JumpHeight => Float("JumpHeight");
    public float Block_MaxDistance => Float("Block_MaxDistance");
    public float Block_Span => Float("Block_Span");
    /// <summary>Seconds.</summary>
    public float FixLatency => Float("FixLatency_Superpowered");
    public float UpSpeedMax => Float("UpSpeedMax");
    public float Block_DeltaSize => Float("Block_DeltaSize");
    public float Block_PerfectSize => Float("Block_PerfectSize");
    /// <summary>Seconds (received in minutes).</summary>
    public float AdsTime => Float("AdsTime") * 60f;
    public float Block_MaxSize => Float("Block_MaxSize");
    public float Block_MinSize => Float("Block_MinSize");
    public float Block_Sag => Float("Block_Sag");
    public float Block_MovingTime => Float("Block_MovingTime");
    /// <summary>Days.</summary>
    public float PushNewSongDate => Float("PushNewSongDate");
    public int Block_Total => Int("Block_Total");
    public int UpSpeedScore => Int("UpSpeedFromScore");
    public int MaxContinue => Int("ContinueMax");
    public int Block_EndlessMovingOnly => Int("Block_EndlessMovingOnly");
    public int Video_LocalSong => Int("Video_LocalSong");
    /// <summary>Only a received 1 is true.</summary>
    public bool EnableCBCrosspromotion => Int("EnableCBCrosspromotion") == 1;
    public bool EnablePokkt => Int("EnablePokkt") == 1;
    public int CharacterPrice => Int("PriceBall");
    public int ThemePrice => Int("PriceTheme");
    public int Tutorial_AdsStar => Int("Tutorial_AdsStar");
    public int Block_PerfectTrigger => Int("Block_PerfectTrigger");
    public int Block_BadTrigger => Int("Block_BadTrigger");
    public int UnlockAllSongs => Int("UnlockAllSongs");
    public int DiamondsRate => Int("DiamondsRate");
    public int StarBonus => Int("StarBonus");
    public int BurstMarketing => Int("BurstMarketing");
    /// <summary>0-based theme index (received 1-based).</summary>
    public int DefaultTheme => Int("DefaultThemeNew") - 1;
    public int DiamondsVideoBonus => Int("DiamondsVideoBonus");
    public int ScoreToRate => Int("RateAtScore");
    public int PlayCountToRate => Int("RateAtPlayCount");
    public int Unlock_NewChallenge => Int("Unlock_NewChallenge");
    /// <summary>Address of the song configuration file (relative ones count against the content base).</summary>
    public string ConfigPath => Text("ConfigPathNew2");
    /// <summary>Base address that song file names are appended to.</summary>
    public string DataPath => Text("DataPath");
    public string DataCategory => Text("DataCategory");
    public string DataVersion => Text("DataVersion");
    public string LanguageVersion => Text("LanguageVersion");
    public int Distance_Interval => Int("Distance_Interval");
    /// <summary>[min, max] sideways distance of the phase.</summary>
    public float[] Distance_MinMax1 => Range("Distance_MinMax1");
    public float[] Distance_MinMax2 => Range("Distance_MinMax2");
    public float[] Distance_MinMax3 => Range("Distance_MinMax3");
    public float[] Distance_MinMax4 => Range("Distance_MinMax4");

    // ---- lifecycle -------------------------------------------------------------------------

    protected override void Awake()
    {
        // Made where there is no root (a tool), it works on its own. A copy beside the root's own
        // (a second boot, a scene that brings one) neither waits nor listens.
        var root = Game ?? World.Current.Services.Find<GameServices>();
        if (root != null)
        {
            Game = root;
            if (root.Tuning != this) return;
        }
        StartCoroutine(DelayForceUpdate());
        RemoteSettings.Updated += OnRemoteUpdated;
        subscribed = true;
    }

    protected override void OnDestroy() => Unsubscribe();

    IEnumerator DelayForceUpdate()
    {
        yield return new WaitForSeconds(FallbackDelay);
        if (!loaded) HandleRemoteUpdate();
    }

    void OnRemoteUpdated()
    {
        // The remote settings outlive worlds; an instance of an ended world lets go.
        if (!this.IsAlive()) { Unsubscribe(); return; }
        HandleRemoteUpdate();
    }

    void Unsubscribe()
    {
        if (!subscribed) return;
        RemoteSettings.Updated -= OnRemoteUpdated;
        subscribed = false;
    }

    // ---- update ----------------------------------------------------------------------------

    /// <summary>Fetches every value in table order, caches and holds it, then marks <see cref="loaded"/>.</summary>
    public void HandleRemoteUpdate()
    {
        for (int i = 0; i < table.Count; i++) Fetch(i);
        loaded = true;
    }

    /// <summary>Changes a built-in value (a component setting); before the first update it is also the held value.</summary>
    public void SetBuiltIn(string key, double value)
    {
        int i = TuningTable.IndexOf(key);
        if (table[i].Type is not (TuningType.Float or TuningType.Int))
            throw new ArgumentException($"'{key}' is not a number", nameof(key));
        builtInNumbers[i] = table[i].Type == TuningType.Int ? Math.Round(value) : (float)value;
        if (!loaded) ResetToBuiltIn();
    }

    /// <inheritdoc cref="SetBuiltIn(string, double)"/>
    public void SetBuiltIn(string key, string value)
    {
        int i = TuningTable.IndexOf(key);
        if (table[i].Type is TuningType.Float or TuningType.Int)
            throw new ArgumentException($"'{key}' is not a text", nameof(key));
        builtInTexts[i] = value ?? "";
        if (!loaded) ResetToBuiltIn();
    }

    /// <summary>The built-in value of <paramref name="key"/> for this instance, as the preference would hold it.</summary>
    public object BuiltIn(string key)
    {
        int i = TuningTable.IndexOf(key);
        return table[i].Type switch
        {
            TuningType.Float => (float)builtInNumbers[i],
            TuningType.Int => (int)builtInNumbers[i],
            _ => builtInTexts[i],
        };
    }

    // Remote value, else cached, else built-in; held to the table's range, and cached as held.
    void Fetch(int i)
    {
        var e = table[i];
        switch (e.Type)
        {
            case TuningType.Float:
            {
                float value = RemoteSettings.GetFloat(e.Key, AppSettings.CachedTuning(e.Key, (float)builtInNumbers[i]));
                value = (float)Sane(i, value);
                AppSettings.CacheTuning(e.Key, value);
                numbers[i] = value;
                break;
            }
            case TuningType.Int:
            {
                int value = RemoteSettings.GetInt(e.Key, AppSettings.CachedTuning(e.Key, (int)builtInNumbers[i]));
                value = (int)Sane(i, value);
                AppSettings.CacheTuning(e.Key, value);
                numbers[i] = value;
                break;
            }
            default:
            {
                string value = RemoteSettings.GetString(e.Key, AppSettings.CachedTuning(e.Key, builtInTexts[i]));
                if (e.Type == TuningType.Range)
                {
                    ranges[i] = SaneRange(i, value, out bool changed);
                    if (changed) value = FormatRange(ranges[i]);
                }
                AppSettings.CacheTuning(e.Key, value);
                texts[i] = value;
                break;
            }
        }
    }

    /// <summary>
    /// A number held to its line's range: one that is not finite (NaN, infinite, a float past
    /// 3.4e38) takes the built-in value, one outside the range its nearer end; each with a warning
    /// naming the key, since a wild value (a million tiles laid ahead, say) would stall the game.
    /// </summary>
    double Sane(int i, double value)
    {
        var e = table[i];
        if (!double.IsFinite(value))
        {
            double builtIn = builtInNumbers[i];
            Log.Warning($"[RemoteVariables] {e.Key} = {Show(value)} is not a finite number; using the built-in {Show(builtIn)}");
            return builtIn;
        }
        if (value >= e.Min && value <= e.Max) return value;
        double held = Math.Clamp(value, e.Min, e.Max);
        Log.Warning($"[RemoteVariables] {e.Key} = {Show(value)} is outside {Show(e.Min)}..{Show(e.Max)} ({e.Unit}); holding {Show(held)}");
        return held;
    }

    float[] SaneRange(int i, string text, out bool changed)
    {
        var e = table[i];
        var range = ParseRange(text);
        changed = false;
        if (!float.IsFinite(range[0]) || !float.IsFinite(range[1]))
        {
            Log.Warning($"[RemoteVariables] {e.Key} = \"{text}\" is not a range of finite numbers; using 1:4");
            changed = true;
            return new[] { 1f, 4f };
        }
        var held = new[] { (float)Math.Clamp(range[0], e.Min, e.Max), (float)Math.Clamp(range[1], e.Min, e.Max) };
        if (held[0] != range[0] || held[1] != range[1])
        {
            Log.Warning($"[RemoteVariables] {e.Key} = \"{text}\" is outside {Show(e.Min)}..{Show(e.Max)} ({e.Unit}); holding {FormatRange(held)}");
            changed = true;
        }
        return held;
    }

    static string FormatRange(float[] range) =>
        range[0].ToString(CultureInfo.InvariantCulture) + ":" + range[1].ToString(CultureInfo.InvariantCulture);

    static string Show(double v) => v.ToString("G9", CultureInfo.InvariantCulture);

    void ResetToBuiltIn()
    {
        for (int i = 0; i < table.Count; i++)
        {
            numbers[i] = builtInNumbers[i];
            texts[i] = builtInTexts[i];
            if (table[i].Type == TuningType.Range) ranges[i] = ParseRange(builtInTexts[i]);
        }
    }

    float Float(string key) => (float)numbers[TuningTable.IndexOf(key)];
    /// <summary>The held value of a numeric key (a replay keeps the values it was played with).</summary>
    internal double Number(string key) => numbers[TuningTable.IndexOf(key)];
    /// <summary>The held [min, max] of a range key.</summary>
    internal float[] RangeOf(string key) => Range(key);
    int Int(string key) => (int)numbers[TuningTable.IndexOf(key)];
    string Text(string key) => texts[TuningTable.IndexOf(key)];
    float[] Range(string key) => ranges[TuningTable.IndexOf(key)];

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
}
