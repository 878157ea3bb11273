/*
 * Runs the offer shown after a failed run, from the layout of its widgets to the choice that
 * closes it. Build creates the panel hidden; Show sets price, texts and layout for the current run
 * and starts the countdown coroutine. Three ways lead out: a video, diamonds, or Cancel, which the
 * countdown also calls when it runs out. Each of them stops the countdown first or on success,
 * because a countdown left running would end in the result screen. Update only drains the ring,
 * using the clock that the coroutine resets at each number.
 */
using System.Collections;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level;
using Mirvane.Game.Services;
using Mirvane.Game.Services.Ads;

namespace Mirvane.Game.Screens.Level;

/// <summary>
/// The offer to continue a failed run, for diamonds or a rewarded video, with a 3-2-1 countdown
/// (game time) that ends in the result. The price comes from the "Reward" A/B test. The object is
/// named "continueui"; the Back key cancels it.
/// </summary>
internal sealed class ContinueOffer : LevelBehaviour, IBackKeyTarget
{
    public const string ObjectName = "continueui";
    public LevelOverlay Overlay { get; private set; } = null!;
    public GameObject continueButton { get; private set; } = null!;
    public GameObject continueButtonDiamond { get; private set; } = null!;
    public Text countDownText { get; private set; } = null!;
    public Image countRing { get; private set; } = null!;
    public Text continueText { get; private set; } = null!;
    public Text priceText { get; private set; } = null!;
    public Text balanceText { get; private set; } = null!;
    public PopEffect countPop { get; private set; } = null!;
    public Toast toast { get; private set; } = null!;
    public RectTransform card { get; private set; } = null!;
    public RectTransform balanceRow { get; private set; } = null!;
    public RectTransform cancelButton { get; private set; } = null!;
    /// <summary>Diamonds a continue costs (the "Reward" case decides it when the panel first opens).</summary>
    public int continuePrice { get; private set; } = 20;

    /// <summary>
    /// The running countdown, or null once stopped; IsCounting also treats a finished coroutine as
    /// not counting.
    /// </summary>
    Coroutine? ie;
    /// <summary>
    /// Set by the first Show, so the test is asked once and the price stays the same for later
    /// offers of this object.
    /// </summary>
    bool priced;
    // Game seconds into the current count (the ring drains over each second).
    float countClock;

    public bool IsShown => GameObject.ActiveSelf;
    /// <summary>The countdown is running.</summary>
    public bool IsCounting => ie is { IsDone: false };
    /// <summary>The number the countdown shows now.</summary>
    public string CountShown => countDownText.Value;

    /// <summary>The price of case 1, 2, 3 of the "Reward" A/B test; other answers keep 20.</summary>
    public static int PriceFor(int rewardCase) => rewardCase switch { 1 => 20, 2 => 30, 3 => 50, _ => 20 };

    /// <summary>
    /// Can be called again for a later failure: balance, scores and layout are read afresh and the
    /// countdown starts over at 3.
    /// </summary>
    public void Show()
    {
        if (!priced)
        {
            continuePrice = PriceFor(Run.Game.Settings.GetABTestID(3, "Reward"));
            priceText.Value = NumberText.Of(continuePrice);
            priced = true;
        }
        GameObject.SetActive(true);
        var game = Run.Game;
        game.Settings.SetCurrentLocation(ScreenLocation.CONTINUE_GAME);
        int balance = game.Wallet.Balance;
        bool payable = game.Wallet.CanAfford(continuePrice);
        continueButtonDiamond.SetActive(payable);
        // Without the diamond button the card closes up under the video button.
        float drop = payable ? 0f : 96f;
        // Shrinking the height by drop while raising the centre by half of it keeps the top edge
        // still. With drop 96 the height goes from 660 to 564 and the centre from 30 to 78, so the
        // top stays at 360 and the bottom rises from -300 to -204. The balance and cancel rows
        // move up by the full 96 to keep their distance from that bottom edge.
        card.SizeDelta = new Vector2(CardSize.X, CardSize.Y - drop);
        card.AnchoredPosition = new Vector2(0f, CardY + drop / 2f);
        balanceRow.AnchoredPosition = new Vector2(0f, BalanceY + drop);
        cancelButton.AnchoredPosition = new Vector2(0f, CancelY + drop);
        balanceText.Value = string.Format(Localization.Get("YOU_HAVE_X"), HudStyle.Gem + " " + NumberText.Of(balance));
        int score = Run.Score.Points;
        // A run without a song looks up its best score under an empty path.
        int best = game.Progress.GetBestScore(Run.Setup.Song?.path ?? "");
        // With 120 points against a best of 150 the text asks for 30 more; at 150 or above it is
        // the plain continue text.
        continueText.Value = NeedMoreText(score, best);
        toast.Hide();
        RestartCountdown();
    }

