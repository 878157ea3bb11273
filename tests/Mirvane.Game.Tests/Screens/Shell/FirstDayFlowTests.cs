using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Shell;

/// <summary>
/// docs/flows/level-achievement.txt played by the game's executable, headless, on a fresh data
/// folder: the first level earns two goals, one claimed at the result and one on the tab, and the
/// daily gift opens at home by itself. The stored preferences and the income events must add up.
/// </summary>
public sealed class FirstDayFlowTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "mirvane-firstday-" + Guid.NewGuid().ToString("N")[..10]);

    public FirstDayFlowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static string Executable()
    {
        var tests = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string exe = Path.Combine(tests.Parent!.Parent!.FullName, "Mirvane.Desktop", tests.Name, "Mirvane.dll");
        Assert.True(File.Exists(exe), "the executable is not built: " + exe);
        return exe;
    }

    [Fact]
    public async Task A_first_level_earns_a_goal_claimed_on_the_tab_and_home_opens_the_daily_gift_by_itself()
    {
        string data = Path.Combine(dir, "data");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            Executable(), "--headless", "--data-dir", data, "--store-dir", Path.Combine(dir, "store"),
            "--content", new Uri(Path.Combine(ShellWorld.Repo, "content") + "/").AbsoluteUri,
            "--scene", "Boot", "--autoplay", "--seconds", "50", "--script", Path.Combine(ShellWorld.Repo, "docs", "flows", "level-achievement.txt"),
        }) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = dir;
        psi.Environment["XDG_DATA_HOME"] = dir;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException) { p.Kill(true); throw; }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await stderr}");
        GC.KeepAlive(await stdout);

        var events = File.ReadAllLines(Path.Combine(data, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        string Name(JsonElement e) => e.GetProperty("event").GetString()!;
        string Param(JsonElement e, string key) => e.GetProperty("params").TryGetProperty(key, out var v) ? v.GetString() ?? "" : "";
        var incomes = events.Where(e => Name(e) == "currency_income")
            .Select(e => (Source: Param(e, "item_source"), Value: int.Parse(Param(e, "item_value"), CultureInfo.InvariantCulture))).ToList();
        Assert.Equal(new[] { 20, 10 }, incomes.Where(i => i.Source == "ACHIEVEMENT").Select(i => i.Value));
        Assert.Equal(new[] { 10 }, incomes.Where(i => i.Source == "DAILY_GIFT").Select(i => i.Value));
        Assert.Contains(incomes, i => i.Source == "COLLECT_DIAMOND");

        // Home opened the gift itself: its screen follows the home screen, with no press of the gift button.
        var screens = events.Where(e => Name(e) == "screen").Select(e => Param(e, "item_name")).ToList();
        int home = screens.IndexOf("HOME");
        Assert.True(home >= 0 && screens.IndexOf("DAILY_GIFT") == home + 1, string.Join(", ", screens));
        Assert.DoesNotContain(events, e => Name(e) == "Button_DailyReward");

        Prefs.Open(data);
        try
        {
            // Every diamond the flow earned is stored: the 15 of a first start and each income, nothing else.
            Assert.Equal(15 + incomes.Sum(i => i.Value), Prefs.GetInt("diamonds", -1));
            Assert.Equal(2, Prefs.GetInt("achie_SCORE_100", -1));
            Assert.Equal(2, Prefs.GetInt("achie_PERFECT_10", -1));
            Assert.Equal(0, Prefs.GetInt("dailygift_number", -1));
            Assert.True(Prefs.GetInt("bestscorePerfect Fresh Boyfriend.mp3", 0) >= 100);
        }
        finally { Prefs.Close(); }
    }
}
