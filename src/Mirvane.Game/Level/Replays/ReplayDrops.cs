using Mirvane.Engine;
using Mirvane.Game.Services;

namespace Mirvane.Game.Level.Replays;

/// <summary>
/// A replay file (".mirvane-replay") dropped on the window, on the home screen or in a level:
/// it is read (up to <see cref="ReplayFiles.MaxFileBytes"/>) and played back in its level; a
/// file that cannot be read, or whose song, content or tuning is not here, is told in one line.
/// Other files are left to whoever takes them (the song browser takes MP3 files).
/// </summary>
internal sealed class ReplayDrops : Behaviour
{
    public GameServices game = null!;
    /// <summary>The level's run when dropped in a level: a run being played is not broken off for a replay.</summary>
    public LevelRun? run;

    /// <summary>What the last dropped replay came to: null while none was dropped or it plays, else the line the player was told.</summary>
    public string? LastRefusal { get; private set; }

    protected override void Update()
    {
        var dropped = Input.DroppedFiles;
        if (dropped.Count == 0) return;
        foreach (var path in dropped)
        {
            if (!ReplayFiles.IsReplayFile(path)) continue;
            if (run?.Controller is { State: RunState.LIVE })
            {
                Log.Info($"[Replay] {path} dropped during a run: left alone");
                return;
            }
            Watch(path);
            // One replay at a time: the first one dropped plays.
            return;
        }
    }

    /// <summary>Reads the replay file at <paramref name="path"/> and plays it back, or tells the player why not.</summary>
    public void Watch(string path)
    {
        LastRefusal = null;
        Log.Info($"[Replay] dropped: {path}");
        string? refused;
        try { refused = ReplayWatch.Start(game, ReplayFiles.Import(path)); }
        catch (ReplayFormatException e)
        {
            Log.Warning($"[Replay] {path} is refused: {e.Message}");
            refused = ReplayCheck.Told(e.Message);
        }
        if (refused == null) return;
        LastRefusal = refused;
        game.Screens.ShowMessage(refused);
    }
}
