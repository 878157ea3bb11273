using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Economy;
using Mirvane.Game.Level;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Level;

/// <summary>
/// The bar over the level: the score (with its shadow copy), the streak label with its combo
/// count and bursts, the diamond balance with its "+N" and count-up, and the shop, free-video and
/// leaderboard buttons. In a level the buttons show only while no run goes on: the shop before
/// the run, the free videos before it, while it is paused and at the result, so a press never
/// lands on a running level. The balance is the wallet's: the bar listens to its changes and only
/// animates them.
/// </summary>
internal sealed class TopBar : Behaviour
{
    /// <summary>Seconds the "+N" shows before the balance counts.</summary>
    public const float PlusTextSeconds = 0.4f;

    public GameServices Game { get; private set; } = null!;
    /// <summary>The level's run; null when the bar is shown outside a level.</summary>
    public LevelRun? Run { get; private set; }

    public GameObject scoreGroup { get; private set; } = null!;
    public Text scoreTextWhite { get; private set; } = null!;
    public Text scoreTextBlack { get; private set; } = null!;
    public Text streakText { get; private set; } = null!;
    public Text streakCountText { get; private set; } = null!;
    public GameObject lineOn { get; private set; } = null!;
    public PopEffect streakPop { get; private set; } = null!;
    public PopEffect scorePop { get; private set; } = null!;
    public BurstPool bursts { get; private set; } = null!;
    public GameObject diamondContainer { get; private set; } = null!;
    public Text diamondText { get; private set; } = null!;
    public Text diamondPlusText { get; private set; } = null!;
    public PopEffect diamondPlusPop { get; private set; } = null!;
    public GameObject? shopButton { get; private set; }
    public GameObject? freeVideoButton { get; private set; }
    public GameObject? leaderboardButton { get; private set; }

    readonly StreakLabel streak = new();
    int shownDiamonds;
    // Count-up of the shown balance toward the stored one.
    int updateAmount, updateAmountFrame, updateSign = 1;
    float countUpDelay;
    Action<DiamondChange>? onWalletChanged;

    public StreakLabel Streak => streak;

    /// <summary>The balance the bar shows now (it counts toward the stored one).</summary>
    public int ShownDiamonds => shownDiamonds;

    protected override void Awake()
    {
        onWalletChanged = ShowChange;
        Game.Wallet.Changed += onWalletChanged;
        shownDiamonds = Game.Wallet.Balance;
        diamondText.Value = NumberText.Of(shownDiamonds);
        diamondPlusText.GameObject.SetActive(false);
        shopButton?.SetActive(Run == null);
        freeVideoButton?.SetActive(Run == null);
        // In a level the result's rank button leads to the song's board; the total's is off the run.
        leaderboardButton?.SetActive(Run == null);
    }

    protected override void OnDestroy()
    {
        if (onWalletChanged != null) Game.Wallet.Changed -= onWalletChanged;
    }

    protected override void Update()
    {
        ShowShopButtonOffRun();
        ShowFreeVideoButtonOffRun();
        if (countUpDelay > 0f)
        {
            countUpDelay -= Time.UnscaledDeltaTime;
            if (countUpDelay <= 0f)
            {
                diamondPlusText.GameObject.SetActive(false);
                BeginCountUp();
            }
            return;
        }
        if (updateAmount <= 0) return;
        int step = Math.Min(updateAmountFrame, updateAmount);
        updateAmount -= step;
        shownDiamonds += step * updateSign;
        // The stored balance is the truth: the last step lands on it whatever came between.
        if (updateAmount == 0) shownDiamonds = Game.Wallet.Balance;
        diamondText.Value = NumberText.Of(shownDiamonds);
    }

    // ---- score and streak ---------------------------------------------------------------

    /// <summary>A fresh run: score 0, streak texts cleared, the label back to PERFECT, the balance shown again.</summary>
    public void GamePrepare()
    {
        scoreGroup.SetActive(true);
        diamondContainer.SetActive(true);
        SetScore(Run?.Score.Points ?? 0);
        ClearStreakTexts();
        streak.Prepare();
    }

    public void UpdateScore(int score)
    {
        SetScore(score);
        scorePop.Play();
        SetScoreText(false);
    }

