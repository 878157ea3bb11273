using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level.Launch;
using Mirvane.Game.Services;

namespace Mirvane.Game.Level;

/// <summary>What a run starts from, read once when its level is built.</summary>
internal sealed record RunSetup
{
    /// <summary>The song being played; null when there is none (then 120 bpm, no music).</summary>
    public Song? Song { get; init; }
    public int Theme { get; init; }
    /// <summary>Grid rows and spare tiles are on.</summary>
    public bool NewChallenge { get; init; }
    /// <summary>Started as the new challenge: the rows stay on whatever the song's type.</summary>
    public bool ChallengeMode { get; init; }
    public bool IsLocalSong { get; init; }
    public int SelectedBall { get; init; }
    /// <summary>The trail colours of the selected ball (clamped to the list); null without a list.</summary>
    public Gradient? BallGradient { get; init; }
    public bool IsTutorial { get; init; }
    public bool IsDebug { get; init; }
    /// <summary>The replay the level is built to play back; its run's seeds and best score are the run's.</summary>
    public Replays.Replay? Playback { get; init; }

    /// <summary>
    /// The setup of a level scene being built in theme <paramref name="theme"/>: from the launch
    /// that prepared it; a level opened by its scene name without one (the command line's
    /// --scene) plays the song stored as the current one.
    /// </summary>
    public static RunSetup ForScene(GameServices game, int theme)
        => game.Launcher.Entering is { } launch ? From(game, launch) : Read(game, theme);

    /// <summary>The setup of a prepared launch: its song, theme and challenge; the ball and switches from the player's progress and settings.</summary>
    public static RunSetup From(GameServices game, LevelLaunch launch)
    {
        var setup = Make(game, launch.Song, launch.IsLocal, launch.Theme, launch.NewChallenge) with { ChallengeMode = launch.Request.ChallengeMode && launch.NewChallenge };
        if (launch.Request.Watch is not { } replay) return setup;
        // The tutorial as the recorded run had it (a format 2 file does not say: the settings here).
        return setup with { Playback = replay, IsTutorial = replay.Tutorial ?? setup.IsTutorial };
    }

    /// <summary>The setup of the current song from the progress store and settings, in theme <paramref name="theme"/>.</summary>
    public static RunSetup Read(GameServices game, int theme)
    {
        var song = game.Progress.GetCurrentSong();
        return Make(game, song, song != null && game.Catalogue.IsLocalSong(song.path), theme, game.Progress.CheckNewChallenge());
    }

    static RunSetup Make(GameServices game, Song? song, bool isLocal, int theme, bool newChallenge)
    {
        int ball = game.Progress.GetSelectedBall();
        var gradients = game.Progress.ballGradient;
        return new RunSetup
        {
            Song = song,
            Theme = theme,
            NewChallenge = newChallenge,
            IsLocalSong = isLocal,
            SelectedBall = ball,
            BallGradient = gradients.Length == 0 ? null : gradients[Math.Clamp(ball, 0, gradients.Length - 1)],
            IsTutorial = game.Settings.isTutorial,
            IsDebug = game.Settings.isDebug,
        };
    }
}
