using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Services;

using Mirvane.Game.Screens.Shell;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// One row of the song list (SongItem): the song's name, its cover disc with the preview's
/// Play / Pause, and what its unlock state asks: stars and best score when open, the price when
/// locked, a video when it opens by video, Try or Video when it is the pushed new song.
/// </summary>
internal sealed class SongRow : Behaviour
{
    // ---- set by the row builder before the row wakes ----------------------------------------
    public Text? nameText, bestScoreText, priceText, detailText;
    public GameObject? rankPanel, tryButton, videoButton, playMark, pauseMark, loading, newBadge;
    public Image? star1, star2, star3, iSong;
    /// <summary>The favourite mark, pink when the song is a favourite.</summary>
    public Graphic? imgFavorite;
    public DiscSpin? diskAnim;
    /// <summary>Cover pictures by category ("1".."6" → 0..5).</summary>
    public Texture2D?[] spritesSong = Array.Empty<Texture2D?>();
    public bool isLocal;
    /// <summary>Makes the row's widgets (set by the row template; run the first time the row is shown).</summary>
    public Action<SongRow>? build;

    /// <summary>True once the widgets exist.</summary>
    public bool IsBuilt { get; private set; }

    /// <summary>The list the row belongs to (set when it is made).</summary>
    public SongList List { get; set; } = null!;

    public string songID { get; private set; } = "";
    public SongType type { get; private set; }
    public int price { get; private set; }
    public Song? Item { get; private set; }

    /// <summary>Laid out by the list (a category filter or the row culling may hide the object).</summary>
    public bool Listed { get; set; }
    /// <summary>Top of the row below the list's top, in canvas units.</summary>
    public float PositionY { get; set; }

    Action? onLanguage;

    GameServices Game => List.Game;

    // Subscribed for the row's life: the list turns rows on and off as they scroll by, and each
    // subscription would copy the event's whole list of rows.
    protected override void Awake()
    {
        onLanguage = RefreshTexts;
        Localization.LanguageChanged += onLanguage;
    }

    protected override void OnDestroy()
    {
        if (onLanguage != null) Localization.LanguageChanged -= onLanguage;
    }

    protected override void OnEnable()
    {
        if (Item != null) RefreshTexts();
    }

    // What the score line shows now: made again only when the score or the language's text changes.
    string? shownTemplate;
    int shownBest = int.MinValue;

    /// <summary>Shows <paramref name="item"/> in the look of <paramref name="songType"/>.</summary>
    public void SetSong(SongType songType, Song item)
    {
        type = songType;
        songID = item.path;
        Item = item;
        if (songType == SongType.LOCK) price = item.diamonds;
        shownTemplate = null;
        if (IsBuilt) ApplyLook();
        Refresh();
        if (IsBuilt) RefreshTexts();
    }

    /// <summary>Makes the widgets if they do not exist yet and draws the song on them.</summary>
    public void EnsureBuilt()
    {
        if (IsBuilt || build == null) return;
        IsBuilt = true;
        build(this);
        if (Item == null) return;
        ApplyLook();
        if (List.PlayingRow == this)
        {
            diskAnim?.Play();
            ShowPause(true);
        }
        RefreshTexts();
    }

    void ApplyLook()
    {
        var item = Item!;
        if (nameText != null) nameText.Value = item.name;
        ShowFavorite(IsFavorite());
        if (type != SongType.OPEN && detailText != null) detailText.Value = item.tags;
        int best = Game.Progress.GetBestScore(songID);
        switch (type)
        {
            case SongType.OPEN:
                if (iSong != null && int.TryParse(item.categoryId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int c)
                    && c >= 1 && c <= spritesSong.Length && spritesSong[c - 1] is { } cover)
                    iSong.Texture = cover;
                int stars = Game.Progress.GetBestStars(songID);
                if (star1 != null) star1.Color = StarColor(stars >= 1);
                if (star2 != null) star2.Color = StarColor(stars >= 2);
                if (star3 != null) star3.Color = StarColor(stars >= 3);
                break;
            case SongType.PUSH:
                tryButton?.SetActive(best == 0);
                videoButton?.SetActive(best != 0);
                break;
            case SongType.LOCK:
                if (priceText != null) priceText.Value = HomeStyle.Gem + " " + price.ToString("N0", CultureInfo.InvariantCulture);
                break;
        }
    }

