/*
 * Builds a test scene whose buttons drive the ads manager and whose text shows what came of it.
 * Register hands the scene manager a builder; Build puts the component on a new canvas, gives it
 * the game and the manager, lays out the controls and adds it as a popup host. Answers return by
 * two routes: log messages with a watched tag, queued by OnLog and drained in Update, and calls to
 * the reward interfaces the component implements. Both end in Say, which keeps the short feed,
 * while Status polls the manager's state on a timer.
 */
using System.Globalization;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Screens;

namespace Mirvane.Game.Services.Ads;

/// <summary>
/// The scene "AdsLab": every ads path on one screen, to walk by hand or by script and to
/// photograph: a rewarded video per purpose, interstitials spaced and at once, the banner, the
/// privacy forms, the no-ads purchase and the source's test modes, with what the ads manager
/// did and which stand-in screen the reward reached.
/// </summary>
internal sealed class AdsLab : Behaviour, ISongListRewards, ILevelUiRewards, IBallListRewards, IThemeListRewards, IPopupHost
{
    public const string SceneName = "AdsLab";
    const int FeedLines = 7;

    /// <summary>
    /// Matched as ordinal prefixes of the whole message, closing bracket included: "[AdsLab] …"
    /// does not match "[Ads]", so the lab's own warning stays out of the feed.
    /// </summary>
    static readonly string[] watched = { "[Ads]", "[GDPR]", "[HouseAds]", "[HouseConsent]", "[Browser]", "[Util] ShowMessage" };

    /// <summary>
    /// Shared between OnLog and Update, so both lock the queue itself before touching it.
    /// </summary>
    readonly Queue<string> incoming = new();
    readonly List<string> feed = new();
    GameServices game = null!;
    /// <summary>
    /// Stays null when the game runs another ads service, in spite of the declared type; the
    /// buttons therefore call it through "?.", and Status tests it first.
    /// </summary>
    AdsManager ads = null!;
    Text status = null!, feedText = null!, modeLabel = null!;
    Transform songRow = null!;
    float refresh;

    public static void Register(GameServices game) => SceneManager.Register(SceneName, _ => Build(game));

    /// <summary>
    /// The order matters: Lay ends up in ShowMode, which reads the manager for the starting test
    /// mode, and Update writes to labels that Lay creates.
    /// </summary>
    static void Build(GameServices game)
    {
        var canvas = UIFactory.CreateScreenCanvas("AdsLabCanvas");
        var lab = canvas.GameObject.AddComponent<AdsLab>();
        lab.game = game;
        if (game.Ads is AdsManager manager) lab.ads = manager;
        else Log.Warning("[AdsLab] the game's ads are not the house-ad manager; the lab's buttons do nothing");
        lab.Lay(canvas.Transform);
        game.Screens.AddHost(lab);
    }

    protected override void Awake() => Log.Written += OnLog;

    /// <summary>
    /// Without this the log's event would keep the destroyed component referenced and go on calling
    /// it.
    /// </summary>
    protected override void OnDestroy() => Log.Written -= OnLog;

    protected override void Update()
    {
        // Labels are changed here and not in OnLog, so code that logs from another thread never
        // touches the UI.
        lock (incoming)
            while (incoming.Count > 0) Say(incoming.Dequeue());
        refresh -= Time.UnscaledDeltaTime;
        if (refresh > 0f) return;
        // Set afresh rather than added to, so a long frame causes one rewrite and not several. The
        // field starts at zero, which makes the first Update fill the status at once.
        refresh = 0.25f;
        status.Value = Status();
    }

    void OnLog(LogEntry e)
    {
        foreach (var tag in watched)
            if (e.Message.StartsWith(tag, StringComparison.Ordinal))
            {
                lock (incoming) incoming.Enqueue(e.Message);
                return;
            }
    }

    /// <summary>
    /// Adds a line and drops the oldest once an eighth arrives. A line over 92 characters is cut to
    /// its first 90 plus an ellipsis, so 93 characters become 91 while 92 stay whole.
    /// </summary>
    void Say(string line)
    {
        feed.Add(line.Length > 92 ? line[..90] + "…" : line);
        if (feed.Count > FeedLines) feed.RemoveAt(0);
        feedText.Value = string.Join("\n", feed);
    }

