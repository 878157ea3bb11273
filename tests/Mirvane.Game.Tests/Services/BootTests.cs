/*
 * Boots the game's services on a headless host, and once in a separate probe process, then checks
 * what a start leaves behind: stored tuning keys, session events, one copy of each manager, and
 * the ads class chosen from the options. The data path, preferences and scene registrations are
 * static, so the constructor and Dispose reset them around each test, and each test has its own
 * folder. Tests that boot point the remote settings at a missing file. Option tests call
 * RegisterOptions before Parse, and Configure needs a HeadlessHost to exist already.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit;
using Mirvane.Engine;
using Mirvane.Game.Tests.Content;
using Mirvane.Game.Content;
using Mirvane.Game.Services;

namespace Mirvane.Game.Tests.Services;

public sealed class BootTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name keeps one test's preferences
    /// and events out of the next.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "mirvane-boot-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body and the tests, so this holds the path as
    /// it was before any change here.
    /// </summary>
    readonly string oldData = Application.PersistentDataPath;
    /// <summary>
    /// A file address that does not exist makes the remote fetch fail locally, so a start depends
    /// on no network and uses the built-in values.
    /// </summary>
    const string NoRemote = "file:///nonexistent-mirvane-remote/remote-settings.json";

    public BootTests()
    {
        Directory.CreateDirectory(dir);
        GameFixture.ResetEngineServices();
    }

    public void Dispose()
    {
        // The preferences live in the folder, so they are closed before it is deleted.
        Prefs.Close();
        GameFixture.ResetEngineServices();
        Application.PersistentDataPath = oldData;
        // Clearing up is best effort: a file still in use leaves a temporary folder behind but
        // does not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Parses each line as a document of its own, so a line cut off halfway throws here. That makes
    /// it a check on whole lines too, which matters after the killed process below.
    /// </summary>
    static string[] EventNames(string file)
        => File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!).ToArray();

    [Fact]
    public void One_headless_start_leaves_every_tuning_key_and_the_session_events_in_a_fresh_data_folder()
    {
        Application.PersistentDataPath = dir;
        Prefs.Open(dir);
        RemoteSettings.Address = NoRemote;
        var host = new HeadlessHost();
        SceneManager.Register("Boot", _ => GameServices.Create(World.Current));
        host.LoadScene("Boot");
        // Gives the tuning time to finish loading although the remote file is missing; the loaded
        // flag is checked below.
        host.RunSeconds(3.5);

        var game = GameServices.Of(host.World);
        Assert.True(game.Tuning.loaded);
        Assert.True(game.Settings.IsAlive() && game.Progress.IsAlive() && game.Catalogue.IsAlive() && game.Attribution.IsAlive());
        Assert.Equal(15, game.Progress.GetDiamonds());

        // The managers survive the first scene change.
        SceneManager.Register("Home", _ => { });
        SceneManager.LoadScene("Home");
        host.Step(2);
        Assert.True(game.Settings.IsAlive() && game.Progress.IsAlive() && GameObject.Find(GameServices.TuningName) != null);

        host.Pause(true);
        Prefs.Close();

        // Closing and opening again makes the checks below read what reached the folder, not
        // values still in memory.
        Prefs.Open(dir);
        TuningTests.AssertEveryKeyStored();
        Assert.Equal(1, Prefs.GetInt("Session_ID"));
        Assert.True(Prefs.HasKey("Session_Duration"));
        // The first session sends its plain event and then a counted one; the suffix is the
        // session count, here 1.
        Assert.Equal(new[] { "session", "session_1" }, EventNames(Path.Combine(dir, "analytics.jsonl")));
    }

    [Fact]
    public void A_second_boot_leaves_one_copy_of_each_manager()
    {
        Application.PersistentDataPath = dir;
        var host = new HeadlessHost();
        RemoteSettings.Address = NoRemote;
        SceneManager.Register("Boot", _ => GameServices.Create(World.Current));
        host.LoadScene("Boot");
        host.RunSeconds(3.5);
        var config = GameServices.Of(host.World).Settings;
        // Runs GameServices.Create a second time while the first set of managers is alive. The
        // steps that follow let any extra copy go before the counting.
        host.LoadScene("Boot");
        host.Step(2);
        Assert.Same(config, GameServices.Of(host.World).Settings);
        Assert.True(config.IsAlive());
        Assert.Single(GameObject.FindObjectsOfType<AppSettings>());
        Assert.Single(GameObject.FindObjectsOfType<ProgressStore>());
        Assert.Single(GameObject.FindObjectsOfType<SongCatalogue>());
        Assert.Single(GameObject.FindObjectsOfType<InstallAttribution>());
    }

    [Fact]
    public async Task A_process_killed_right_after_a_diamond_change_keeps_it_and_its_start_up_data()
    {
        // The kill needs a process of its own, so a small program beside the tests does the
        // writing.
        string probe = Path.Combine(AppContext.BaseDirectory, "Mirvane.GameProbe.dll");
        Assert.True(File.Exists(probe), "probe not built beside the tests: " + probe);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(probe);
        // The arguments are, in order, the data folder, the diamonds to add and the remote
        // address.
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add("25");
        psi.ArgumentList.Add(NoRemote);
        using var child = Process.Start(psi)!;
        try
        {
            // This line is the signal that the change has been made: 15 starting diamonds plus 25
            // give 40. The time limit keeps a stuck probe from hanging the test run.
            string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal("written 40", line);
            // The probe must still be running here; had it ended by itself, an orderly exit could
            // have saved the data and the kill would prove nothing.
            Assert.False(child.HasExited);
        }
        finally
        {
            child.Kill(); // SIGKILL: no flush, no checkpoint, no quit handlers
            await child.WaitForExitAsync();
        }
        // On Unix a process ended by a signal reports 128 plus the signal number, and SIGKILL is
        // 9.
        Assert.Equal(137, child.ExitCode);

        Prefs.Open(dir);
        Assert.Equal(40, Prefs.GetInt("diamonds"));
        TuningTests.AssertEveryKeyStored();
        Assert.Equal(new[] { "session", "session_1" }, EventNames(Path.Combine(dir, "analytics.jsonl")));
    }

    /// <summary>
    /// The rows spell out the rule: a showcase has no ads, and autoplay has none unless a script
    /// runs with it. Autoplay with a script therefore gives AdsManager, as does a start with no
    /// options.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, false, false)]
    [InlineData(false, false, false, false)]
    [InlineData(false, false, true, true)]
    public void An_autoplay_run_alone_or_a_showcase_plays_without_ads_and_a_scripted_or_player_start_keeps_them(bool autoplay, bool script, bool showcase, bool noAds)
    {
        // The simulated finger cannot answer a first start's consent form; it held a window run for good.
        Application.PersistentDataPath = dir;
        Prefs.Open(dir);
        RemoteSettings.Address = NoRemote;
        var host = new HeadlessHost();
        GameEntry.RegisterOptions();
        var args = new List<string>();
        if (autoplay) args.AddRange(new[] { "--autoplay", "--song", "Test" });
        // The script file is never written; naming one is enough to keep the ads.
        if (script) args.AddRange(new[] { "--script", Path.Combine(dir, "flow.txt") });
        if (showcase) args.Add("--showcase");
        GameEntry.Configure(HostOptions.Parse(args.ToArray()));
        host.Step(2);

        var ads = GameServices.Of(host.World).Ads;
        if (noAds) Assert.IsType<NoAds>(ads);
        else Assert.IsType<Mirvane.Game.Services.Ads.AdsManager>(ads);
    }

    // Before: --seconds and --autoplay-noise took NaN, negative and huge values silently while --frames refused them.
    [Theory]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seconds", "-5")]
    [InlineData("--seconds", "1e300")]
    [InlineData("--autoplay-noise", "NaN")]
    [InlineData("--autoplay-noise", "-1")]
    [InlineData("--autoplay-noise", "1e300")]
    public void The_game_number_options_refuse_values_out_of_their_range(string option, string value)
    {
        // Parse itself refuses these values, so neither a host nor Configure is needed.
        GameEntry.RegisterOptions();
        var e = Assert.Throws<FormatException>(() => HostOptions.Parse(new[] { "--autoplay", option, value }));
        Assert.Contains(option, e.Message);
    }

    // An unknown --popup was taken without a word: nothing opened.
    [Theory]
    [InlineData("Nope")]
    [InlineData("credit")]
    public void A_popup_that_does_not_exist_is_an_error_that_names_the_ones_that_do(string name)
    {
        // Parse accepts any popup name and the refusal comes from Configure, which is why this
        // test needs a host. The row with "credit" shows that names are matched by case, since
        // "Credit" is accepted.
        GameEntry.RegisterOptions();
        var host = new HeadlessHost();
        var e = Assert.Throws<FormatException>(() => GameEntry.Configure(HostOptions.Parse(new[] { "--popup", name })));
        Assert.Contains($"unknown popup '{name}'", e.Message);
        Assert.Contains("Credit, ", e.Message);
        // Nothing else refers to the host, so this keeps the collector from taking it while
        // Configure runs.
        GC.KeepAlive(host);
    }

    [Theory]
    [InlineData("--popup", "Credit")]
    [InlineData("--seconds", "20")]
    [InlineData("--seconds", "0.5")]
    public void A_game_option_with_a_good_value_is_taken(string option, string value)
    {
        GameEntry.RegisterOptions();
        var host = new HeadlessHost();
        var options = HostOptions.Parse(new[] { option, value });
        // Configure returns the scene to open, and none of these options changes it. Get gives
        // back the text as typed, so "0.5" is compared as a string.
        Assert.Equal(GameEntry.DefaultScene, GameEntry.Configure(options));
        Assert.Equal(value, options.Get(option));
        GC.KeepAlive(host);
    }

    [Fact]
    public void The_help_text_names_the_default_data_folder_and_the_log_file()
    {
        GameEntry.RegisterOptions();
        var usage = HostOptions.Usage();
        // The default folder differs between machines, so the expected text comes from the same
        // call and not from a literal.
        Assert.Contains(Application.DefaultDataPath(), usage);
        Assert.Contains("mirvane.log", usage);
    }
}