    /// <summary>"CONTINUE_TEXT" at or above the best score, else "NEED_MORE_SCORE" with the points missing, large and green.</summary>
    public static string NeedMoreText(int score, int best)
        => score >= best ? Localization.Get("CONTINUE_TEXT")
         : Localization.Get("NEED_MORE_SCORE").Replace("{0}", "<size=42><color='" + Palette.GreenHex + "'> " + (best - score) + " </color></size>");

    /// <summary>
    /// Stops any earlier countdown first, so two coroutines never write the number and the ring
    /// clock at the same time.
    /// </summary>
    void RestartCountdown()
    {
        StopCountdown();
        ie = StartCoroutine(CountDown());
    }

    void StopCountdown()
    {
        if (ie != null) StopCoroutine(ie);
        ie = null;
    }

    /// <summary>
    /// Shows 3, 2 and 1 for a second each, restarting the ring and the pop every time, then takes
    /// the same way out as the cancel button.
    /// </summary>
    IEnumerator CountDown()
    {
        for (int n = 3; n >= 1; n--)
        {
            countDownText.Value = NumberText.Of(n);
            countClock = 0f;
            countPop.Play();
            yield return new WaitForSeconds(1f);
        }
        countDownText.Value = "0";
        // Leaves the "0" up until the next frame before Cancel hides the panel.
        yield return null;
        Cancel();
    }

    protected override void Update()
    {
        // Once the countdown is stopped the ring stays where it was, for example while a video is
        // up.
        if (!IsCounting) return;
        countClock += Time.DeltaTime;
        // The ring goes from full to empty within each count: 0.25 s in, it is three quarters
        // full. The clamp holds it at empty if a frame runs past the second before the coroutine
        // resets the clock.
        countRing.FillAmount = 1f - Math.Clamp(countClock, 0f, 1f);
    }

    /// <summary>
    /// The video button: the ads' dispatch pays a watched video with the continue (and hides this
    /// offer); none to show leaves the countdown running.
    /// </summary>
    public void ContinueByVideo()
    {
        if (!Run.Game.Ads.ShowRewardAds(RewardPurpose.CONTINUE))
        {
            toast.Show(Localization.Get("REWARD_VIDEO_UNAVAILABLE"));
            return;
        }
        Run.Game.Analytics.FireEvent(GameEvent.Continue, new() { ["Type"] = "Video" });
        // Stopped only after the ad call succeeded, so the offer cannot run out into the result
        // during the video. The panel is left active here.
        StopCountdown();
    }

    /// <summary>The diamond button: the continue, paid with the price.</summary>
    public void ContinueByDiamonds()
    {
        // Payment comes first: if the spend is refused, nothing else changes and the countdown
        // goes on. Only a successful spend reaches GameContinue.
        if (!Run.Game.Wallet.TrySpend(continuePrice, BuyType.CONTINUE)) return;
        StopCountdown();
        Run.Controller.GameContinue(PlayCost.Diamonds);
        Run.Game.Analytics.FireEvent(GameEvent.Continue, new() { ["Type"] = "Diamond" });
        GameObject.SetActive(false);
    }

    /// <summary>No continue (the button, the Back key or the countdown's end): the result.</summary>
    public void Cancel()
    {
        // Also runs when the countdown itself calls Cancel; clearing the handle makes IsCounting
        // false in every case.
        StopCountdown();
        Overlay.ShowGameOver();
        GameObject.SetActive(false);
    }

    public void OnBackKey() => Cancel();

    /// <summary>
    /// The layout with the diamond button present. Build places the widgets by these values and
    /// Show offsets them from here each time, so repeated calls do not add up.
    /// </summary>
    static readonly Vector2 CardSize = new(460f, 660f);
    const float CardY = 30f, BalanceY = -232f, CancelY = -358f;