    string Status()
    {
        if (ads == null) return "No house-ad manager.";
        var network = ads.Sdk as HouseAdNetwork;
        // What is left of the interval since the manager's adsTime, never below zero: with an
        // AdsTime of 30 and 12 seconds gone it shows 18, and after 45 seconds it shows 0.
        float wait = Math.Max(0f, game.Tuning.AdsTime - (Time.Now - ads.adsTime));
        string banner = ads.Banner?.Status.ToString() ?? "none";
        return string.Join("\n",
            $"Consent <b>{(ads.ConsentResolved ? "resolved" : "waiting")}</b> · network <b>{(ads.AdsInitialized ? "ready" : "starting")}</b> · no-ads <b>{(game.Settings.isNoAds ? "bought" : "no")}</b>",
            $"Rewarded <b>{(ads.HasRewarded ? "loaded" : "none")}</b> · interstitial <b>{(ads.HasInterstitial ? "loaded" : "none")}</b> · banner <b>{banner}</b>",
            $"Next spaced interstitial in <b>{wait.ToString("0", CultureInfo.InvariantCulture)} s</b> (AdsTime {game.Tuning.AdsTime.ToString("0", CultureInfo.InvariantCulture)} s) · last error: {network?.LastError?.Message ?? "—"}");
    }

