using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level.Launch;

using Mirvane.Game.Screens.Shell;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// The home screen's event popup ("EasterEvent"): the song of the day, one of the player's open
/// songs picked by the date, with its disc, best score and a Play button.
/// </summary>
internal sealed class SongOfTheDay : PopupUI
{
    public const string PopupName = "EasterEvent";

    public Text? nameText, bestText;
    public Image? disc;
    public GameObject? playButton;
    public Func<int, Texture2D?>? themeDisk;

    public Song? Song { get; private set; }

    protected override void Start()
    {
        Song = Pick(Game.Catalogue.songList.Values.Where(s => Game.Progress.GetSongType(s.path, s.type) == SongType.OPEN).ToList(), Game.Settings.Now());
        playButton?.SetActive(Song != null);
        if (Song == null) return;
        if (nameText != null) nameText.Value = Song.name;
        int best = Game.Progress.GetBestScore(Song.path);
        if (bestText != null) bestText.Value = Localization.Get("BEST_X").Replace("{0}", best == 0 ? "--" : best.ToString("N0", CultureInfo.InvariantCulture));
        if (disc != null && themeDisk?.Invoke(Game.Progress.GetSelectedTheme(Song.path)) is { } picture) disc.Texture = picture;
    }

    /// <summary>The day's song: the same one all day, the next one tomorrow.</summary>
    public static Song? Pick(IReadOnlyList<Song> open, DateTime now)
        => open.Count == 0 ? null : open[(int)((now.Date - DateTime.UnixEpoch.Date).TotalDays % open.Count)];

    public void Play()
    {
        if (Song == null) return;
        var song = Song;
        Close();
        var home = HomeScreen.Of(World.Current);
        if (home?.songList is { } list) list.StartLevel(song.path);
        else Game.LevelStarts.Launch(new LevelRequest(song.path));
    }
}
