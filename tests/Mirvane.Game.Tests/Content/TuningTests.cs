/*
 * Follows tuning values from their source (remote answer, Prefs cache or built-in) to the
 * properties the game reads and back into the cache. AllKeys is the expected key list, in order
 * and with storage kinds, against which the table, the cache and the shipped settings file are
 * compared. Without an answer the built-in values count as loaded after a wait of three seconds,
 * so several tests run the host just short of that or past it. RemoteSettings.Apply delivers an
 * answer in the middle of a run. Prefs keeps the received form, and conversions such as 3 to 180
 * for AdsTime show in the properties alone.
 */
using Xunit;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level;

namespace Mirvane.Game.Tests.Content;

public sealed class TuningTests : IDisposable
{
    readonly GameFixture fx = new();

    public void Dispose() => fx.Dispose();

    Tuning Tuning => fx.Game.Tuning;

    /// <summary>Every tuning key with its preference kind.</summary>
    public static readonly (string Key, PrefKind Kind)[] AllKeys =
    {
        ("BallSpeed", PrefKind.Float), ("FingerSensitivity", PrefKind.Float), ("FingerSpeed", PrefKind.Float),
        ("CameraFollowSpeed", PrefKind.Float), ("JumpHeight", PrefKind.Float), ("Block_MaxDistance", PrefKind.Float),
        ("Block_Span", PrefKind.Float), ("FixLatency_Superpowered", PrefKind.Float), ("UpSpeedMax", PrefKind.Float),
        ("Block_DeltaSize", PrefKind.Float), ("Block_PerfectSize", PrefKind.Float), ("AdsTime", PrefKind.Float),
        ("Block_MaxSize", PrefKind.Float), ("Block_MinSize", PrefKind.Float), ("Block_Sag", PrefKind.Float),
        ("Block_MovingTime", PrefKind.Float), ("PushNewSongDate", PrefKind.Float), ("Block_Total", PrefKind.Int),
        ("UpSpeedFromScore", PrefKind.Int), ("ContinueMax", PrefKind.Int), ("Block_EndlessMovingOnly", PrefKind.Int),
        ("Video_LocalSong", PrefKind.Int), ("EnableCBCrosspromotion", PrefKind.Int), ("EnablePokkt", PrefKind.Int),
        ("PriceBall", PrefKind.Int), ("PriceTheme", PrefKind.Int), ("Tutorial_AdsStar", PrefKind.Int),
        ("Block_PerfectTrigger", PrefKind.Int), ("Block_BadTrigger", PrefKind.Int), ("UnlockAllSongs", PrefKind.Int),
        ("DiamondsRate", PrefKind.Int), ("StarBonus", PrefKind.Int), ("BurstMarketing", PrefKind.Int),
        ("DefaultThemeNew", PrefKind.Int), ("DiamondsVideoBonus", PrefKind.Int), ("RateAtScore", PrefKind.Int),
        ("RateAtPlayCount", PrefKind.Int), ("Unlock_NewChallenge", PrefKind.Int), ("ConfigPathNew2", PrefKind.Text),
        ("DataPath", PrefKind.Text), ("DataCategory", PrefKind.Text), ("DataVersion", PrefKind.Text),
        ("LanguageVersion", PrefKind.Text), ("Distance_Interval", PrefKind.Int), ("Distance_MinMax1", PrefKind.Text),
        ("Distance_MinMax2", PrefKind.Text), ("Distance_MinMax3", PrefKind.Text), ("Distance_MinMax4", PrefKind.Text),
    };

    /// <summary>
    /// Goes to Prefs.Store for the entry itself, because the stored kind matters as well as
    /// presence: a key kept as Int where AllKeys lists Float fails too.
    /// </summary>
    internal static void AssertEveryKeyStored()
    {
        foreach (var (key, kind) in AllKeys)
        {
            Assert.True(Prefs.Store.TryGet(key, out var v), "missing tuning key " + key);
            Assert.True(v.Kind == kind, $"{key} stored as {v.Kind}, expected {kind}");
        }
    }