    void Lay(Transform canvas)
    {
        var sky = UIFactory.CreatePanel(canvas, "Background", Color.White);
        sky.Texture = AdLook.Gradient(Palette.SkyTop, Palette.SkyBottom, "adslab-sky");
        sky.RaycastTarget = false;
        var column = AdLook.CentredColumn(canvas, "Column");
        var stack = column.GameObject.AddComponent<VerticalLayoutGroup>();
        stack.Padding = new RectOffset(22f, 22f, 18f, 100f);
        // The group places the rows in the order they are created, so moving a block below moves
        // it on the screen.
        stack.Spacing = 10f;
        stack.ChildForceExpandWidth = true;

        Paragraph(column.Transform, "Title", $"<b>Ads lab</b>  <size=20><color='{Palette.MutedHex}'>house ads · consent · rewards</color></size>", TypeScale.Heading, Palette.Ink);
        status = Paragraph(column.Transform, "Status", "", TypeScale.Caption, Palette.Muted);

        Heading(column.Transform, "Rewarded video for…");
        Buttons(column.Transform, "Rewarded1", ("Continue", () => Reward(RewardPurpose.CONTINUE)), ("×2 diamonds", () => Reward(RewardPurpose.X2DIAMOND)),
            ("Free diamonds", () => Reward(RewardPurpose.GETDIAMOND)));
        // The lambda reads songRow when clicked, not now, so it is fine that the row is only
        // created two statements later.
        Buttons(column.Transform, "Rewarded2", ("Unlock song", () => Reward(RewardPurpose.UNLOCKSONG, songRow)), ("Upload song", () => Reward(RewardPurpose.UPLOADSONG)),
            ("Ball", () => Reward(RewardPurpose.UNLOCKBALL)), ("Theme", () => Reward(RewardPurpose.UNLOCKTHEME)));
        // An object with nothing to see, passed as the source of the song reward; OpenSong prints
        // its name, which proves the source came through. Ignoring layout keeps it from taking a
        // gap in the column.
        songRow = UIFactory.CreateRect(column.Transform, "SongRow 'Neon Tidewater.mp3'").Transform;
        songRow.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;

        Heading(column.Transform, "Interstitial");
        Buttons(column.Transform, "Interstitials", ("Between runs", () => ads?.RequestInterstitialVideo()), ("Now", () => ads?.ShowInterstitial()),
            ("Now, counted", () => ads?.ShowInterstitialVideo(RewardPurpose.SKIPABLE_ENDGAME)));

        Heading(column.Transform, "Banner and privacy");
        Buttons(column.Transform, "Banner", ("Show banner", () => ads?.ShowBanner()), ("Hide banner", () => ads?.HideBanner()), ("Buy no-ads", BuyNoAds));
        Buttons(column.Transform, "Privacy", ("Privacy options", () => ads?.OpenPrivacyOptions()), ("Privacy policy", () => ads?.OpenPrivacyPolicyURL()));

        Heading(column.Transform, "Ad source test mode");
        var modes = Buttons(column.Transform, "Mode", ("Next mode  \u203A", NextMode));
        // Parented to the button row, so the horizontal group sets the mode's name beside the
        // button.
        modeLabel = Paragraph(modes.Transform, "Current", "", TypeScale.Body, Palette.Gold);
        modeLabel.Alignment = TextAnchor.MiddleCenter;
        ShowMode();

        Heading(column.Transform, "What happened");
        var card = UIFactory.CreateRect(column.Transform, "Feed");
        var back = card.GameObject.AddComponent<Image>();
        back.Color = new Color(0f, 0f, 0f, 0.3f);
        back.SetRounded(14f);
        card.GameObject.AddComponent<LayoutElement>().PreferredHeight = 170f;
        feedText = AdLook.Label(card.Transform, "Lines", "", TypeScale.Tag, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480f, 160f), TextAnchor.UpperLeft, Palette.Ink);
        feedText.GetComponent<RectTransform>()!.Stretch(12f, 8f, 12f, 8f);
        // Log text is shown literally; with rich text on, angle brackets in a message could be
        // read as tags.
        feedText.SupportRichText = false;
    }

    void Reward(RewardPurpose purpose, Transform? source = null)
    {
        // Said directly while log messages wait for Update, so this line stands above the log
        // lines the request causes.
        Say($"asked for a rewarded video: {purpose}");
        ads?.ShowRewardAds(purpose, source, wait: true);
    }

    void BuyNoAds()
    {
        // Changes the game's own settings object, and no button here takes it back.
        game.Settings.AddNoAds();
        Say("no-ads bought: interstitials and banners are off, rewarded videos stay");
    }

    void NextMode()
    {
        if (ads?.Sdk is not HouseAdNetwork network) return;
        var modes = Enum.GetValues<AdTestMode>();
        // Steps through the enum and wraps: Click has index 6 of 7, so (6 + 1) % 7 gives 0, None.
        // The new mode is set on the running source, with no restart.
        network.testMode = modes[(Array.IndexOf(modes, network.testMode) + 1) % modes.Length];
        ShowMode();
        Say("test mode: " + ModeName(network.testMode));
    }

    void ShowMode()
    {
        var mode = (ads?.Sdk as HouseAdNetwork)?.testMode ?? AdTestMode.None;
        modeLabel.Value = ModeName(mode);
    }

    /// <summary>
    /// A reverse lookup that throws if the mode has no entry in ByName, so a new AdTestMode value
    /// needs a name there before NextMode reaches it.
    /// </summary>
    static string ModeName(AdTestMode mode) => AdTestModes.ByName.First(p => p.Value == mode).Key;

    // ---- the stand-in screens the rewards reach --------------------------------------------

    public void OpenSong(Transform source) => Say($"song list: OpenSong({source.GameObject.Name})");

    public void PrepareShowFileSelector(float waitTime) => Say($"song list: file browser in {waitTime.ToString("0.0", CultureInfo.InvariantCulture)} s");

    public void UnlockedVideo() => Say("result screen: next song unlocked");

    public void X2DiamondFinish() => Say("result screen: diamonds doubled");

    public void HideContinue() => Say("continue offer: hidden after the paid continue");

    /// <summary>
    /// While this is false, RewardedVideoAdSkipped does not call CancelContinue on this component.
    /// </summary>
    public bool IsContinueShown => false;

    public void CancelContinue() => Say("continue offer: cancelled");

    public void UnlockBall() => Say("ball list: ball unlocked");

    public void UnlockTheme() => Say("theme list: theme unlocked");

    public bool IsHomeScreen => true;

    /// <summary>
    /// The component sits on the canvas object, so popups hosted here open inside the lab's own
    /// canvas.
    /// </summary>
    public Transform PopupParent => Transform;

    // ---- layout helpers --------------------------------------------------------------------

    static Text Paragraph(Transform parent, string name, string text, int size, Color color)
    {
        // The width is the column's 540 less the stack's 22 of padding on either side. The height
        // allows one line: 17 × 1.4 = 23.8 for a caption.
        var t = UIFactory.CreateText(parent, name, text, size, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(496f, size * 1.4f), TextAnchor.UpperLeft, color);
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return t;
    }

    static void Heading(Transform parent, string text)
    {
        var t = Paragraph(parent, "Heading " + text, text.ToUpperInvariant(), TypeScale.Caption, Palette.Muted);
        t.FontStyle = FontStyle.Bold;
    }

    /// <summary>
    /// Each label is also its button's object name, so a script can find a button by its text. The
    /// group is returned so that the caller can add more to the row.
    /// </summary>
    static HorizontalLayoutGroup Buttons(Transform parent, string name, params (string Label, Action Click)[] buttons)
    {
        var row = UIFactory.CreateRect(parent, name);
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 8f;
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = true;
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 50f;
        foreach (var (label, click) in buttons)
        {
            var b = AdLook.WideButton(row.Transform, label, label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 50f), Palette.Violet, Color.White, click, 19);
            // Equal flexible shares let the buttons of a row divide its width evenly, whether
            // there are two or four.
            b.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1f;
        }
        return group;
    }
}
