/*
 * Creates the result screen's objects in code and arranges them for the window's shape. Build
 * makes the tree once under an inactive root, binds the buttons to their handlers and fills the
 * fields that Show, the star sequence and the handlers later write to. Positions given while
 * building are partly provisional: ApplyLayout, called by Show and again on each Update, overrides
 * those that differ between the one-column and two-column forms. It remembers the last form and
 * offset, so it touches the objects only when one of them changes.
 */
using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Screens.Level;

internal sealed partial class ResultScreen
{
    /// <summary>
    /// Anchors are fractions of the parent, with y = 1 at the top edge, so offsets from Top are
    /// negative and grow downwards.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 Top = new(0.5f, 1f);
    static readonly Vector2 Bottom = new(0.5f, 0f);
    /// <summary>Canvas width (design units) from which two columns fit side by side.</summary>
    public const float TwoColumnsWidth = 1040f;

    /// <summary>
    /// Build fills column and runPanel, and ApplyLayout moves them apart. The two boxes get no
    /// useful position until ApplyLayout first runs.
    /// </summary>
    RectTransform column = null!, runPanel = null!, accuracyBox = null!, streakBox = null!;
    /// <summary>
    /// Null until the first ApplyLayout, so that call matches neither true nor false and does the
    /// placing; IsWide reads null as not wide.
    /// </summary>
    bool? laidOutWide;
    /// <summary>
    /// Remembered beside the form because a wide window can be resized and stay wide while its
    /// offset changes.
    /// </summary>
    float laidOutOffset;
    /// <summary>
    /// Looked up on first use and then kept, so the screen must already sit under its canvas when
    /// ApplyLayout first asks for the size.
    /// </summary>
    Canvas Canvas => canvasOf ??= GetComponentInParent<Canvas>()!;
    Canvas? canvasOf;

