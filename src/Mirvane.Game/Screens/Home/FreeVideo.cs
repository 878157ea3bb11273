using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Economy;
using Mirvane.Game.Level.Launch;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services;
using Mirvane.Game.Services.Ads;

namespace Mirvane.Game.Screens.Home;

internal enum FREEVIDEO_TYPE { SONG = 0, BALL = 1, THEME = 2, DIAMOND = 3, HOURLY = 4 }

/// <summary>
/// Free rewards: the hourly gift (no video), diamonds for a video (the bonus grows after each),
/// the video balls not owned yet and the catalogue's video songs, each for one rewarded video.
/// </summary>
internal sealed class FreeVideo : PopupUI, IFreeVideoRewards
{
    public const string PopupName = "FreeVideo";
    public const float BonusCountSeconds = 1f;

    /// <summary>Makes an item row at a place in the list (the view's builder).</summary>
    public Func<int, FreeVideoItem>? itemTemplate;
    public RectTransform? container;
    public readonly List<FreeVideoItem> buttonList = new();
    public FreeVideoItem? hourly;
    public Text? diamondBonusText;
    /// <summary>The item whose video runs; −1 for none.</summary>
    public int currentIndex { get; private set; } = -1;

    float countTime = -1f;
    int countFrom, countTo, shownBonus = -1;

    protected override void OnEnable()
    {
        base.OnEnable();
        Game.Settings.SetCurrentLocation(ScreenLocation.FREE_GIFT, true);
    }

    protected override void Start() => BuildList();

    /// <summary>One diamond item, a ball item per video ball not owned, a song item per video song of the catalogue.</summary>
    public void BuildList()
    {
        Add(FREEVIDEO_TYPE.DIAMOND, "", 0);
        foreach (int id in BallList.VideoItems)
            if (id < Game.Progress.ballGradient.Length && !Game.Progress.IsOpenBall(id)) Add(FREEVIDEO_TYPE.BALL, "", id);
        foreach (var song in Game.Catalogue.songList.Values)
            if (song.type == nameof(SongType.VIDEO)) Add(FREEVIDEO_TYPE.SONG, song.path, 0);
        if (container != null) container.SizeDelta = container.SizeDelta with { Y = buttonList.Count * FreeVideoItem.Height + 40f };
    }

    void Add(FREEVIDEO_TYPE type, string idString, int idInt)
    {
        if (itemTemplate == null) return;
        var item = itemTemplate(buttonList.Count);
        item.popup = this;
        item.type = type;
        item.idString = idString;
        item.idInt = idInt;
        item.index = buttonList.Count;
        buttonList.Add(item);
        item.Fill();
        if (type == FREEVIDEO_TYPE.DIAMOND) diamondBonusText = item.title;
    }

    internal void Clicked(FreeVideoItem item)
    {
        currentIndex = item.index;
        Game.Sounds.PlayGameButton();
        Game.Analytics.FreeVideoClick(Game.Settings.showFreeGifts == FreeGifts.SHOW, item.type.ToString());
        switch (item.type)
        {
            case FREEVIDEO_TYPE.SONG when item.Unlocked:
                Game.LevelStarts.Launch(new LevelRequest(item.idString));
                break;
            case FREEVIDEO_TYPE.SONG: Ask(RewardPurpose.UNLOCKSONG); break;
            case FREEVIDEO_TYPE.BALL when item.Unlocked:
                Game.Progress.SetSelectedBall(item.idInt);
                if (Game.Progress.GetCurrentSong() is { } current) Game.LevelStarts.Launch(new LevelRequest(current.path));
                break;
            case FREEVIDEO_TYPE.BALL: Ask(RewardPurpose.UNLOCKBALL); break;
            case FREEVIDEO_TYPE.DIAMOND: Ask(RewardPurpose.GETDIAMOND); break;
            case FREEVIDEO_TYPE.HOURLY:
                if (HourlyGift.TryClaim(Game)) item.Refresh();
                break;
        }
    }

    void Ask(RewardPurpose purpose)
    {
        if (!Game.Ads.ShowRewardAds(purpose)) Game.Screens.ShowMessage(Localization.Get("REWARD_VIDEO_UNAVAILABLE"));
    }

