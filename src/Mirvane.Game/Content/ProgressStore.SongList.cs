using Mirvane.Engine;

namespace Mirvane.Game.Content;

// The song list's own state: favourites and the waiting period before a hidden song is pushed as new.
internal sealed partial class ProgressStore
{
    public const string PushPeriodKey = "first_open_time", FavoritePrefix = "Favorite";

    public bool IsFavorite(string id) => Prefs.GetInt(FavoritePrefix + id, 0) == 1;

    public void SetFavorite(string id, bool on) => Prefs.SetInt(FavoritePrefix + id, on ? 1 : 0);

    /// <summary>When the current push waiting period began, as stored ("" when none has).</summary>
    public string PushPeriodStart => Prefs.GetString(PushPeriodKey, "");

    public void StartPushPeriod(DateTime now) => Prefs.SetString(PushPeriodKey, AppSettings.DateToText(now));

    /// <summary>The hidden song <paramref name="id"/> is pushed as new, and a new period starts: both stored together.</summary>
    public void PushSong(string id, DateTime now)
    {
        using var both = BeginBooking();
        Prefs.SetString(id, nameof(SongType.PUSH));
        StartPushPeriod(now);
        both.Commit();
    }
}