    /// <summary>
    /// Builds the screen over the whole of <paramref name="canvas"/>, laid out in the design column
    /// from the top; the bottom 86 units stay free for the ads' banner.
    /// </summary>
    public static ResultScreen Build(Transform canvas, LevelOverlay overlay)
    {
        var root = UIFactory.CreateRect(canvas, ObjectName).Stretch();
        var screen = root.GameObject.AddComponent<ResultScreen>();
        // Show reaches the top bar and the road through Overlay, so it has to be set before the
        // screen is first shown.
        screen.Overlay = overlay;
        var back = HudStyle.Backdrop(root.Transform, "Backdrop", 0.78f);
        back.Color = new Color(0.05f, 0.02f, 0.14f, 0.86f);
        HudStyle.Picture(root.Transform, "Glow", UIContext.Current.Sprites.Shadow, new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(760f, 520f), Palette.Violet.WithAlpha(0.28f));
        var column = HudStyle.Column(root.Transform, "Column");
        // A landing star shakes this column only; the backdrop and the run panel hang from the
        // root and stay still.
        screen.shakeTarget = column;
        var c = column.Transform;

        screen.songName = HudStyle.FittedLabel(c, "SongName", "", TypeScale.Lead, 16, Top, new Vector2(0f, -44f), new Vector2(420f, 42f), Palette.Ink, bold: true);
        screen.songName.ShadowColor = Palette.TextShadowOverWorld;
        var rank = HudStyle.Button(c, "Rank", "", new Vector2(1f, 1f), new Vector2(-56f, -44f), new Vector2(84f, 46f), Palette.Raised, screen.Rank_Click, TypeScale.Body);
        // Rank_Click plays the click itself, after checking that there is a song and that it is
        // not a local one, so a press that opens nothing stays silent.
        rank.PlaysPressSound = false;
        screen.rankText = rank.GetComponentInChildren<Text>()!;
        // "verifying…" while the score server plays the run, "#12" after: one line in the button either way.
        screen.rankText.BestFit = true;
        screen.rankText.MinSize = 10;
        // The field keeps the button's parent object, so switching it off takes everything under
        // that parent along. The other button fields below do the same.
        screen.rankButton = rank.Transform.Parent!.GameObject;

        BuildStars(screen, c);

        screen.scoreCaption = LocalizedText.On(HudStyle.Label(c, "ScoreCaption", Localization.Get("SCORE").ToUpperInvariant(), TypeScale.Label, Top, new Vector2(0f, -296f), new Vector2(300f, 32f), Palette.Muted, bold: true), "SCORE", LocalizedText.Upper).GameObject;
        // The badge shares the caption's place at -296. Show switches on exactly one of the two,
        // depending on whether the booking was a new best.
        var badge = LocalizedText.On(HudStyle.Chip(c, "NewBest", Localization.Get("NEW_BEST").ToUpperInvariant(), TypeScale.Body, Top, new Vector2(0f, -296f), new Vector2(280f, 40f), Palette.Night), "NEW_BEST", LocalizedText.Upper);
        badge.Transform.Parent!.GameObject.GetComponent<Image>()!.Color = Palette.Gold;
        screen.newBest = badge.Transform.Parent!.GameObject;
        screen.scoreText = HudStyle.Label(c, "Score", "0", TypeScale.Number, Top, new Vector2(0f, -368f), new Vector2(440f, 112f), Palette.Ink, bold: true, markup: false);
        screen.scoreText.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        screen.scoreText.ShadowOffset = new Vector2(3f, -5f);
        screen.bestScoreText = HudStyle.Label(c, "BestScore", "", TypeScale.Label, Top, new Vector2(0f, -440f), new Vector2(300f, 34f), Palette.Gold, bold: true);
        screen.runPlaceText = HudStyle.Label(c, "RunPlace", "", TypeScale.Caption, Top, new Vector2(0f, -470f), new Vector2(360f, 24f), Palette.Muted);

        // The run's own figures and its chart: under the score in the column, or a column of their own on a wide screen.
        var panel = HudStyle.Column(root.Transform, "RunPanel");
        // Both columns coincide at offset 0, which is how the figures come to lie under the score
        // in the one-column form.
        screen.column = column;
        screen.runPanel = panel;
        (screen.accuracyBox, screen.accuracyText) = Stat(panel.Transform, "Accuracy", Localization.Get("ACCURACY"));
        (screen.streakBox, screen.streakText) = Stat(panel.Transform, "LongestStreak", Localization.Get("LONGEST_STREAK"));
        screen.chart = RunChart.Build(panel.Transform, "RunChart", Top, new Vector2(0f, -514f), new Vector2(200f, 84f));

        // The doubling button is a child of this row, so when the row is hidden for a run with 0
        // diamonds the button goes with it.
        var row = UIFactory.CreateRect(c, "Diamonds").Place(Top, new Vector2(0f, -600f), new Vector2(440f, 64f), Centre);
        screen.diamondRow = row.GameObject;
        var pill = UIFactory.CreateImage(row.Transform, "Pill", Centre, new Vector2(-80f, 0f), new Vector2(190f, 58f), Palette.Chip);
        pill.SetRounded(29f);
        pill.RaycastTarget = false;
        HudStyle.Label(pill.Transform, "Gem", HudStyle.Gem, 34, new Vector2(0f, 0.5f), new Vector2(34f, 1f), new Vector2(40f, 50f), Palette.Cyan);
        screen.diamondText = HudStyle.Label(pill.Transform, "DiamondText", "+0", TypeScale.Lead, Centre, new Vector2(18f, 0f), new Vector2(120f, 50f), Palette.Ink, bold: true, markup: false);
        var x2 = HudStyle.Button(row.Transform, "X2Diamond", HudStyle.PlayGlyph + " \u00D72", Centre, new Vector2(110f, 0f), new Vector2(150f, 58f), Palette.Violet, screen.X2Diamond_Click, TypeScale.Button);
        screen.x2Diamond = x2.Transform.Parent!.GameObject;

        BuildNextSong(screen, c);

        var replay = LocalizedText.On(HudStyle.Button(c, "Replay", Localization.Get("REPLAY").ToUpperInvariant(), Top, new Vector2(0f, -816f), new Vector2(240f, 92f), Palette.Green, screen.Replay, TypeScale.Heading), "REPLAY", LocalizedText.Upper);
        replay.IsDefault = true;
        // Show sets this button's x and Share's. With Home, the row spans -250 to 250 around
        // Replay at 0. Without it, Replay at -70 covers -190 to 50 and Share at 130 covers 70 to
        // 190, which is centred again.
        screen.replayRect = replay.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        // Watch and save the run's replay: top left, across from the rank button (the foot of the panel lies under an ad banner).
        var watch = HudStyle.Button(c, "WatchReplay", HudStyle.PlayGlyph, new Vector2(0f, 1f), new Vector2(40f, -44f), new Vector2(60f, 46f), Palette.Violet, screen.WatchReplay, TypeScale.Body);
        // Only the x of this button and of the save button next to it lasts: ApplyLayout replaces
        // their y with -900, or -774 when wide.
        screen.watchButton = watch.Transform.Parent!.GameObject;
        var save = HudStyle.Button(c, "ExportReplay", "\u2193", new Vector2(0f, 1f), new Vector2(106f, -44f), new Vector2(60f, 46f), Palette.Raised, screen.ExportReplay, TypeScale.Body);
        screen.exportButton = save.Transform.Parent!.GameObject;
        var home = LocalizedText.On(HudStyle.Button(c, "Menu", Localization.Get("HOME").ToUpperInvariant(), Top, new Vector2(-190f, -816f), new Vector2(120f, 72f), new Color(1f, 1f, 1f, 0.14f), screen.Back, TypeScale.Label), "HOME", LocalizedText.Upper);
        screen.homeButton = home.Transform.Parent!.GameObject;
        var share = LocalizedText.On(HudStyle.Button(c, "Share", Localization.Get("SHARE").ToUpperInvariant(), Top, new Vector2(190f, -816f), new Vector2(120f, 72f), new Color(1f, 1f, 1f, 0.14f), screen.Share, TypeScale.Label), "SHARE", LocalizedText.Upper);
        screen.shareRect = share.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        LocalizedText.On(HudStyle.Label(c, "Keys", Localization.Get("KEYS_RESULT_HINT"), TypeScale.Caption, Top, new Vector2(0f, -78f), new Vector2(500f, 24f), Palette.Muted), "KEYS_RESULT_HINT");
        screen.toast = Toast.Build(c, Vector2.Zero);
        // Over the title and the keys' hint, where it hides nothing of the run's figures.
        screen.toast.GetComponent<RectTransform>()!.Place(Top, new Vector2(0f, -60f), new Vector2(500f, 64f), Centre);

        // The screen has to start inactive, because Show returns at once when the object is
        // already active and would book nothing.
        root.GameObject.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Fills starImages from left to right; the star sequence lights entry n - 1 for star n, so the
    /// order of the slots is the order of landing.
    /// </summary>
    static void BuildStars(ResultScreen screen, Transform c)
    {
        var sprites = HudSprites.Of(World.Current);
        var row = UIFactory.CreateRect(c, "Stars").Place(Top, new Vector2(0f, -186f), new Vector2(440f, 160f), Centre);
        (float X, float Y, float Size)[] slots = { (-134f, -10f, 104f), (0f, 12f, 132f), (134f, -10f, 104f) };
        for (int i = 0; i < 3; i++)
        {
            var (x, y, size) = slots[i];
            var slot = HudStyle.Picture(row.Transform, "Slot" + (i + 1), sprites.Star, Centre, new Vector2(x, y), new Vector2(size, size), new Color(0f, 0f, 0f, 0.4f));
            HudStyle.Picture(slot.Transform, "Inner", sprites.Star, Centre, Vector2.Zero, new Vector2(size * 0.84f, size * 0.84f), new Color(1f, 1f, 1f, 0.07f));
            // The gold star is a sibling of its slot, not a child. The landing scales it from 13
            // down to 1 while the dark slot beneath keeps its size.
            var star = HudStyle.Picture(row.Transform, "star" + (i + 1), sprites.Star, Centre, new Vector2(x, y), new Vector2(size, size), Palette.Gold);
            star.GameObject.SetActive(false);
            screen.starImages[i] = star;
        }
    }

    // A figure in a box (its labels keep to the box's width whatever the layout makes of it).
    static (RectTransform Box, Text Value) Stat(Transform c, string name, string caption)
    {
        // Position and size here are provisional: ApplyLayout makes the box 244 wide in two
        // columns and 128 in one.
        var box = UIFactory.CreateImage(c, name, Top, Vector2.Zero, new Vector2(212f, 84f), Palette.Chip);
        box.SetRounded(20f);
        box.RaycastTarget = false;
        var label = HudStyle.FittedLabel(box.Transform, "Caption", caption.ToUpperInvariant(), TypeScale.Caption, 11, Centre, new Vector2(0f, 22f), new Vector2(196f, 24f), Palette.Muted, bold: true);
        AcrossBox(label, 22f, 24f);
        var value = HudStyle.Label(box.Transform, "Value", "", TypeScale.Heading, Centre, new Vector2(0f, -12f), new Vector2(196f, 42f), Palette.Ink, bold: true, markup: false);
        AcrossBox(value, -12f, 42f);
        return (box.GetComponent<RectTransform>()!, value);
    }

    /// <summary>
    /// Replaces the fixed width a label was created with by one that follows the box, since
    /// ApplyLayout resizes the box without touching its labels.
    /// </summary>
    static void AcrossBox(Text text, float y, float height)
    {
        var r = text.GetComponent<RectTransform>()!;
        r.AnchorMin = new Vector2(0f, 0.5f);
        r.AnchorMax = new Vector2(1f, 0.5f);
        // With the anchors on the box's left and right edges, the width is the box's less 16: 228
        // in a box of 244, 112 in a box of 128.
        r.SizeDelta = new Vector2(-16f, height);
        r.AnchoredPosition = new Vector2(0f, y);
    }

    /// <summary>
    /// Lays the screen out for the window: one column (the run's figures and chart in a row under
    /// the score), or, on a window wider than tall with room for two, the column on the left and
    /// the run's chart over its figures on the right.
    /// </summary>
    void ApplyLayout()
    {
        var size = Canvas.Size;
        // The shape is judged from the window's size, the room from the canvas's design units;
        // both tests must pass.
        bool wide = Screen.Width > Screen.Height && size.X >= TwoColumnsWidth;
        // A quarter of the canvas, capped at 300: a width of 1040 gives 260, and from 1200 up it
        // stays 300.
        float offset = wide ? MathF.Min(300f, size.X / 4f) : 0f;
        // Exact float comparison is enough here, as an unchanged canvas size yields the very same
        // offset.
        if (wide == laidOutWide && offset == laidOutOffset) return;
        laidOutWide = wide;
        laidOutOffset = offset;
        column.AnchoredPosition = new Vector2(-offset, 0f);
        runPanel.AnchoredPosition = new Vector2(offset, 0f);
        var chartRect = chart.GetComponent<RectTransform>()!;
        // Wide, the left column closes up where the figures were, so the buttons under Replay clear the banner.
        SetY(diamondRow, wide ? -540f : -600f);
        // At -690 the row takes the place of the next-song card at -700. Show hides that card when
        // the height is at most 1.5 times the width, which a wide window meets.
        foreach (var button in new[] { replayRect.GameObject, homeButton, shareRect.GameObject }) SetY(button, wide ? -690f : -816f);
        SetY(watchButton, wide ? -774f : -900f);
        SetY(exportButton, wide ? -774f : -900f);
        if (wide)
        {
            // The chart spans -120 to -460 and the boxes start at -472. Together the boxes reach
            // 250 to each side, the chart's own half width, with 12 between them.
            chartRect.Place(Top, new Vector2(0f, -290f), new Vector2(500f, 340f), Centre);
            accuracyBox.Place(Top, new Vector2(-128f, -514f), new Vector2(244f, 84f), Centre);
            streakBox.Place(Top, new Vector2(128f, -514f), new Vector2(244f, 84f), Centre);
        }
        else
        {
            // Clear of the run's place over it and the diamonds under it.
            chartRect.Place(Top, new Vector2(0f, -521f), new Vector2(204f, 76f), Centre);
            // The chart reaches 102 to each side and the boxes begin at 112, leaving 10 between.
            // The row spans -483 to -559, between the run's place ending at -482 and the diamonds
            // starting at -568.
            accuracyBox.Place(Top, new Vector2(-176f, -521f), new Vector2(128f, 76f), Centre);
            streakBox.Place(Top, new Vector2(176f, -521f), new Vector2(128f, 76f), Centre);
        }
    }

    /// <summary>
    /// Keeps x as it is, because Show sets the x of Replay and Share by whether Home is there.
    /// </summary>
    static void SetY(GameObject obj, float y)
    {
        var r = obj.GetComponent<RectTransform>()!;
        r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, y);
    }

