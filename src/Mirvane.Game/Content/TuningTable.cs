using System.Collections.Frozen;

namespace Mirvane.Game.Content;

/// <summary>How a tuning value travels: the remote read, the cached preference and the held value.</summary>
internal enum TuningType
{
    Float,
    Int,
    Text,
    /// <summary>A text address; its built-in value is a path against the content base.</summary>
    Address,
    /// <summary>A "min:max" text, held as [min, max].</summary>
    Range,
}

/// <summary>
/// One tuning value. <see cref="Key"/> is both the remote-settings key and the preference key of
/// its cached copy. <see cref="Min"/> and <see cref="Max"/> are the sane bounds of the value (of
/// each end of a range): a fetched or cached value outside them is held at the nearer one.
/// </summary>
internal sealed record TuningEntry(string Key, TuningType Type, double Number, string? Text, string Unit, double Min, double Max);

/// <summary>Every tuning value of the game, one line each, in the order the update fetches them.</summary>
internal static class TuningTable
{
    public const string DefaultDataVersion = "4.0";
    public const string DefaultLanguageVersion = "2.0";

    public static readonly IReadOnlyList<TuningEntry> All = Array.AsReadOnly(new[]
    {
        //    remote key = cache key       built-in               unit                                    sane range
        Float("BallSpeed",                 4.5f,                  "units/s (cached only)",                0f, 50f),
        Float("FingerSensitivity",         3.0f,                  "divisor of the sideways step",         0f, 20f),
        Float("FingerSpeed",               30.0f,                 "units per screen width dragged",       0f, 200f),
        Float("CameraFollowSpeed",         30.0f,                 "follow gain (used / 2.5) per second",  0f, 200f),
        Float("JumpHeight",                5.0f,                  "units",                                0f, 50f),
        Float("Block_MaxDistance",         4.5f,                  "units sideways",                       0f, 20f),
        Float("Block_Span",                9.0f,                  "units forward",                        1f, 50f),
        Float("FixLatency_Superpowered",   0f,                    "seconds",                              -1f, 1f),
        Float("UpSpeedMax",                1.2f,                  "time scale at the song's end",         1f, 3f),
        Float("Block_DeltaSize",           0.25f,                 "units",                                0f, 5f),
        Float("Block_PerfectSize",         0.02f,                 "units from the centre",                0f, 2f),
        Float("AdsTime",                   2.0f,                  "minutes (held in seconds)",            0f, 60f),
        Float("Block_MaxSize",             6.0f,                  "units",                                0.5f, 20f),
        Float("Block_MinSize",             1.0f,                  "units",                                0.1f, 20f),
        Float("Block_Sag",                 0.65f,                 "units",                                0f, 5f),
        Float("Block_MovingTime",          0.6f,                  "seconds per sweep",                    0f, 10f),
        Float("PushNewSongDate",           2.0f,                  "days",                                 0f, 365f),
        Int("Block_Total",                 5,                     "tiles",                                1, 50),
        Int("UpSpeedFromScore",            30,                    "tiles",                                0, 10_000),
        Int("ContinueMax",                 1,                     "continues per run",                    0, 10),
        // Switches are not held to 0..1: readers test "== 1" or "!= 0", and a clamp would flip 2 or -1.
        Int("Block_EndlessMovingOnly",     1,                     "switch (non-zero = on)",               int.MinValue, int.MaxValue),
        Int("Video_LocalSong",             2,                     "songs",                                0, 100),
        Int("EnableCBCrosspromotion",      0,                     "switch, 1 = on (cached only)",         int.MinValue, int.MaxValue),
        Int("EnablePokkt",                 0,                     "switch, 1 = on (cached only)",         int.MinValue, int.MaxValue),
        Int("PriceBall",                   50,                    "diamonds",                             0, 100_000),
        Int("PriceTheme",                  20,                    "diamonds",                             0, 100_000),
        Int("Tutorial_AdsStar",            2,                     "stars",                                0, 3),
        Int("Block_PerfectTrigger",        5,                     "landings",                             1, 100),
        Int("Block_BadTrigger",            5,                     "landings",                             1, 100),
        Int("UnlockAllSongs",              0,                     "switch (1 = all open; songs: non-zero)", int.MinValue, int.MaxValue),
        Int("DiamondsRate",                10,                    "one in (time scale × this)",           1, 10_000),
        Int("StarBonus",                   10,                    "diamonds",                             0, 10_000),
        Int("BurstMarketing",              1,                     "switch (cached only)",                 int.MinValue, int.MaxValue),
        Int("DefaultThemeNew",             5,                     "theme, 1-based (held 0-based)",        1, 64),
        Int("DiamondsVideoBonus",          20,                    "diamonds",                             0, 1_000),
        Int("RateAtScore",                 200,                   "points",                               0, 1_000_000),
        Int("RateAtPlayCount",             5,                     "plays",                                0, 10_000),
        Int("Unlock_NewChallenge",         5,                     "achievement value",                    0, 1_000),
        Address("ConfigPathNew2",          "songconfig.json",     "address of the song configuration"),
        Address("DataPath",                "",                    "base address of the MP3 files"),
        Address("DataCategory",            "category.json",       "address of the category list"),
        Text("DataVersion",                DefaultDataVersion,    "version"),
        Text("LanguageVersion",            DefaultLanguageVersion, "version"),
        Int("Distance_Interval",           20,                    "tiles per distance phase",             1, 1_000),
        // The same ranges as the shipped remote settings, so a game that cannot reach them plays
        // alike (the content generator checks that every tile of these ranges can be reached).
        Range("Distance_MinMax1",          "0.5:1.5",             "units sideways",                       0f, 20f),
        Range("Distance_MinMax2",          "0.75:1.75",           "units sideways",                       0f, 20f),
        Range("Distance_MinMax3",          "1:2",                 "units sideways",                       0f, 20f),
        Range("Distance_MinMax4",          "1.5:2",               "units sideways",                       0f, 20f),
    });

    static readonly FrozenDictionary<string, int> indexByKey =
        All.Select((e, i) => (e.Key, i)).ToFrozenDictionary(p => p.Key, p => p.i, StringComparer.Ordinal);

    /// <summary>Position of <paramref name="key"/> in the table; throws for a key that is not in it.</summary>
    public static int IndexOf(string key)
        => indexByKey.TryGetValue(key, out var i) ? i : throw new KeyNotFoundException("no tuning value '" + key + "'");

    public static bool Has(string key) => indexByKey.ContainsKey(key);

    static TuningEntry Float(string key, float def, string unit, float min, float max) => new(key, TuningType.Float, def, null, unit, min, max);
    static TuningEntry Int(string key, int def, string unit, int min, int max) => new(key, TuningType.Int, def, null, unit, min, max);
    static TuningEntry Text(string key, string def, string unit) => new(key, TuningType.Text, 0, def, unit, 0, 0);
    static TuningEntry Address(string key, string relative, string unit) => new(key, TuningType.Address, 0, relative, unit, 0, 0);
    static TuningEntry Range(string key, string def, string unit, float min, float max) => new(key, TuningType.Range, 0, def, unit, min, max);
}