    /// <summary>The chosen item's video was watched: its song or ball is the player's.</summary>
    public void CompletedVideoAds()
    {
        if (currentIndex < 0 || currentIndex >= buttonList.Count) return;
        var item = buttonList[currentIndex];
        if (item.type == FREEVIDEO_TYPE.SONG) Game.Progress.SetOpenSong(item.idString, true);
        else if (item.type == FREEVIDEO_TYPE.BALL) Game.Progress.SetOpenBall(item.idInt, true);
        item.Refresh();
    }

    /// <summary>The bonus grows after a paid diamond video; the title counts up to it over a second.</summary>
    public void IncreaseDiamondsVideoBonus()
    {
        (countFrom, countTo) = Game.Settings.GrowDiamondsVideoBonus(Game.Tuning.DiamondsVideoBonus);
        countTime = 0f;
    }

    /// <summary>The bonus the diamond item shows (before any video, the tuning's).</summary>
    public int ShownBonus => Game.Settings.CurrentDiamondsVideoBonus(Game.Tuning.DiamondsVideoBonus);

    protected override void Update()
    {
        int bonus = ShownBonus;
        if (countTime >= 0f)
        {
            countTime += Time.UnscaledDeltaTime;
            float f = Math.Min(1f, countTime / BonusCountSeconds);
            bonus = (int)(countFrom + (countTo - countFrom) * f);
            if (f >= 1f) countTime = -1f;
        }
        // Only when the number shown changes, so a still popup makes no new text.
        if (bonus != shownBonus && diamondBonusText != null)
        {
            shownBonus = bonus;
            diamondBonusText.Value = NeedDiamonds.BonusText(Localization.Get("X_DIAMONDS"), bonus);
        }
    }

    public override void Close()
    {
        Game.Settings.showFreeGifts = FreeGifts.CLOSE;
        base.Close();
    }
}

/// <summary>One item of the free-video list (the hourly gift is one too).</summary>
internal sealed class FreeVideoItem : Behaviour
{
    public const float Height = 100f;
    public const string TIMEFORMAT = "{0:00} : {1:00}";

    public FreeVideo? popup;
    public GameServices Game { get; set; } = null!;
    public Text? title, text;
    public Image? giftImg, ballPreview;
    public GameObject? play;
    public FREEVIDEO_TYPE type = FREEVIDEO_TYPE.DIAMOND;
    public string idString = "";
    public int idInt;
    public int index;
    public Color giftColorInactive = new(1f, 1f, 1f, 0.35f), giftColor = Color.White;

    int shownLeft = -2;

    public bool Unlocked => type switch
    {
        FREEVIDEO_TYPE.SONG => Game.Progress.GetSongType(idString, nameof(SongType.VIDEO)) == SongType.OPEN,
        FREEVIDEO_TYPE.BALL => Game.Progress.IsOpenBall(idInt),
        _ => false,
    };

    public void Fill()
    {
        if (text != null) text.Value = Localization.Get("FREE");
        if (title != null)
            title.Value = type switch
            {
                FREEVIDEO_TYPE.BALL => "Ball " + idInt.ToString(CultureInfo.InvariantCulture),
                FREEVIDEO_TYPE.SONG => Game.Catalogue.songList.TryGetValue(idString, out var s) ? s.name : idString,
                FREEVIDEO_TYPE.HOURLY => NeedDiamonds.BonusText(Localization.Get("X_DIAMONDS"), HourlyGift.Diamonds),
                _ => title.Value,
            };
        // The gem is the diamond item's picture; a song shows only its name.
        Transform.Find("Gem")?.GameObject.SetActive(type == FREEVIDEO_TYPE.DIAMOND);
        if (ballPreview != null)
        {
            ballPreview.GameObject.SetActive(type == FREEVIDEO_TYPE.BALL);
            var g = Game.Progress.ballGradient;
            if (type == FREEVIDEO_TYPE.BALL && idInt < g.Length) ballPreview.Color = g[idInt].Evaluate(0.5f).WithAlpha(1f);
        }
        Refresh();
    }

    public void Refresh()
    {
        play?.SetActive(Unlocked);
        shownLeft = -2;
    }

    public void Button_Click() => popup?.Clicked(this);

    protected override void Update()
    {
        if (type != FREEVIDEO_TYPE.HOURLY || text == null) return;
        int left = HourlyGift.SecondsLeft(Game);
        if (left == shownLeft) return;
        shownLeft = left;
        text.Value = left > 0 ? string.Format(CultureInfo.InvariantCulture, TIMEFORMAT, left / 60, left % 60) : Localization.Get("FREE");
        if (giftImg != null) giftImg.Color = left > 0 ? giftColorInactive : giftColor;
    }
}
