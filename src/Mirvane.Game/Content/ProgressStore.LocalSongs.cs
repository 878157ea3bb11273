namespace Mirvane.Game.Content;

internal sealed partial class ProgressStore
{
    /// <summary>Forgets a song's best score and stars (a removed local song).</summary>
    public void ForgetSongScores(string id)
    {
        Prefs.DeleteKey("bestscore" + id);
        Prefs.DeleteKey("beststars" + id);
    }
}
