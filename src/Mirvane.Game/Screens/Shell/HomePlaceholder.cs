using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level.Launch;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Shell;

/// <summary>
/// The home screen until the full one exists: the current song with its theme's disc and best
/// score, the diamonds, a Play button through the transition into the song's level, tips and
/// credits. Popups opened by name go on its popup layer.
/// </summary>
internal sealed class HomePlaceholder : Behaviour, IPopupHost, IHomeScreen
{
    public Text? songName, bestText, diamondsText;
    public Image? diskMain;
    public Backdrop? backdrop;
    /// <summary>Where popups opened by name are put (drawn above the screen).</summary>
    public Transform? popupLayer;
    /// <summary>A popup to open once the screen is up (--popup, to look at it).</summary>
    public string popupOnStart = "";

    public GameServices Game { get; set; } = null!;

    int shownDiamonds = int.MinValue;

    public bool IsHomeScreen => true;

    public Transform PopupParent => popupLayer ?? Transform;

    protected override void Start()
    {
        // Opened straight from the command line nothing has read the song list yet.
        if (Game.Catalogue.songList.Count == 0) Game.Catalogue.LoadConfigData();
        ShowHome();
        RateUs.CheckAndOpenRate(Game);
        if (popupOnStart.Length > 0) OpenForLook(popupOnStart);
    }

    protected override void Update()
    {
        // The balance changes under other screens (the shop, a video reward); the text is made only then.
        int diamonds = Game.Progress.GetDiamonds();
        if (diamonds == shownDiamonds || diamondsText == null) return;
        shownDiamonds = diamonds;
        diamondsText.Value = diamonds.ToString("N0", CultureInfo.InvariantCulture);
    }

    /// <summary>The current song on show, no tips popup, the location reported.</summary>
    public void ShowHome()
    {
        var song = Game.Progress.GetCurrentSong();
        if (song != null)
        {
            if (songName != null) songName.Value = song.name;
            if (bestText != null) bestText.Value = Localization.Get("BEST_X").Replace("{0}", Game.Progress.GetBestScore(song.path).ToString("N0", CultureInfo.InvariantCulture));
            int theme = Game.Progress.GetSelectedTheme(song.path);
            if (diskMain != null) diskMain.Texture = HomeArt.Disk(theme) ?? diskMain.Texture;
            backdrop?.SetPicture(HomeArt.Backdrop(theme));
        }
        if (Tips.Live(World.Current) is { } tips) GameObject.Destroy(tips.GameObject);
        Game.Settings.SetCurrentLocation(ScreenLocation.HOME);
    }

    public void ShowTips(int style)
    {
        Game.Sounds.PlayGameButton();
        if (Tips.Live(World.Current) == null && Util.ShowPopUp(Tips.PopupName)?.GetComponent<Tips>() is { } tips)
        {
            tips.SetStyle(style);
            if (style == 1) Game.Analytics.ButtonClick(GameEvent.Button_Tips);
        }
        Game.Settings.SetCurrentLocation(ScreenLocation.TIPS);
    }

    public void ShowCredits() => Util.ShowPopUp("Credit");

    /// <summary>Starts the current song's level through the transition.</summary>
    public void Play()
    {
        var song = Game.Progress.GetCurrentSong();
        if (song == null || string.IsNullOrEmpty(song.path))
        {
            Log.Warning("[HomeManager] Tidak ada lagu aktif untuk dimainkan.");
            return;
        }
        Game.LevelStarts.Launch(new LevelRequest(song.path));
    }

    void OpenForLook(string name)
    {
        if (name == Tips.PopupName) { ShowTips(1); return; }
        var popup = Util.ShowPopUp(name);
        if (popup?.GetComponent<MessagePopup>() is { } message) message.Set(Localization.Get("DOWNLOAD_FAILED"), MessagePopup.StayHere);
        if (popup == null) Log.Warning($"[Home] --popup {name}: no such popup (known: {string.Join(", ", PopupTemplates.Names)})");
    }
}