    [Fact]
    public void The_table_keeps_every_remote_key_in_fetch_order_with_its_stored_kind_and_sane_built_in_values()
    {
        // Comes before the loop because Zip stops at the shorter list and pairs by position;
        // without equal keys in equal order a missing row would go unnoticed or be checked against
        // another key's kind.
        Assert.Equal(AllKeys.Select(k => k.Key), TuningTable.All.Select(e => e.Key));
        foreach (var (e, (_, kind)) in TuningTable.All.Zip(AllKeys))
        {
            var stored = e.Type switch { TuningType.Float => PrefKind.Float, TuningType.Int => PrefKind.Int, _ => PrefKind.Text };
            Assert.True(stored == kind, $"{e.Key} would be cached as {stored}, not {kind}");
            Assert.False(string.IsNullOrWhiteSpace(e.Unit), e.Key + " has no unit");
            if (e.Type is TuningType.Float or TuningType.Int)
                Assert.True(e.Number >= e.Min && e.Number <= e.Max, $"{e.Key}: built-in {e.Number} outside [{e.Min}, {e.Max}]");
            if (e.Type == TuningType.Range)
                Assert.All(Tuning.ParseRange(e.Text), end => Assert.InRange(end, e.Min, e.Max));
        }
    }

    [Fact]
    public void Without_remote_values_the_defaults_arrive_after_three_seconds_and_every_key_is_cached()
    {
        // Done before fx.Game is first read, so the replaced text is in place when the wait runs
        // out. The last assertion finds that same text in the cache, while the property holds a
        // parsed pair.
        fx.Configure<Tuning>(rv => rv.SetBuiltIn("Distance_MinMax2", ""));
        _ = fx.Game;
        fx.Host.RunSeconds(2.9);
        Assert.False(Tuning.loaded);
        // Until then the values are the built-in ones, and nothing is cached yet.
        Assert.Equal(5f, Tuning.JumpHeight);
        Assert.Equal(new[] { 0.5f, 1.5f }, Tuning.Distance_MinMax1);
        Assert.False(Prefs.HasKey("JumpHeight"));

        fx.Host.RunSeconds(0.2);
        Assert.True(Tuning.loaded);
        Assert.Equal(4.5f, Tuning.BallSpeed);
        Assert.Equal(5f, Tuning.JumpHeight);
        Assert.Equal(9f, Tuning.Block_Span);
        Assert.Equal(0.02f, Tuning.Block_PerfectSize);
        // The raw 2 is multiplied by 60 here, and the raw DefaultThemeNew 5 is lowered by one to 4
        // below; the cache checks further down look for 2 and 5.
        Assert.Equal(120f, Tuning.AdsTime);
        Assert.Equal(4, Tuning.DefaultTheme);
        Assert.Equal(5, Tuning.Block_Total);
        Assert.Equal(30, Tuning.UpSpeedScore);
        Assert.Equal(50, Tuning.CharacterPrice);
        Assert.False(Tuning.EnablePokkt);
        Assert.Equal("4.0", Tuning.DataVersion);
        Assert.Equal("2.0", Tuning.LanguageVersion);
        Assert.Equal(new[] { 0.5f, 1.5f }, Tuning.Distance_MinMax1);
        Assert.Equal(new[] { 1f, 4f }, Tuning.Distance_MinMax2);
        AssertEveryKeyStored();
        // The cache holds what was received, not the converted value.
        Assert.Equal(2f, Prefs.GetFloat("AdsTime"));
        Assert.Equal(5, Prefs.GetInt("DefaultThemeNew"));
        // The fallback "unset" would come back if the key were missing, so a pass proves that
        // something was stored.
        Assert.Equal("", Prefs.GetString("Distance_MinMax2", "unset"));
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until it meets Mirvane.slnx, so the result does
    /// not depend on the working directory or the build configuration. Parent is null above the
    /// root, which ends the loop and leads to the exception.
    /// </summary>
    static string RepoFile(params string[] parts)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Mirvane.slnx"))) return Path.Combine([d.FullName, .. parts]);
        throw new InvalidOperationException("repository root not found");
    }

    // The built-in addresses are absolute and the built-in versions are the ones assumed before
    // any data was fetched; every other built-in value is the shipped one.
    static readonly string[] notShippedAsBuiltIn = { "ConfigPathNew2", "DataPath", "DataCategory", "DataVersion", "LanguageVersion" };

