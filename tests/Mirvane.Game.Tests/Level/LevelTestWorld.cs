using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game;
using Xunit;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;
using Mirvane.Game.Level;
using Mirvane.Game.Services;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Scenes;

namespace Mirvane.Game.Tests.Level;

/// <summary>Overlay stand-in that records what the level asked of it.</summary>
sealed class RecordingHud : ILevelOverlay
{
    public readonly List<string> Calls = new();
    public bool IsGameUiShown { get; set; }
    public bool IsPauseShown { get; set; }
    public void ShowGameUi() { IsGameUiShown = true; Calls.Add("gameui"); }
    public void ShowGameOver() => Calls.Add("gameover");
    public void ShowContinue() => Calls.Add("continue");
    public void ShowPause() { IsPauseShown = true; Calls.Add("pause"); }
    public void Resume() { IsPauseShown = false; Calls.Add("resume"); }
    public void TopBarPrepare() => Calls.Add("topbar");
    public void UpdateScore(int score) { }
    public void SetScoreText(bool isMiss) { if (isMiss) Calls.Add("miss"); }
    public void ClearStreakTexts() => Calls.Add("clear");
    public void StreakGoodForSeven() => Calls.Add("good7");
    public void SetRoadPercent() { }
    public void ResetRoadPercent() { }
}

/// <summary>
/// A headless world with the plain level of a silent song loaded into the real music player
/// (manual audio output), tuning values from remote settings given as JSON.
/// </summary>
sealed class LevelTestWorld
{
    public readonly HeadlessHost Host;
    public readonly GameServices Game;
    public readonly MusicPlayer Music;
    public readonly Song Song;
    public RecordingHud? Hud;

    public LevelTestWorld(int fps = 60, float bpm = 120f, float startTime = 1.0f, float seconds = 30f,
        string type = "LOCK", int theme = 1, bool grid = false, string tuning = "{}", bool withHud = false,
        int bestScore = 0, Action<GameServices>? beforeLoad = null, bool themedScene = false, bool tutorial = false, bool debug = false, int seed = 1, bool houseAds = false)
    {
        Host = new HeadlessHost(fps, seed);
        Prefs.Store = new MemoryPrefsStore();
        RemoteSettings.Reset();
        Assert.True(RemoteSettings.Apply(tuning, out var error), error);
        // Level tests leave ads out unless they ask: a first start's consent form would take the Back key.
        Game = GameServices.Create(Host.World, new GameServicesOptions { FetchRemoteSettings = false, Ads = houseAds ? null : new NoAds() });
        Game.Tuning.HandleRemoteUpdate();
        Song = new Song("test.mp3", "Test", bpm, startTime, 0, type, 1);
        Prefs.SetInt("bestscore" + Song.path, bestScore);
        var setup = new RunSetup { Song = Song, Theme = theme, NewChallenge = grid, IsTutorial = tutorial, IsDebug = debug };
        if (withHud) Hud = new RecordingHud();
        Music = Game.Music;
        var clip = new AudioClip("silence", new float[(int)(seconds * 8000)], 1, 8000);
        Host.Step(1); // the managers wake
        Music.MusicSource!.Clip = clip;
        Music.isReady = true;
        Music.musicLength = clip.Length;
        beforeLoad?.Invoke(Game);
        if (themedScene)
        {
            LevelScenes.Register(Game, (_, _, run) => run.Overlay = Hud, (_, _) => setup);
            Host.LoadScene("Theme" + theme);
        }
        else
        {
            PlainLevel.Register(Game, setup: _ => setup, afterBuild: run => run.Overlay = Hud);
            Host.LoadScene("PlainLevel");
        }
        Host.Step(1);
    }

    public LevelRun Run => Game.CurrentRun!;
    public RunController Controller => Run.Controller;
    public TileSpawner Spawner => Run.Spawner;
    public Ball Ball => Run.Ball;
    public BallHop Hop => Run.Hop;
    public BeatClock Beat => Run.Beat;

    /// <summary>Keys of the sound effects played from now on.</summary>
    public List<string> RecordSounds()
    {
        var keys = new List<string>();
        Game.Sounds.Played += keys.Add;
        return keys;
    }

    /// <summary>Taps the screen (the first tap starts the run).</summary>
    public void Tap() => Host.Tap(new Vector2(270, 700));

    /// <summary>Plays with the autoplay pilot for the given seconds of game time.</summary>
    public void Autoplay(double seconds, AutoplayPilot? pilot = null)
        => AutoplayUntil(() => false, seconds, pilot ?? new AutoplayPilot());

    /// <summary>Plays with the pilot until the condition holds; false when it did not within the seconds.</summary>
    public bool AutoplayUntil(Func<bool> condition, double seconds, AutoplayPilot pilot)
        => AutoplayUntil(Host, () => Run, condition, seconds, pilot);

    /// <summary>Steps <paramref name="host"/> with the pilot's finger on the run until the condition holds, at most the given seconds.</summary>
    public static bool AutoplayUntil(HeadlessHost host, Func<LevelRun> run, Func<bool> condition, double seconds, AutoplayPilot pilot)
    {
        int frames = (int)Math.Ceiling(seconds / host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            var cmd = pilot.Next(run(), (float)host.FrameTime, Time.NowAsDouble + host.FrameTime);
            if (cmd.Down) host.PointerDown(cmd.Position); else host.PointerUp();
            host.Step(1);
        }
        return condition();
    }

    /// <summary>Steps until the run is no longer live (a miss), at most the given seconds.</summary>
    public bool StepUntilDead(double seconds) => Host.RunUntil(() => Controller.State != RunState.LIVE, (int)(seconds / Host.FrameTime));
}
