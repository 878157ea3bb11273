using Mirvane.Game.Content;

namespace Mirvane.Game.Level.Launch;

/// <summary>Why a level is entered.</summary>
internal enum LaunchKind
{
    /// <summary>A start button: home Play, a song list row, the song of the day.</summary>
    Play,
    /// <summary>The same song again in the level that is loaded (the result's Replay, the pause's Restart).</summary>
    Replay,
    /// <summary>The next song the result screen offers.</summary>
    NextSong,
    /// <summary>The very first start of the game goes straight into the current song (the tutorial).</summary>
    FirstStart,
    /// <summary>A song asked for on the command line; a failure is reported on the console.</summary>
    CommandLine,
    /// <summary>A replay watched (a row of the player's own board, a file dropped on the window).</summary>
    Watch,
}

/// <summary>
/// What a level is started with, handed to <see cref="LevelLauncher.Launch"/>: the song as the
/// caller names it (a catalogue file name with or without ".mp3", a title's file, a local path)
/// and, where the caller knows better than the stored progress, the theme and the challenge.
/// The level scene is built from the launch this request becomes, never from a preference
/// another screen left behind.
/// </summary>
internal sealed record LevelRequest(string Song)
{
    public LaunchKind Kind { get; init; } = LaunchKind.Play;
    /// <summary>Theme number of the level; null: the theme the progress store gives the song.</summary>
    public int? Theme { get; init; }
    /// <summary>Rows of two and three tiles on; null: the progress store decides (enough songs opened).</summary>
    public bool? NewChallenge { get; init; }
    /// <summary>The challenge popup's level: the rows are on whatever the song (an open catalogue song plays them too).</summary>
    public bool ChallengeMode { get; init; }
    /// <summary>A failure is shown to the player in the message popup (a command-line start reports on the console instead).</summary>
    public bool TellPlayer { get; init; } = true;
    /// <summary>Another copy of a catalogue song's MP3 to play when it can neither be fetched nor found (the command line's content folder).</summary>
    public Func<Song, string?>? FallbackFile { get; init; }
    /// <summary>A replay to play back in place of the player's input: the level is set up as its run was (theme, rows of two and three, seeds, best score).</summary>
    public Replays.Replay? Watch { get; init; }
    /// <summary>The launcher starts the replay's player (the command line's --replay has its own, which writes the report).</summary>
    public bool StartsPlayer { get; init; } = true;

    /// <summary>The song of <paramref name="run"/> again, in its level.</summary>
    public static LevelRequest Replay(LevelRun run)
        => new(run.Setup.Song?.path ?? "") { Kind = LaunchKind.Replay, Theme = run.Setup.Theme, NewChallenge = run.Setup.NewChallenge, ChallengeMode = run.Setup.ChallengeMode };

    /// <summary>The run <paramref name="replay"/> recorded, played back in the level of <paramref name="run"/> (it books nothing).</summary>
    public static LevelRequest WatchReplay(LevelRun run, Replays.Replay replay) => Replay(run) with { Watch = replay };

    /// <summary>The run <paramref name="replay"/> recorded, played back in a level set up as its run's was (in place when the level loaded is that).</summary>
    public static LevelRequest Watching(Replays.Replay replay)
        => new(replay.SongPath) { Kind = LaunchKind.Watch, Theme = replay.Theme, NewChallenge = replay.NewChallenge, ChallengeMode = replay.NewChallenge == true, Watch = replay };

    public static LevelRequest NextSong(string song) => new(song) { Kind = LaunchKind.NextSong };

    /// <summary>The new challenge in the level of <paramref name="song"/>: rows of two and three tiles.</summary>
    public static LevelRequest Challenge(string song) => new(song) { NewChallenge = true, ChallengeMode = true };
}