    void SetScore(int score)
    {
        var text = NumberText.Of(score);
        scoreTextWhite.Value = text;
        scoreTextBlack.Value = text;
    }

    /// <summary>One landing (or the miss) on the streak label.</summary>
    public void SetScoreText(bool isMiss)
    {
        // The side effects hear the count of this landing, before a miss resets it.
        int counted = streak.Combo + 1;
        var look = streak.Land(isMiss);
        Run?.Spawner.ChangeEfectSide(counted);
        streakText.Value = ModeName(look.Shown);
        streakText.Color = ModeColor(look.Shown);
        streakCountText.Value = isMiss ? "" : NumberText.Combo(look.Combo);
        streakCountText.Color = ModeColor(look.Shown);
        lineOn.SetActive(look.Line);
        streakPop.Play();
        if (look.Burst != StreakMode.NONE) bursts.Burst(ModeColor(look.Burst), look.Burst == StreakMode.PERFECT ? 1.25f : 0.9f);
        ApplyFire(look.Fire);
    }

    public void ClearStreakTexts()
    {
        streakText.Value = "";
        streakCountText.Value = "";
        lineOn.SetActive(false);
    }

    /// <summary>A diamond was passed by: the label reads GOOD for the next seven landings.</summary>
    public void StreakGoodForSeven() => streak.GoodForSeven();

    void ApplyFire(FireChange change)
    {
        var fire = Run?.Controller.particleFireBall;
        if (change == FireChange.Keep || !fire.IsAlive()) return;
        if (change == FireChange.Show)
        {
            fire!.GameObject.SetActive(true);
            fire.Play();
        }
        else fire!.GameObject.SetActive(false);
    }

    public static string ModeName(StreakMode mode) => mode switch
    {
        StreakMode.PERFECT => nameof(StreakMode.PERFECT),
        StreakMode.GOOD => nameof(StreakMode.GOOD),
        StreakMode.MISS => nameof(StreakMode.MISS),
        _ => "",
    };

    static Color ModeColor(StreakMode mode) => mode switch
    {
        StreakMode.PERFECT => Palette.Gold,
        StreakMode.GOOD => Palette.Cyan,
        StreakMode.MISS => Palette.Pink,
        _ => Palette.Ink,
    };

    /// <summary>Shows or hides the score; the diamond balance always hides with it.</summary>
    public void ToggleScore(bool enable)
    {
        scoreGroup.SetActive(enable);
        diamondContainer.SetActive(false);
    }

    public void ToggleDiamond(bool enable) => diamondContainer.SetActive(enable);

    // ---- diamonds ---------------------------------------------------------------------

    /// <summary>
    /// A change the wallet stored: "+N" (or "-N") pops for a moment while the bar is visible, then
    /// the shown balance counts to the new one.
    /// </summary>
    void ShowChange(DiamondChange change)
    {
        if (diamondContainer.ActiveInHierarchy)
        {
            diamondPlusText.Value = NumberText.Signed(change.Amount);
            diamondPlusText.Color = change.Amount < 0 ? Palette.Pink : Palette.Gold;
            diamondPlusPop.Play();
            countUpDelay = PlusTextSeconds;
        }
        else BeginCountUp();
    }

    void BeginCountUp()
    {
        int gap = Game.Wallet.Balance - shownDiamonds;
        if (gap == 0) return;
        updateSign = gap < 0 ? -1 : 1;
        updateAmount = Math.Abs(gap);
        updateAmountFrame = Math.Max(1, 4 * (int)(Time.UnscaledDeltaTime * updateAmount));
    }

    // ---- buttons ----------------------------------------------------------------------

    // The shop is there before a run (the result and the continue offer cover the bar); a press during the run would steer the ball.
    void ShowShopButtonOffRun()
    {
        if (shopButton == null || Run == null) return;
        var controller = Run.Controller;
        bool show = controller.IsAlive() && controller.State == RunState.DIE && Run.Overlay is { IsPreGameShown: true, IsGameOverShown: false, IsContinueShown: false };
        if (shopButton.ActiveSelf != show) shopButton.SetActive(show);
    }

    // The free videos: before the run, on the pause panel (not while it counts down) and at the result.
    void ShowFreeVideoButtonOffRun()
    {
        if (freeVideoButton == null || Run == null) return;
        bool show = FreeVideoAllowed();
        if (freeVideoButton.ActiveSelf != show) freeVideoButton.SetActive(show);
    }

