/*
 * Checks that tuning values outside their table limits are replaced on load, and that the
 * replacement is what both Tuning and Prefs end up with. Values come in through fx.LoadTuning as
 * JSON, or straight through Prefs as an old cache would hold them. Capture collects log entries
 * from Log.Written between construction and Dispose, and Warnings filters them, so a test can tell
 * a replaced value from an accepted one. The last test uses a real fetch from a local server
 * instead.
 */
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Tests;
using Xunit;

namespace Mirvane.Game.Tests.Content;

/// <summary>
/// Remote tuning values held to their table ranges. Before, "Block_Total": 2147483647 made the
/// level lay tiles until memory ran out, and since it was cached every later offline start did too.
/// </summary>
public sealed class TuningRangeTests : IDisposable
{
    readonly GameFixture fx = new();
    readonly List<LogEntry> logs = new();

    public TuningRangeTests() => Log.Written += Capture;

    public void Dispose()
    {
        Log.Written -= Capture;
        fx.Dispose();
    }

    void Capture(LogEntry e) { lock (logs) logs.Add(e); }

    /// <summary>
    /// ToArray runs the lazy query while the lock is still held; returned as a bare query it would
    /// walk the list later, when Capture may be adding to it.
    /// </summary>
    IEnumerable<string> Warnings() { lock (logs) return logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray(); }

    Tuning Tuning => fx.Game.Tuning;

    /// <summary>
    /// The value is kept as JSON text so that 1e39 or 2147483647 reaches the settings reader as
    /// written. Finite numbers beyond a limit take the nearest limit: Block_Total 10000 becomes 50
    /// and -3 becomes 1.
    /// </summary>
    public static TheoryData<string, string, double> Wild => new()
    {
        { "Block_Total", "2147483647", 50 },
        { "Block_Total", "10000", 50 },
        { "Block_Total", "-3", 1 },
        { "ContinueMax", "1000000", 10 },
        { "Block_Span", "-5", 1 },
        { "UpSpeedMax", "0", 1 },
        { "FixLatency_Superpowered", "30", 1 },
        { "Block_PerfectSize", "1e30", 2 },
        { "DefaultThemeNew", "0", 1 },
        // A float past 3.4e38 arrives as infinity: not a number the game can use, so the built-in value.
        { "JumpHeight", "1e39", 5 },
        { "Block_MaxSize", "-1e39", 6 },
    };

    [Theory]
    [MemberData(nameof(Wild))]
    public void A_wild_remote_value_is_held_to_its_range_cached_as_held_and_named_in_a_warning(string key, string json, double held)
    {
        fx.LoadTuning("{\"" + key + "\": " + json + "}");

        var entry = TuningTable.All[TuningTable.IndexOf(key)];
        double value = entry.Type == TuningType.Int ? Prefs.GetInt(key) : Prefs.GetFloat(key);
        Assert.Equal(held, value, 5);
        Assert.Contains(Warnings(), w => w.StartsWith("[RemoteVariables] " + key + " = "));
        // The next start without network reads the held value back, with no warning.
        GameFixture.ResetEngineServices();
        fx.Restart();
        // The first load has already logged a warning for this key, which would fail the last
        // assertion.
        lock (logs) logs.Clear();
        fx.LoadTuning();
        Assert.Equal(held, entry.Type == TuningType.Int ? Prefs.GetInt(key) : Prefs.GetFloat(key), 5);
        Assert.DoesNotContain(Warnings(), w => w.Contains(key));
    }

    [Fact]
    public void A_wild_value_cached_by_an_older_build_is_held_on_the_next_start()
    {
        Prefs.SetInt("Block_Total", int.MaxValue);
        // NaN has no nearest limit, so the built-in 5 takes its place, while int.MaxValue above is
        // lowered to 50.
        Prefs.SetFloat("JumpHeight", float.NaN);
        fx.LoadTuning();
        Assert.Equal(50, Tuning.Block_Total);
        Assert.Equal(50, Prefs.GetInt("Block_Total"));
        Assert.Equal(5f, Tuning.JumpHeight);
        Assert.Equal(5f, Prefs.GetFloat("JumpHeight"));
    }

    [Fact]
    public void Values_inside_their_ranges_and_switches_pass_unchanged_without_a_warning()
    {
        fx.LoadTuning("""{"Block_Total": 50, "JumpHeight": 0, "EnablePokkt": 2, "UnlockAllSongs": -1, "Block_EndlessMovingOnly": 7, "PriceBall": 100000}""");
        Assert.Equal(50, Tuning.Block_Total);
        Assert.Equal(0f, Tuning.JumpHeight);
        // Switches keep what came: "only 1 is on" must not turn a 2 into a 1.
        Assert.False(Tuning.EnablePokkt);
        Assert.Equal(2, Prefs.GetInt("EnablePokkt"));
        Assert.Equal(-1, Tuning.UnlockAllSongs);
        Assert.Equal(7, Tuning.Block_EndlessMovingOnly);
        Assert.Equal(100000, Tuning.CharacterPrice);
        Assert.DoesNotContain(Warnings(), w => w.StartsWith("[RemoteVariables]"));
    }

    /// <summary>
    /// Finite ends are held separately: 0:1000000 keeps 0 and lowers the other end to 20. One end
    /// that is not finite drops the pair, so NaN:2 gives 1:4 and loses its valid 2.
    /// </summary>
    [Theory]
    [InlineData("0:1000000", 0f, 20f, "0:20")]
    [InlineData("-5:3", 0f, 3f, "0:3")]
    [InlineData("NaN:2", 1f, 4f, "1:4")]
    [InlineData("1:Infinity", 1f, 4f, "1:4")]
    public void A_range_is_held_end_by_end_and_cached_as_held(string text, float min, float max, string cached)
    {
        fx.LoadTuning("{\"Distance_MinMax2\": \"" + text + "\"}");
        Assert.Equal(new[] { min, max }, Tuning.Distance_MinMax2);
        Assert.Equal(cached, Prefs.GetString("Distance_MinMax2"));
        Assert.Contains(Warnings(), w => w.StartsWith("[RemoteVariables] Distance_MinMax2 = \"" + text + "\""));
    }

    [Fact]
    public void Settings_that_never_end_are_cut_at_their_limit_and_the_built_in_values_follow()
    {
        using var server = new FaultServer();
        server.Map("/remote-settings.json", FaultReply.Endless());
        RemoteSettings.Address = server.Url("remote-settings.json");
        _ = fx.Game;
        RemoteSettings.Fetch();
        // Real time bounds the loop because the server answers in real time, whatever game time
        // Host.Step adds.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (RemoteSettings.IsFetching && wall.Elapsed.TotalSeconds < 20)
        {
            fx.Host.Step();
            Thread.Sleep(1);
        }
        Assert.False(RemoteSettings.IsFetching, "the fetch never ended");
        Assert.Contains(Warnings(), w => w.Contains("failed: Body larger than 262144 bytes"));
        fx.Host.RunSeconds(Tuning.FallbackDelay + 0.1);
        Assert.True(Tuning.loaded);
        Assert.Equal(5, Tuning.Block_Total);
    }
}
