namespace Mirvane.Game.Screens.Shell;

/// <summary>What other screens ask of the home screen: back to its home tab, and its tips popup.</summary>
internal interface IHomeScreen
{
    /// <summary>Shows the home tab (closing the tips popup when one is open).</summary>
    void ShowHome();

    /// <summary>Opens the tips popup in <paramref name="style"/> (1: from the tips button; 2: while new content downloads).</summary>
    void ShowTips(int style);
}