    /// <summary>
    /// The three buttons of the card lie on the same spot, and FillNextSong leaves one active by
    /// the song's type: price for LOCK, video for VIDEO, play otherwise.
    /// </summary>
    static void BuildNextSong(ResultScreen screen, Transform c)
    {
        var card = HudStyle.Card(c, "UnlockSong", Top, new Vector2(0f, -700f), new Vector2(470f, 110f), new Color(1f, 1f, 1f, 0.08f), 24f);
        screen.unlockSong = card.Transform.Parent!.GameObject;
        var t = card.Transform;
        screen.unlockSongDesc = HudStyle.FittedLabel(t, "Desc", "", TypeScale.Caption, 11, new Vector2(0f, 0.5f), new Vector2(150f, 28f), new Vector2(270f, 26f), Palette.Muted, align: TextAnchor.MiddleLeft);
        screen.unlockSongName = HudStyle.FittedLabel(t, "Name", "", TypeScale.Lead, 14, new Vector2(0f, 0.5f), new Vector2(150f, -10f), new Vector2(270f, 40f), Palette.Ink, bold: true, align: TextAnchor.MiddleLeft);
        var action = new Vector2(1f, 0.5f);
        // This button and the video one share a handler, which reads the song's type again when
        // pressed to choose between the advert and the purchase.
        var buy = HudStyle.Button(t, "UnlockPurchase", "", action, new Vector2(-88f, 0f), new Vector2(150f, 64f), Palette.Cyan, screen.UnlockNextSong, TypeScale.Button);
        screen.unlockPurchase = buy.Transform.Parent!.GameObject;
        // The button's own label serves as the price; it is empty here and FillNextSong writes it
        // for a LOCK song.
        screen.unlockSongPrice = buy.GetComponentInChildren<Text>()!;
        screen.unlockSongPrice.Color = Palette.Night;
        screen.unlockSongPrice.GetComponent<RectTransform>()!.Stretch(44f, 2f, 12f, 2f);
        HudStyle.Label(buy.Transform, "Gem", HudStyle.Gem, 26, new Vector2(0f, 0.5f), new Vector2(30f, 1f), new Vector2(32f, 40f), Palette.Night);
        // The formatter repeats the glyph and the upper case of the starting text, because the key
        // by itself gives only the bare word.
        var video = LocalizedText.On(HudStyle.Button(t, "UnlockVideo", HudStyle.PlayGlyph + " " + Localization.Get("UNLOCK").ToUpperInvariant(), action, new Vector2(-88f, 0f), new Vector2(150f, 64f),
            Palette.Violet, screen.UnlockNextSong, TypeScale.Label), "UNLOCK", static t => HudStyle.PlayGlyph + " " + t.ToUpperInvariant());
        screen.unlockVideo = video.Transform.Parent!.GameObject;
        var play = LocalizedText.On(HudStyle.Button(t, "UnlockSongPlay", HudStyle.PlayGlyph + " " + Localization.Get("PLAY").ToUpperInvariant(), action, new Vector2(-88f, 0f), new Vector2(150f, 64f),
            Palette.Green, screen.PlayNextSong, TypeScale.Label), "PLAY", static t => HudStyle.PlayGlyph + " " + t.ToUpperInvariant());
        screen.unlockSongPlay = play.Transform.Parent!.GameObject;
    }
}
