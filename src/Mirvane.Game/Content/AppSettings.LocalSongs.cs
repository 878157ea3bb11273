namespace Mirvane.Game.Content;

internal partial class AppSettings
{
    /// <summary>The folder the song browser showed last ("" = the storage roots); preference "CurrentFolder".</summary>
    public string GetSongBrowserFolder() => Prefs.GetString("CurrentFolder", "");

    public void SetSongBrowserFolder(string folder) => Prefs.SetString("CurrentFolder", folder);
}