    [Fact]
    public void The_built_in_values_are_the_shipped_remote_settings_so_a_game_offline_plays_alike()
    {
        var shipped = System.Text.Json.JsonDocument.Parse(File.ReadAllText(RepoFile("content", "remote-settings.json"))).RootElement;
        // Before the store has loaded, the level reads the same values from it.
        Assert.False(Tuning.loaded);
        var level = Tuning;
        Assert.Equal(shipped.GetProperty("FingerSensitivity").GetSingle(), level.FingerSensitivity);
        Assert.Equal(shipped.GetProperty("UpSpeedMax").GetSingle(), level.UpSpeedMax);
        Assert.Equal(shipped.GetProperty("Block_MinSize").GetSingle(), level.Block_MinSize);
        Assert.Equal(shipped.GetProperty("Block_MaxDistance").GetSingle(), level.Block_MaxDistance);
        Assert.Equal(shipped.GetProperty("Distance_Interval").GetInt32(), level.Distance_Interval);
        var levelRanges = new[] { level.Distance_MinMax1, level.Distance_MinMax2, level.Distance_MinMax3, level.Distance_MinMax4 };
        for (int i = 0; i < 4; i++)
            Assert.Equal(Tuning.ParseRange(shipped.GetProperty("Distance_MinMax" + (i + 1)).GetString()), levelRanges[i]);

        // Without any remote value the cache ends up holding exactly the built-in values.
        fx.Host.RunSeconds(3.1);
        Assert.True(Tuning.loaded);
        var differing = new List<string>();
        foreach (var (key, kind) in AllKeys)
        {
            if (notShippedAsBuiltIn.Contains(key)) continue;
            // GetProperty throws on a missing name, so a key absent from the shipped file also
            // fails unless it is listed in notShippedAsBuiltIn.
            var value = shipped.GetProperty(key);
            // Floats are compared exactly, which holds as long as the built-in and the shipped
            // value round to the same float; even a small deviation counts as a difference here.
            bool same = kind switch
            {
                PrefKind.Float => Prefs.GetFloat(key) == value.GetSingle(),
                PrefKind.Int => Prefs.GetInt(key) == value.GetInt32(),
                _ => Prefs.GetString(key) == value.GetString(),
            };
            if (!same) differing.Add(key);
        }
        Assert.Equal(Array.Empty<string>(), differing.ToArray());
    }

    [Fact]
    public void Remote_values_are_converted_but_cached_raw()
    {
        fx.LoadTuning("""{"AdsTime": 3, "DefaultThemeNew": 1, "EnablePokkt": 2, "EnableCBCrosspromotion": 1, "Distance_MinMax3": "2.5:7", "PriceBall": 80}""");
        Assert.Equal(180f, Tuning.AdsTime);
        Assert.Equal(3f, Prefs.GetFloat("AdsTime"));
        Assert.Equal(0, Tuning.DefaultTheme);
        Assert.Equal(1, Prefs.GetInt("DefaultThemeNew"));
        Assert.False(Tuning.EnablePokkt);
        Assert.Equal(2, Prefs.GetInt("EnablePokkt"));
        Assert.True(Tuning.EnableCBCrosspromotion);
        Assert.Equal(new[] { 2.5f, 7f }, Tuning.Distance_MinMax3);
        Assert.Equal("2.5:7", Prefs.GetString("Distance_MinMax3"));
        Assert.Equal(80, Tuning.CharacterPrice);
    }

    // Before: an unpaired escaped surrogate in one text value threw InvalidOperationException out of the settings reader at every start.
    [Theory]
    [InlineData("DataVersion")]
    [InlineData("LanguageVersion")]
    [InlineData("Distance_MinMax1")]
    public void A_text_value_that_is_not_valid_UTF16_is_left_out_and_the_other_values_count(string key)
    {
        fx.LoadTuning("{\"" + key + "\": \"1\\ud800\", \"JumpHeight\": 6.5, \"AdsTime\": 3}");
        Assert.Equal(6.5f, Tuning.JumpHeight);
        Assert.Equal(180f, Tuning.AdsTime);
        Assert.DoesNotContain('\ud800', Prefs.GetString(key));
        AssertEveryKeyStored();
    }

    [Fact]
    public void A_restart_without_network_uses_the_cached_raw_values_and_converts_them_once()
    {
        // Chosen so that a second conversion would show: AdsTime cached as 180 would come back as
        // 10800, and a theme cached as 1 would come back as 0.
        fx.LoadTuning("""{"AdsTime": 3, "DefaultThemeNew": 2, "JumpHeight": 6.5}""");

        // Next run: same preferences, service empty.
        GameFixture.ResetEngineServices();
        fx.Restart();
        fx.LoadTuning();
        Assert.Equal(180f, Tuning.AdsTime);
        Assert.Equal(1, Tuning.DefaultTheme);
        Assert.Equal(6.5f, Tuning.JumpHeight);

        // Remote beats the cache again once it answers.
        fx.Restart();
        fx.LoadTuning("""{"JumpHeight": 4}""");
        Assert.Equal(4f, Tuning.JumpHeight);
        Assert.Equal(4f, Prefs.GetFloat("JumpHeight"));
    }