    bool FreeVideoAllowed()
    {
        var controller = Run!.Controller;
        if (!controller.IsAlive() || Run.Overlay is not LevelOverlay overlay) return false;
        if (overlay.IsGameOverShown) return true;
        if (overlay.Pause.IsOpen) return !overlay.Pause.IsCountingDown;
        return controller.State == RunState.DIE && overlay.IsPreGameShown && !overlay.IsContinueShown && !overlay.TutorialPauseShown;
    }

    /// <summary>The shop or the free-video button is shown under the screen pixel <paramref name="screen"/>.</summary>
    public bool ShopButtonAt(Vector2 screen) => Under(shopButton, screen) || Under(freeVideoButton, screen);

    static bool Under(GameObject? button, Vector2 screen)
        => button != null && button.ActiveInHierarchy && button.GetComponent<RectTransform>() is { } r && r.ContainsScreenPoint(screen);

    /// <summary>The run has started: the shop and free-video buttons go with the pre-game panel.</summary>
    public void HideShopButton()
    {
        if (shopButton != null && shopButton.ActiveSelf) shopButton.SetActive(false);
        if (freeVideoButton != null && freeVideoButton.ActiveSelf) freeVideoButton.SetActive(false);
    }

    /// <summary>Opens the shop unless one is open, and reports the button.</summary>
    public void ShowShop()
    {
        if (Game.Screens.IsOpen<Economy.Shop>()) return;
        Game.Screens.Open<Economy.Shop>();
        Game.Analytics.ButtonClick(GameEvent.Button_Shop);
    }

    /// <summary>Opens the free videos unless they are open, and reports the button.</summary>
    public void ShowFreeVideo()
    {
        if (Game.Screens.IsOpen<Screens.Home.FreeVideo>()) return;
        Game.Analytics.ButtonClick(GameEvent.Button_FreeVideo);
        Game.Screens.Open<Screens.Home.FreeVideo>();
    }

    /// <summary>The free-video button over the level's panels (the result and the pause panel cover the bar), under its popups.</summary>
    public void RaiseFreeVideoButton(Transform canvas)
    {
        if (freeVideoButton == null) return;
        freeVideoButton.Transform.SetParent(canvas, false);
    }

    /// <summary>Stores the sum of every catalogue song's best score as the best of "Total" and opens the leaderboard.</summary>
    public void ShowLeaderBoard()
    {
        int total = 0;
        foreach (var song in Game.Catalogue.songList.Values) total += Game.Progress.GetBestScore(song.path);
        Game.Progress.SetBestScore(total, "Total");
        Game.Screens.Open<Social.BoardManager>()?.SetupBoard("Total", total);
    }

    // ---- building -----------------------------------------------------------------------

    /// <summary>Builds the bar along the top of <paramref name="canvas"/>.</summary>
    public static TopBar Build(Transform canvas, GameServices game, LevelRun? run)
    {
        var root = UIFactory.CreateRect(canvas, "TopBar");
        root.AnchorMin = new Vector2(0f, 1f);
        root.AnchorMax = new Vector2(1f, 1f);
        root.Pivot = new Vector2(0.5f, 1f);
        root.SizeDelta = new Vector2(0f, 260f);
        var bar = root.GameObject.AddComponent<TopBar>();
        bar.Game = game;
        bar.Run = run;
        var top = new Vector2(0.5f, 1f);

        var score = UIFactory.CreateRect(root.Transform, "Score").Place(top, new Vector2(0f, -86f), new Vector2(360f, 110f), new Vector2(0.5f, 0.5f));
        bar.scoreGroup = score.GameObject;
        bar.scoreTextBlack = HudStyle.Label(score.Transform, "ScoreBlack", "0", TypeScale.Number, new Vector2(0.5f, 0.5f), new Vector2(3f, -5f), new Vector2(360f, 110f),
            new Color(0f, 0f, 0f, 0.5f), bold: true, markup: false);
        bar.scoreTextWhite = HudStyle.Label(score.Transform, "ScoreWhite", "0", TypeScale.Number, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360f, 110f),
            Palette.Ink, bold: true, markup: false);
        bar.scorePop = PopEffect.AddTo(score.GameObject);
        bar.scorePop.peak = 1.12f;
        bar.scorePop.duration = 0.18f;

