/*
 * Checks the SoundEffects component that the game services create: which clip a key plays, what
 * gets logged when a key is missing, and that switching sound off silences both. Make builds the
 * services, passes the component to the test's setup so clips can be filled in, steps one frame
 * and returns it. Results are read from the one-shot count on sfxSource, from captured log lines
 * and, for the button test, from the Played event.
 */
using Mirvane.Engine;
using Xunit;
using Mirvane.Game.Audio;
using Mirvane.Game.Services;

namespace Mirvane.Game.Tests.Audio;

public sealed class SoundEffectsTests : IDisposable
{
    readonly HeadlessHost host;
    /// <summary>
    /// Null until Make has run, so a test that needs the settings must call Make first.
    /// </summary>
    GameServices? game;

    public SoundEffectsTests()
    {
        AudioEngine.Start(AudioOutputMode.Manual);
        host = new HeadlessHost();
    }

    public void Dispose() { }

    /// <summary>
    /// A tenth of a second of mono silence; only the clip's identity matters to these tests.
    /// </summary>
    static AudioClip Clip(string name) => new(name, new float[4410], 1, 44100);

    // The game's sound effects as the root makes them, set up before they wake.
    SoundEffects Make(Action<SoundEffects>? setup = null)
    {
        // Configure is handed an object under construction, and the component check lets setup run
        // only where a SoundEffects exists. Clips set there are in place before the key map is
        // built.
        game = GameServices.Create(host.World, new GameServicesOptions
        {
            FetchRemoteSettings = false,
            PackagedSounds = false,
            Configure = obj => { if (obj.GetComponent<SoundEffects>() is { } s) setup?.Invoke(s); },
        });
        host.Step(1);
        return game.Sounds;
    }

    [Fact]
    public void Packaged_effects_load_and_each_operation_plays_its_key()
    {
        // Make turns packaged sounds off, so this test loads them itself during setup.
        var m = Make(m => m.LoadPackagedClips());
        foreach (var key in SoundEffects.BuiltInKeys)
        {
            var clip = AudioDecoder.LoadResource("Sound/" + key);
            Assert.NotNull(clip);
            Assert.InRange(clip!.Length, 0.03f, 2f);
            float peak = clip.Data.ToArray().Max(Math.Abs);
            // A peak of -1 dBFS is 10^(-1/20), about 0.891, just under the upper bound.
            Assert.InRange(peak, 0.8f, 0.9f); // normalised to -1 dBFS
        }
        using var log = new AudioFixtures.LogCapture();
        m.PlayGameButton(); m.PlaySelect(); m.PlayGameCompleted(); m.PlayDie(); m.PlayStar(); m.PlayCheckPoint();
        m.PlayCoins(); m.PlayCollect(); m.PlayImpactExtend(); m.PlayBuy(); m.PlayDiamond();
        // A key without a clip would log a warning, so this shows that all eleven calls found
        // theirs.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        // No frame runs between the calls, so all eleven one-shots must be counted together and
        // none may replace another.
        Assert.Equal(11, m.sfxSource!.OneShotCount); // all overlap
        Assert.Equal(0.2f, m.sfxSource.Volume);
    }

    [Fact]
    public void Keys_ignore_case_and_extra_entries_override_built_ins()
    {
        var coins2 = Clip("coins2");
        var m = Make(m =>
        {
            m.click = Clip("click");
            m.coins = Clip("coins");
            m.sfx.Add(new SoundEffectEntry("COINS", coins2));
            m.sfx.Add(new SoundEffectEntry("", Clip("nameless")));
        });
        using var log = new AudioFixtures.LogCapture();
        m.PlaySingleSound("CLICK");
        Assert.Equal(1, m.sfxSource!.OneShotCount);
        Assert.Empty(log.Lines);
        // Reads the private map by its field name. Renaming _map still compiles, but makes this
        // test fail when it runs.
        var map = typeof(SoundEffects).GetField("_map", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(m) as Dictionary<string, AudioClip>;
        Assert.Same(coins2, map!["coins"]);
        // Four assignments leave two keys: "COINS" replaces the built-in coins, and the entry with
        // the empty key is skipped.
        Assert.Equal(2, map.Count);
    }

    [Fact]
    public void Missing_keys_log_and_sound_off_plays_and_logs_nothing()
    {
        var m = Make(m => m.click = Clip("click"));
        using var log = new AudioFixtures.LogCapture();
        m.PlaySingleSound("");
        m.PlaySingleSound("nope");
        Assert.True(log.Has(LogLevel.Warning, "[SoundManager] Key SFX kosong."));
        Assert.True(log.Has(LogLevel.Warning, "[SoundManager] SFX key 'nope' tidak ditemukan. Isi di Inspector (SFX Clips) atau SFX Database."));
        // Said once: a clip missing from an install is asked for at every landing.
        m.PlaySingleSound("nope");
        m.PlaySingleSound("nope");
        // The third request for the same missing key; a new key would still get its own warning.
        lock (log.Lines) Assert.Single(log.Lines, l => l.Message.Contains("'nope'"));
        Assert.Equal(0, m.sfxSource!.OneShotCount);

        game!.Settings.SetSoundOff();
        log.Lines.Clear();
        // The click clip is present and would normally raise the count to 1, so a count of 0 comes
        // from the sound setting.
        m.PlayGameButton();
        m.PlaySingleSound("nope");
        Assert.Empty(log.Lines);
        Assert.Equal(0, m.sfxSource.OneShotCount);
    }

    [Fact]
    public void A_second_root_on_the_same_world_keeps_the_first_managers()
    {
        var first = Make();
        var again = GameServices.Create(host.World, new GameServicesOptions { FetchRemoteSettings = false });
        host.Step(1);
        Assert.Same(first, again.Sounds);
        // Counts the components in the world as well, since a stray second one could exist even
        // when the services return the first.
        Assert.Single(GameObject.FindObjectsOfType<SoundEffects>());
    }
}

public sealed class ButtonClickSoundTests
{
    [Fact]
    public void A_pressed_button_clicks_through_the_games_sound_effects()
    {
        AudioEngine.Start(AudioOutputMode.Manual);
        var host = new HeadlessHost();
        // No ads: a first start's consent form would cover the button.
        var game = GameServices.Create(host.World, new GameServicesOptions { FetchRemoteSettings = false, Ads = new NoAds() });
        var played = new List<string>();
        // Subscribed before the tap; the event reports the key that was played, which lets the
        // test check the sound without listening to it.
        game.Sounds.Played += played.Add;
        var canvas = UIFactory.CreateScreenCanvas("Screen");
        bool clicked = false;
        UIFactory.CreateButton(canvas.Transform, "Play", "Play", new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero,
            new System.Numerics.Vector2(200, 80), Color.White, () => clicked = true);
        host.Step(2);
        // Must land on the 200 by 80 button at the centre of the canvas, so these coordinates
        // depend on the host's default screen size.
        host.Tap(270, 480);
        host.Step(2);
        Assert.True(clicked);
        Assert.Equal(new[] { "click" }, played);
    }
}