    /// <summary>
    /// A lone number replaces the minimum and leaves the maximum at 4, parts after the second are
    /// ignored, and one unreadable end discards both, so 2:a gives 1:4 and not 2:4. The negative
    /// row passes because table limits are not applied in ParseRange.
    /// </summary>
    [Theory]
    [InlineData("2.5:7", 2.5f, 7f)]
    [InlineData("3", 3f, 4f)]
    [InlineData("", 1f, 4f)]
    [InlineData(null, 1f, 4f)]
    [InlineData("a:7", 1f, 4f)]
    [InlineData("2:a", 1f, 4f)]
    [InlineData("2:5:9", 2f, 5f)]
    [InlineData("2:", 1f, 4f)]
    [InlineData(":3", 1f, 4f)]
    [InlineData("-1.5:0.5", -1.5f, 0.5f)]
    [InlineData("2,5:7", 1f, 4f)]
    public void Range_texts_parse_to_min_and_max(string? text, float min, float max)
        => Assert.Equal(new[] { min, max }, Tuning.ParseRange(text));

    [Fact]
    public void A_remote_answer_after_the_fallback_replaces_the_values()
    {
        _ = fx.Game;
        fx.Host.RunSeconds(3.1);
        Assert.True(Tuning.loaded);
        Assert.Equal(5f, Tuning.JumpHeight);

        // No host step follows, so the properties and the cache must be updated before Apply
        // returns.
        Assert.True(RemoteSettings.Apply("""{"JumpHeight": 7.5, "Distance_MinMax4": "3:6"}""", out _));
        Assert.Equal(7.5f, Tuning.JumpHeight);
        Assert.Equal(new[] { 3f, 6f }, Tuning.Distance_MinMax4);
        Assert.Equal(7.5f, Prefs.GetFloat("JumpHeight"));
        Assert.True(Tuning.loaded);
    }

    [Fact]
    public void A_remote_answer_before_the_fallback_loads_at_once_and_the_wait_adds_nothing()
    {
        fx.Start();
        RemoteSettings.Apply("""{"Block_Total": 9}""", out _);
        Assert.True(Tuning.loaded);
        Assert.Equal(9, Tuning.Block_Total);
        // Used as a marker: an update stores the whole key list, so a second one would bring
        // BallSpeed back.
        Prefs.DeleteKey("BallSpeed");
        fx.Host.RunSeconds(3.5);
        Assert.False(Prefs.HasKey("BallSpeed")); // the wait found loaded and did not update again
    }

    [Fact]
    public void A_second_instance_after_loading_neither_waits_nor_subscribes()
    {
        var first = fx.LoadTuning();
        // The built-in 11 differs from the 5 of first and the 8 sent later, so the value read at
        // the end shows that neither the cache nor the answer reached this instance.
        var second = fx.Create<Tuning>(rv => rv.SetBuiltIn("JumpHeight", 11f));
        fx.Host.Step();
        // With first gone, a JumpHeight key reappearing in Prefs could come only from second.
        GameObject.Destroy(first.GameObject);
        fx.Host.Step();

        Prefs.DeleteKey("JumpHeight");
        fx.Host.RunSeconds(3.5);
        Assert.False(Prefs.HasKey("JumpHeight"));
        RemoteSettings.Apply("""{"JumpHeight": 8}""", out _);
        Assert.Equal(5f, first.JumpHeight);
        Assert.Equal(11f, second.JumpHeight);
        // The flag is kept per instance: it stays false on second although first has loaded the
        // values, so code holding second must not wait for it.
        Assert.False(second.loaded);
        Assert.True(second.IsAlive());
    }

    [Fact]
    public void A_destroyed_instance_stops_listening()
    {
        var rv = fx.Start().Tuning;
        // Destroyed before the three seconds are up and before an answer, so neither has stored
        // JumpHeight yet and the missing key below is conclusive.
        GameObject.Destroy(rv.GameObject);
        fx.Host.Step();
        RemoteSettings.Apply("""{"JumpHeight": 8}""", out _);
        Assert.False(rv.loaded);
        Assert.Equal(5f, rv.JumpHeight);
        Assert.False(Prefs.HasKey("JumpHeight"));
    }
}
