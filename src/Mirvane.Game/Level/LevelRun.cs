using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;
using Mirvane.Game.Services;

namespace Mirvane.Game.Level;

/// <summary>
/// One level scene's run: the pieces every level component works with, handed to each by the
/// scene builder, so no component looks another up. Each piece of state has one owner; the
/// others call its methods or read its properties.
/// </summary>
internal sealed class LevelRun
{
    readonly List<LevelBehaviour> members = new();

    public LevelRun(GameServices game, RunSetup setup)
    {
        Game = game;
        Setup = setup;
        // A level built to play a replay lays its tiles from the replay's seed, as the recorded run did.
        if (setup.Playback is { } playback) AdoptPlayback(playback);
        else LayoutSeed = Rng.StreamSeed(Rng.Seed, Replays.Replay.LayoutPurpose);
        LayoutRandom = new RandomStream(LayoutSeed);
        Beat = new BeatClock(game.Music, game.Tuning, setup.Song, game.Settings) { OnFrameClock = Playback != null };
    }

    public GameServices Game { get; }
    /// <summary>What the run was started with: song, theme, best score, ball and switches.</summary>
    public RunSetup Setup { get; }
    /// <summary>The game's tuning values (read when used: a later update reaches the run).</summary>
    public Tuning Tuning => Game.Tuning;
    /// <summary>The song's time: tempo, beat length, first beat, hop speed and the endless pace.</summary>
    public BeatClock Beat { get; }
    /// <summary>The layout's own random numbers: the same seed lays the same tiles however long the song took to load.</summary>
    public RandomStream LayoutRandom { get; private set; }

    /// <summary>Runs started over in this level so far (the result's Replay, the pause's Restart, a replay watched in place).</summary>
    public int Attempt { get; private set; }
    /// <summary>Seed of this attempt's tile layout.</summary>
    public int LayoutSeed { get; private set; }
    /// <summary>The replay this attempt plays back (until the run starts over); null for the player's own.</summary>
    public Replays.Replay? Playback { get; private set; }

    /// <summary>
    /// The run starts over in this level: with <paramref name="playback"/>, from the replay's seeds
    /// and best score, as the recorded run started; else the player's own next try, laid from a
    /// seed of its own (so a replay of it needs only its seed, not every tile laid before it).
    /// </summary>
    internal void StartOver(Replays.Replay? playback)
    {
        Attempt++;
        Beat.OnFrameClock = playback != null;
        if (playback != null) AdoptPlayback(playback);
        else
        {
            Playback = null;
            LayoutSeed = unchecked(LayoutSeed * 1103515245 + 12345 + Attempt);
        }
        LayoutRandom = new RandomStream(LayoutSeed);
    }

    void AdoptPlayback(Replays.Replay playback)
    {
        Playback = playback;
        Rng.InitState(playback.Seed);
        LayoutSeed = playback.LayoutSeed;
    }
    public MusicPlayer Music => Game.Music;

    /// <summary>The run's numbers: score, streak, accuracy, longest streak, diamonds picked up.</summary>
    public RunScore Score { get; } = new();
    /// <summary>Where each landing came down and where the misses fell (the result's chart, the HUD's meter).</summary>
    public RunLandings Landings { get; } = new();
    public RunController Controller { get; private set; } = null!;
    public TileSpawner Spawner { get; private set; } = null!;
    /// <summary>The playing ball (made from the selected model by the scene builder).</summary>
    public Ball Ball { get; private set; } = null!;
    public BallHop Hop { get; private set; } = null!;
    /// <summary>The level's panels and top bar; null while the level runs without them.</summary>
    public ILevelOverlay? Overlay { get; set; }

    /// <summary>Whether the sound output delivers (the engine's; a test stands in for a device that has not started yet).</summary>
    public Func<bool> SoundDelivers { get; set; } = static () => AudioEngine.IsDelivering;

    /// <summary>Raised after each landing is judged (the run report listens).</summary>
    public event Action<LandingInfo>? Landed;

    internal void RaiseLanded(in LandingInfo info) => Landed?.Invoke(info);

    public void PlaySound(string key) => Game.Sounds.PlaySound(key);

    // ---- what the level tells the rest of the game ----------------------------------------

    /// <summary>Shows a localized message key in the message popup (mode 1).</summary>
    public void ShowMessage(string key) => Game.Screens.ShowMessage(Localization.Get(key), 1);

    public void ReportSong(SongStatus status, float time, int count, PlayCost cost)
    {
        if (Setup.Song != null) Game.Analytics.Song(status, Setup.Song, time, count, cost);
    }

    public void ReportTutorial(string name) => Game.Analytics.Tutorial(name);

    /// <summary>The game has loaded as far as a level: from now on leaving the app pauses the music.</summary>
    public void MarkGameLoaded() => Game.Settings.MarkGameLoaded();

    /// <summary>
    /// The stored best score of the song (read at each run's start: a replay sees the new one);
    /// while a replay plays, the best score its run started with (the run may have raised the
    /// stored one since, and the layout marks the best).
    /// </summary>
    public int ReadBestScore() => Playback?.BestScoreAtStart ?? Game.Progress.GetBestScore(Setup.Song?.path ?? "");

    public bool IsAdAvailable() => Game.Settings.isAdAvailable();

    public void SetTutorialAdOn() => Game.Settings.SetTutorialAdOn();

    public void AddPlayDuration(float seconds) => Game.Settings.AddPlayDuration(seconds);

    /// <summary>One more run started from the beginning ("PlayCount").</summary>
    public void CountPlay() => Game.Progress.CountPlay();

    /// <summary>
    /// Hands this run to every level component of <paramref name="root"/> (inactive ones and
    /// templates included, so copies made later carry it too) and takes note of the main ones.
    /// </summary>
    public void Adopt(GameObject root)
    {
        foreach (var c in root.GetComponentsInChildren<LevelBehaviour>(true))
        {
            c.Run = this;
            members.Add(c);
            switch (c)
            {
                case RunController rc: Controller = rc; break;
                case TileSpawner sp: Spawner = sp; break;
            }
        }
    }

    /// <summary>Hands this run to every level component of the scene being built.</summary>
    public void AdoptScene(Scene scene)
    {
        foreach (var root in scene.RootObjects) Adopt(root);
    }

    /// <summary>Makes <paramref name="ball"/> the playing ball.</summary>
    public void SetBall(Ball ball)
    {
        Ball = ball;
        Hop = ball.Hop;
    }
}
