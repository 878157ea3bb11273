namespace Mirvane.Game.Content;

internal partial class AppSettings
{
    /// <summary>The sizes the menus can be shown at, in percent of the design size.</summary>
    public static readonly int[] UIScaleSteps = { 90, 100, 110, 125, 150 };

    /// <summary>The player's size of the menus in percent (preference "ui_scale"); a stored value off the steps reads as 100.</summary>
    public int UIScalePercent()
    {
        int stored = Prefs.GetInt("ui_scale", 100);
        return Array.IndexOf(UIScaleSteps, stored) >= 0 ? stored : 100;
    }

    /// <summary>Stores a size of the menus; a value off the steps is refused (false).</summary>
    public bool SetUIScalePercent(int percent)
    {
        if (Array.IndexOf(UIScaleSteps, percent) < 0) return false;
        Prefs.SetInt("ui_scale", percent);
        return true;
    }
}
