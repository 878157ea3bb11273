using Mirvane.Game.Services;

namespace Mirvane.Game.Level;

/// <summary>
/// One level scene's run: the pieces every level component works with, handed to each by the
/// scene builder (no component looks another up).
/// </summary>
internal sealed class LevelRun
{
    public LevelRun(GameServices game) => Game = game;

    public GameServices Game { get; }
}
