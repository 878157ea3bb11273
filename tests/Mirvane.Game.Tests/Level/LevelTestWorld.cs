using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game;
using Xunit;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;
using Mirvane.Game.Level;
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
    public readonly MusicPlayer Music;
    public readonly Song Song;
    public RecordingHud? Hud;

    public LevelTestWorld(int fps = 60, float bpm = 120f, float startTime = 1.0f, float seconds = 30f,
        string type = "LOCK", int theme = 1, bool grid = false, string tuning = "{}", bool withHud = false,
        int bestScore = 0, Action? beforeLoad = null, bool themedScene = false)
    {
        Host = new HeadlessHost(fps);
        // A dropped world's objects get no callbacks, so singletons of an earlier test still look alive.
        MusicPlayer.instance = null;
        TileSpawner.Intance = null;
        RunController.controller = null;
        Ball.b = null;
        Prefs.Store = new MemoryPrefsStore();
        RemoteSettings.Reset();
        Assert.True(RemoteSettings.Apply(tuning, out var error), error);
        new GameObject("Tuning").AddComponent<Tuning>().HandleRemoteUpdate();
        Song = new Song("test.mp3", "Test", bpm, startTime, 0, type, 1);
        var song = Song;
        LevelHooks.CurrentSong = () => song;
        LevelHooks.SelectedTheme = _ => theme;
        LevelHooks.NewChallenge = () => grid;
        LevelHooks.IsLocalSong = _ => false;
        LevelHooks.BestScore = _ => bestScore;
        LevelHooks.IsTutorial = () => false;
        LevelHooks.IsDebug = () => false;
        LevelHooks.IsAdAvailable = () => false;
        LevelHooks.ClearLanded();
        if (withHud) Hud = new RecordingHud();
        var hud = Hud;
        LevelHooks.Hud = () => hud;
        Music = new GameObject("Music").AddComponent<MusicPlayer>();
        var clip = new AudioClip("silence", new float[(int)(seconds * 8000)], 1, 8000);
        Music.MusicSource!.Clip = clip;
        Music.isReady = true;
        Music.musicLength = clip.Length;
        beforeLoad?.Invoke();
        if (themedScene)
        {
            LevelScenes.Register();
            Host.LoadScene("Theme" + theme);
        }
        else
        {
            PlainLevel.Register();
            Host.LoadScene("PlainLevel");
        }
        Host.Step(1);
    }

    public RunController Controller => RunController.controller!;
    public TileSpawner TileSpawner => TileSpawner.Intance!;
    public Ball Ball => Ball.b!;
    public BallHop Physics => Ball.b!.ph!;

    /// <summary>Taps the screen (the first tap starts the run).</summary>
    public void Tap() => Host.Tap(new Vector2(270, 700));

    /// <summary>Plays with the autoplay pilot for the given seconds of game time.</summary>
    public void Autoplay(double seconds, AutoplayPilot? pilot = null)
        => AutoplayUntil(() => false, seconds, pilot ?? new AutoplayPilot());

    /// <summary>Plays with the pilot until the condition holds; false when it did not within the seconds.</summary>
    public bool AutoplayUntil(Func<bool> condition, double seconds, AutoplayPilot pilot)
    {
        int frames = (int)Math.Ceiling(seconds / Host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            var cmd = pilot.Next((float)Host.FrameTime, Time.NowAsDouble + Host.FrameTime);
            if (cmd.Down) Host.PointerDown(cmd.Position); else Host.PointerUp();
            Host.Step(1);
        }
        return condition();
    }

    /// <summary>Steps until the run is no longer live (a miss), at most the given seconds.</summary>
    public bool StepUntilDead(double seconds) => Host.RunUntil(() => Controller.game != RunState.LIVE, (int)(seconds / Host.FrameTime));
}