        var streak = UIFactory.CreateRect(score.Transform, "Streak").Place(new Vector2(0.5f, 0f), new Vector2(0f, -30f), new Vector2(320f, 80f), new Vector2(0.5f, 0.5f));
        var glow = HudStyle.Picture(streak.Transform, "LineOn", UIContext.Current.Sprites.Shadow, new Vector2(0.5f, 0.5f), new Vector2(0f, 4f), new Vector2(300f, 70f),
            Palette.Gold.WithAlpha(0.35f));
        bar.lineOn = glow.GameObject;
        bar.streakText = HudStyle.Label(streak.Transform, "ScoreKet", "", TypeScale.Title, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(320f, 48f),
            Palette.Gold, bold: true, markup: false);
        bar.streakText.ShadowColor = Palette.TextShadowOverWorld;
        bar.streakCountText = HudStyle.Label(streak.Transform, "ScoreKetNumber", "", TypeScale.Lead, new Vector2(0.5f, 0.5f), new Vector2(0f, -26f), new Vector2(200f, 34f),
            Palette.Gold, bold: true, markup: false);
        bar.streakCountText.ShadowColor = Palette.TextShadowOverWorld;
        bar.streakPop = PopEffect.AddTo(streak.GameObject);
        bar.streakPop.peak = 1.3f;
        bar.streakPop.duration = 0.22f;
        bar.bursts = BurstPool.Build(streak.Transform, new Vector2(0f, 10f));
        bar.lineOn.SetActive(false);

        var pill = UIFactory.CreateImage(root.Transform, "DiamondContainer", new Vector2(1f, 1f), new Vector2(-96f, -48f), new Vector2(156f, 52f), Palette.Chip);
        pill.SetRounded(26f);
        pill.RaycastTarget = false;
        bar.diamondContainer = pill.GameObject;
        var gem = HudStyle.Label(pill.Transform, "Gem", HudStyle.Gem, 32, new Vector2(0f, 0.5f), new Vector2(30f, 1f), new Vector2(40f, 48f), Palette.Cyan);
        gem.ShadowColor = Palette.TextShadowOverWorld;
        bar.diamondText = HudStyle.Label(pill.Transform, "DiamondText", "0", TypeScale.Lead, new Vector2(0.5f, 0.5f), new Vector2(16f, 0f), new Vector2(104f, 44f),
            Palette.Ink, bold: true, markup: false);
        bar.diamondPlusText = HudStyle.Label(pill.Transform, "DiamondPlus", "", TypeScale.Lead, new Vector2(0.5f, 0f), new Vector2(10f, -26f), new Vector2(140f, 40f),
            Palette.Gold, bold: true, markup: false);
        bar.diamondPlusText.ShadowColor = Palette.TextShadowOverWorld;
        bar.diamondPlusPop = PopEffect.AddTo(bar.diamondPlusText.GameObject);
        bar.diamondPlusPop.peak = 1.4f;
        bar.diamondPlusPop.hold = 0.1f;
        bar.diamondPlusPop.fade = 0.2f;
        bar.diamondPlusPop.rise = -14f;

        // Round buttons down the right edge, under the balance.
        bar.shopButton = CornerButton(root.Transform, "ShopButton", HudStyle.Gem, Palette.Cyan, new Vector2(-44f, -120f), bar.ShowShop);
        bar.freeVideoButton = CornerButton(root.Transform, "FreeVideoButton", HudStyle.PlayGlyph, Palette.Green, new Vector2(-44f, -186f), bar.ShowFreeVideo);
        bar.leaderboardButton = CornerButton(root.Transform, "LeaderboardButton", "\u2605", Palette.Gold, new Vector2(-44f, -252f), bar.ShowLeaderBoard);
        return bar;
    }

    static GameObject CornerButton(Transform parent, string name, string glyph, Color color, Vector2 position, Action onClick)
    {
        var b = UIFactory.CreateButton(parent, name, glyph, new Vector2(1f, 1f), position, new Vector2(56f, 56f), new Color(0f, 0f, 0f, 0.35f), onClick, 28);
        b.GetComponent<Image>()!.SetRounded(28f);
        b.GetComponentInChildren<Text>()!.Color = color;
        return b.GameObject;
    }
}