    /// <summary>The preview state as the row is shown: the disc of what plays turns, the current song's row shows Pause.</summary>
    public void Refresh()
    {
        if (List.PlayingDisc.IsAlive())
        {
            List.PlayingDisc!.Play();
            if (List.PlayingRow == this) ShowPause(true);
            return;
        }
        if (List.IsMenuMusicOf(songID))
        {
            diskAnim?.Play();
            List.SetPlaying(this);
            ShowPause(true);
        }
    }

    void RefreshTexts()
    {
        if (Item == null) return;
        if (bestScoreText != null && isLocal && !File.Exists(songID))
        {
            // The player's file moved or went: the row says so before a click does.
            bestScoreText.Value = "<color='" + Palette.PinkHex + "'>" + Localization.Get("FILE_MISSING") + "</color>";
            shownTemplate = null;
            return;
        }
        if (bestScoreText != null && type == SongType.OPEN)
        {
            int best = Game.Progress.GetBestScore(songID);
            var template = Localization.Get("BEST_X");
            if (best == shownBest && ReferenceEquals(template, shownTemplate)) return;
            var score = best == 0 ? "--" : best.ToString("N0", CultureInfo.InvariantCulture);
            bestScoreText.Value = template.Replace("{0}", score);
            shownBest = best;
            shownTemplate = template;
        }
    }

    static Color StarColor(bool earned) => earned ? Palette.Gold : new Color(1f, 1f, 1f, 0.22f);

    // ---- actions ----------------------------------------------------------------------------

    /// <summary>A click on the row: play it, unlock it, or try the pushed song.</summary>
    public void ItemClick()
    {
        switch (type)
        {
            case SongType.PUSH:
                Game.Sounds.PlayGameButton();
                if (Game.Progress.GetBestScore(songID) == 0)
                {
                    Game.Analytics.FireString("PushNewSong_Try");
                    List.Memory.pushSongTried = songID;
                    List.Memory.songBeforeTry = Game.Progress.GetCurrentSong()?.path ?? "";
                    List.StartLevel(songID);
                }
                else
                {
                    List.AskUnlockVideo(this);
                }
                break;
            case SongType.OPEN:
                if (isLocal && !File.Exists(songID))
                {
                    Game.Screens.ShowMessage(Localization.Get("MISSING_SONG_FILE") + "\n<color='" + Palette.GreenHex + "'>" + songID + "</color>");
                    return;
                }
                List.StartLevel(songID);
                break;
            case SongType.VIDEO:
                Game.Sounds.PlayGameButton();
                List.AskUnlockVideo(this);
                break;
            case SongType.LOCK:
                // The debit and the unlock are booked together.
                if (!Game.Wallet.TryBuySong(songID, price))
                {
                    Economy.Shop.ShowNeedMore(Game, Game.Wallet.Shortfall(price));
                    return;
                }
                List.OpenSong(this);
                break;
        }
    }

    /// <summary>The disc's Play / Pause: starts this song's preview, or stops what plays.</summary>
    public void ItemPlaySong()
    {
        List.HideLoadingMark();
        if (playMark != null && playMark.ActiveSelf)
        {
            List.PlayPreview(this);
            diskAnim?.Play();
            ShowPause(true);
        }
        else
        {
            List.StopPreview(this);
        }
    }

    /// <summary>Back to the Play look with the disc still.</summary>
    public void ShowStopped()
    {
        diskAnim?.Stop();
        ShowPause(false);
    }

    public void ShowPause(bool playing)
    {
        playMark?.SetActive(!playing);
        pauseMark?.SetActive(playing);
    }

    public bool IsFavorite() => Game.Progress.IsFavorite(songID);

    /// <summary>Toggles the favourite mark and stores it.</summary>
    public void SetFavorite()
    {
        bool on = !IsFavorite();
        Game.Progress.SetFavorite(songID, on);
        ShowFavorite(on);
    }

    void ShowFavorite(bool on)
    {
        if (imgFavorite != null) imgFavorite.Color = on ? Palette.Pink : new Color(1f, 1f, 1f, 0.28f);
    }

    /// <summary>Opens the details of a local song.</summary>
    public void ShowDetails_Click()
    {
        if (!isLocal || Item == null) return;
        Game.Sounds.PlayGameButton();
        Game.Screens.Open<SongDetails>()?.Show(List, Item);
    }

    /// <summary>True when the row is the player's own song and its file is not where it was.</summary>
    public bool FileMissing => isLocal && !File.Exists(songID);

    public void ShowBoard() => Log.Info("[Leaderboard] Dinonaktifkan (ENABLE_LEADERBOARD tidak didefinisikan).");
}
