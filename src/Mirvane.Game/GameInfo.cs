namespace Mirvane.Game;

/// <summary>Marker for the game assembly.</summary>
internal static class GameInfo
{
    public const string Title = "Mirvane";
}