    public static ContinueOffer Build(Transform canvas, LevelOverlay overlay)
    {
        var root = UIFactory.CreateRect(canvas, ObjectName).Stretch();
        var offer = root.GameObject.AddComponent<ContinueOffer>();
        offer.Overlay = overlay;
        HudStyle.Backdrop(root.Transform, "Backdrop", 0.55f);
        var column = HudStyle.Column(root.Transform, "Column");
        var centre = new Vector2(0.5f, 0.5f);
        var card = HudStyle.Card(column.Transform, "Card", centre, new Vector2(0f, CardY), CardSize);
        // Card returns the body image, which is stretched over its holder. The holder is what Show
        // resizes and moves, and the body follows it.
        offer.card = card.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        // The content is a sibling of the card, not its child, so the title, countdown and video
        // button stay in place when the card shrinks.
        var c = UIFactory.CreateRect(column.Transform, "Content").Place(centre, new Vector2(0f, CardY), CardSize, centre).Transform;
        var title = LocalizedText.On(HudStyle.Label(c, "Title", Localization.Get("CONTINUE_TITLE").ToUpperInvariant(), TypeScale.Headline, centre, new Vector2(0f, 272f), new Vector2(420f, 62f), Palette.Ink, bold: true), "CONTINUE_TITLE", LocalizedText.Upper);
        title.ShadowColor = Palette.TextShadowOverWorld;
        offer.continueText = HudStyle.Label(c, "Text", "", TypeScale.Label, centre, new Vector2(0f, 196f), new Vector2(390f, 90f), Palette.Muted);
        offer.continueText.HorizontalOverflow = HorizontalWrapMode.Wrap;

        var sprites = UIContext.Current.Sprites;
        var ring = UIFactory.CreateRect(c, "Countdown").Place(centre, new Vector2(0f, 52f), new Vector2(170f, 170f), centre);
        // The ring is made of three stacked discs: a dark track, the pink fill that drains, and a
        // smaller disc in front covering the middle. Diameters of 170 and 140 leave a band 15
        // units wide, and the creation order matters for the layering.
        HudStyle.Picture(ring.Transform, "Track", sprites.Disc, centre, Vector2.Zero, new Vector2(170f, 170f), new Color(0f, 0f, 0f, 0.4f));
        offer.countRing = HudStyle.Picture(ring.Transform, "Fill", sprites.Disc, centre, Vector2.Zero, new Vector2(170f, 170f), Palette.Pink);
        offer.countRing.Type = ImageType.Filled;
        offer.countRing.FillMethod = FillMethod.Radial360;
        offer.countRing.FillOrigin = 2;
        HudStyle.Picture(ring.Transform, "Hole", sprites.Disc, centre, Vector2.Zero, new Vector2(140f, 140f), Palette.Night);
        offer.countDownText = HudStyle.Label(ring.Transform, "CountDownText", "3", 84, centre, new Vector2(0f, 2f), new Vector2(150f, 110f), Palette.Ink, bold: true, markup: false);
        offer.countPop = PopEffect.AddTo(offer.countDownText.GameObject);
        offer.countPop.peak = 1.4f;

        var video = LocalizedText.On(HudStyle.Button(c, "ContinueButton", HudStyle.PlayGlyph + "  " + Localization.Get("WATCH_VIDEO").ToUpperInvariant(), centre, new Vector2(0f, -94f),
            new Vector2(360f, 78f), Palette.Violet, offer.ContinueByVideo, TypeScale.Button), "WATCH_VIDEO", static t => HudStyle.PlayGlyph + "  " + t.ToUpperInvariant());
        offer.continueButton = video.Transform.Parent!.GameObject;
        var diamond = HudStyle.Button(c, "ContinueButtonDiamond", "", centre, new Vector2(0f, -190f), new Vector2(360f, 78f), Palette.Cyan, offer.ContinueByDiamonds, TypeScale.Button);
        // The button's parent is the holder that also carries its shadow, so switching the holder
        // off hides both.
        offer.continueButtonDiamond = diamond.Transform.Parent!.GameObject;
        var label = diamond.GetComponentInChildren<Text>()!;
        label.Value = Localization.Get("CONTINUE").ToUpperInvariant();
        label.Color = Palette.Night;
        // The wide right inset keeps the label clear of the price chip, which is 108 units wide.
        label.GetComponent<RectTransform>()!.Stretch(24f, 2f, 130f, 2f);
        var price = HudStyle.Chip(diamond.Transform, "Price", "", TypeScale.Lead, new Vector2(1f, 0.5f), new Vector2(-66f, 0f), new Vector2(108f, 52f), Palette.Ink);
        offer.priceText = price;
        // Chip returns its text, so the gem is added to the text's parent, the chip itself; the
        // text's left inset below then makes room for it.
        HudStyle.Label(price.Transform.Parent!, "Gem", HudStyle.Gem, 24, new Vector2(0f, 0.5f), new Vector2(20f, 1f), new Vector2(30f, 40f), Palette.Cyan);
        price.GetComponent<RectTransform>()!.Stretch(34f, 0f, 8f, 0f);
        // The balance and the cancel button hang on the column rather than the content, which is
        // why Show has to move them itself.
        offer.balanceText = HudStyle.Label(column.Transform, "Balance", "", TypeScale.Body, centre, new Vector2(0f, BalanceY), new Vector2(380f, 30f), Palette.Muted);
        offer.balanceRow = offer.balanceText.GetComponent<RectTransform>()!;
        var cancel = LocalizedText.On(HudStyle.TextButton(column.Transform, "Cancel", Localization.Get("NO_THANKS"), centre, new Vector2(0f, CancelY), new Vector2(300f, 56f), offer.Cancel, 28), "NO_THANKS");
        offer.cancelButton = cancel.GetComponent<RectTransform>()!;
        offer.toast = Toast.Build(column.Transform, new Vector2(0f, -420f));
        // Starts hidden; the price, balance and continue texts stay empty until Show fills them.
        root.GameObject.SetActive(false);
        return offer;
    }
}
