namespace Mirvane.Game.Level.Launch;

/// <summary>What a start button needs: a level started from a request (the root's <see cref="LevelLauncher"/>; a test of a screen records the requests instead).</summary>
internal interface ILevelStarter
{
    /// <summary>The launch of <paramref name="request"/>, or null when a start already runs (it is then ignored).</summary>
    LevelLaunch? Launch(LevelRequest request);
}
