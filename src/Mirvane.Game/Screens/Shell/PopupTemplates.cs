/*
 * Builds popup windows in code, one builder for each popup type, and registers the builders with
 * the screen stack. A builder calls Frame, which gets the stretched root, background and window
 * from Panel, adds the popup component and gives it its background and services. The builder then
 * places labels and buttons in the window, wires the buttons to the popup's own methods and stores
 * in its fields the parts it changes later. Panel, Badge and the other pieces give the popups one
 * look, and LoadingView uses Panel and Badge for a popup that is not a PopupUI. No built popup is
 * kept here.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Shell;

/// <summary>
/// How the simple popups are built (opened by type through the screen stack): a dimming
/// background that takes the pointer and a "Window" panel that slides.
/// </summary>
internal static class PopupTemplates
{
    /// <summary>
    /// Anchors are fractions of the parent with y pointing up: offsets from Top are negative to go
    /// down into the window, those from Bottom positive.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 Top = new(0.5f, 1f);
    static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>Registers every popup of this folder on the root's screen stack.</summary>
    public static void RegisterOn(ScreenStack stack)
    {
        // Each builder in this class passes Frame the same name as is registered here, so change
        // the two together.
        stack.Register<MessagePopup>("MessagePopup", BuildMessage);
        stack.Register<NeedDiamonds>("NeedDiamonds", BuildNeedDiamonds);
        stack.Register<RateUs>(RateUs.PopupName, BuildRateUs);
        stack.Register<Credit>("Credit", BuildCredit);
        stack.Register<ExitPopUp>(ExitPopUp.PopupName, BuildExit);
        stack.Register<Tips>(Tips.PopupName, BuildTips);
        stack.Register<Challenge>(Challenge.PopupName, BuildChallenge);
        stack.Register<AchievementPopUp>(AchievementPopUp.PopupName, AchievementPopUpView.Build);
    }

    // ---- the popups ------------------------------------------------------------------------

    static MessagePopup BuildMessage(GameServices game)
    {
        // Frame comes first in each builder because the buttons below take methods of the popup
        // instance as their actions.
        var (popup, window) = Frame<MessagePopup>("MessagePopup", new Vector2(460f, 340f), game);
        Badge(window, "!", Palette.Pink);
        // Empty until MessagePopup.Set writes the message, which may come any time after the
        // build.
        popup.message = ShellLook.Label(window, "Message", "", TypeScale.Lead, Centre, new Vector2(0f, 22f), new Vector2(396f, 170f));
        popup.message.GetComponent<RectTransform>()!.Pivot = Centre;
        // OK runs Close, which decides from func where to go, so the button is the same for all
        // three outcomes.
        var ok = LocalizedText.On(ShellLook.Pill(window, "OK", Localization.Get("OK"), Bottom, new Vector2(0f, 62f), new Vector2(230f, 72f), Palette.Green, popup.Close, TypeScale.Button), "OK");
        // Close plays the button sound itself; without this, one press would sound twice.
        Quiet(ok);
        ok.IsDefault = true;
        return popup;
    }

    static NeedDiamonds BuildNeedDiamonds(GameServices game)
    {
        var (popup, window) = Frame<NeedDiamonds>("NeedDiamonds", new Vector2(460f, 470f), game);
        // The title is asked to be narrower because this window has a close cross.
        LocalizedText.On(Title(window, Localization.Get("NOT_ENOUGH_DIAMONDS"), besideClose: true), "NOT_ENOUGH_DIAMONDS");
        CloseCross(window, popup.Close);
        ShellLook.Glow(window, "Glow", Centre, new Vector2(0f, 40f), 260f, Palette.Cyan.WithAlpha(0.35f));
        var gem = ShellLook.Label(window, "Gem", "\u25C6", 120, Centre, new Vector2(0f, 44f), new Vector2(180f, 150f), Palette.Cyan);
        gem.ShadowColor = new Color(0f, 0f, 0f, 0.3f);
        gem.ShadowOffset = new Vector2(0f, -6f);
        // Filled in the popup's Start, where BonusText replaces each "10" in the translated text:
        // with a bonus of 25, "+10 Diamonds" becomes "+25 Diamonds".
        popup.bonusText = ShellLook.Label(window, "Bonus", "", TypeScale.Heading, Centre, new Vector2(0f, -62f), new Vector2(380f, 50f), Palette.Gold, bold: true);
        // Stays empty unless SetNeedMore is called with an amount above zero, so the window also
        // works when opened without one.
        popup.missingText = ShellLook.Label(window, "Missing", "", TypeScale.Label, Centre, new Vector2(0f, 142f), new Vector2(400f, 34f));
        // The play glyph is written twice, in the first text and in the lambda that shapes the
        // table's text; both must stay equal or the label would change when it is set again.
        var watch = LocalizedText.On(ShellLook.Pill(window, "WatchVideo", "\u25B6  " + Localization.Get("WATCH_VIDEO"), Bottom, new Vector2(0f, 66f), new Vector2(300f, 76f),
            Palette.Pink, popup.WatchVideo, TypeScale.Button), "WATCH_VIDEO", static t => "\u25B6  " + t);
        // WatchVideo plays the button sound itself, as Close does.
        Quiet(watch);
        watch.IsDefault = true;
        return popup;
    }

    static RateUs BuildRateUs(GameServices game)
    {
        var (popup, window) = Frame<RateUs>(RateUs.PopupName, new Vector2(460f, 560f), game);
        LocalizedText.On(Title(window, Localization.Get("RATE_US")), "RATE_US");
        var stars = ShellLook.Box(window, "Stars", Top, new Vector2(0f, -150f), new Vector2(360f, 70f));
        for (int i = 0; i < 5; i++)
        {
            // Counting from the middle star puts the five at x = -132, -66, 0, 66 and 132. The
            // step equals the label width, so the row is 330 wide and fits the 360 box. They are
            // plain labels, not buttons.
            var star = ShellLook.Label(stars.Transform, "Star" + i, "\u2605", 58, new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 66f, 0f), new Vector2(66f, 70f), Palette.Gold);
            star.ShadowColor = new Color(0.6f, 0.25f, 0f, 0.45f);
            star.ShadowOffset = new Vector2(0f, -4f);
        }
        LocalizedText.On(ShellLook.Label(window, "Text", Localization.Get("RATE_DESC"), TypeScale.Label, Top, new Vector2(0f, -248f), new Vector2(410f, 90f)), "RATE_DESC");
        // The three answers are stacked upward from the bottom edge at 188, 104 and 40, each with
        // its own method on the popup, and get less prominent on the way down.
        var rate = LocalizedText.On(ShellLook.Pill(window, "RateNow", Localization.Get("RATE_NOW"), Bottom, new Vector2(0f, 188f), new Vector2(300f, 72f), Palette.Green, popup.Rate, TypeScale.Button), "RATE_NOW");
        Quiet(rate);
        rate.IsDefault = true;
        var later = LocalizedText.On(ShellLook.Pill(window, "Later", Localization.Get("LATER"), Bottom, new Vector2(0f, 104f), new Vector2(300f, 64f), Palette.Raised, popup.RateLater, TypeScale.Label, Palette.Ink), "LATER");
        Quiet(later);
        // A button with a clear background, so only its text shows; the next two lines mute that
        // text and take away its weight.
        var never = LocalizedText.On(UIFactory.CreateButton(window, "Never", Localization.Get("NEVER"), Bottom, new Vector2(0f, 40f), new Vector2(300f, 44f), Color.Clear, popup.DontAsk, TypeScale.Body), "NEVER");
        never.GetComponentInChildren<Text>()!.Color = Palette.Muted;
        never.GetComponentInChildren<Text>()!.FontStyle = FontStyle.Normal;
        Quiet(never);
        return popup;
    }

    static Credit BuildCredit(GameServices game)
    {
        var (popup, window) = Frame<Credit>("Credit", new Vector2(460f, 600f), game);
        // Set while building, so the popup has its fade before it is first shown.
        popup.animate = PopupAnimation.FADEIN;
        LocalizedText.On(Title(window, Localization.Get("CREDITS")), "CREDITS");
        var logo = ShellLook.Label(window, "Logo", $"<b>Mir<color='{Palette.PinkHex}'>vane</color></b>", 56, Top, new Vector2(0f, -146f), new Vector2(400f, 70f));
        logo.ShadowColor = Palette.TextShadow;
        // Key is looked up in the language table for the role; Who is shown as written.
        var lines = new (string Key, string Who)[]
        {
            ("CREDIT_GAME", "Mirvane team"),
            ("CREDIT_MUSIC", "Mirvane SongGen"),
            ("CREDIT_ART", "Mirvane artgen, SfxGen"),
            ("CREDIT_FONT", "DejaVu Sans"),
        };
        for (int i = 0; i < lines.Length; i++)
        {
            // Entries are 70 apart: roles at -226, -296, -366 and -436, each name 28 lower. The
            // version line is 74 above the bottom of the 600-high window, or 526 below its top, so
            // a fifth entry, with its name at -534, would run into it unless the window grows.
            float y = -226f - i * 70f;
            // Invariant upper-casing gives the same letters whatever culture the machine uses;
            // under Turkish rules "i" would become a dotted capital.
            ShellLook.FittedLabel(window, "Role" + i, Localization.Get(lines[i].Key).ToUpperInvariant(), TypeScale.Caption, Top, new Vector2(0f, y), new Vector2(380f, 24f), Palette.Muted, bold: true);
            ShellLook.FittedLabel(window, "Name" + i, lines[i].Who, TypeScale.Label, Top, new Vector2(0f, y - 28f), new Vector2(380f, 32f));
        }
        // Created empty and handed over through versionText, so the number is not fixed in the
        // layout.
        popup.versionText = ShellLook.Label(window, "Version", "", TypeScale.Body, Bottom, new Vector2(0f, 74f), new Vector2(380f, 30f), Palette.Gold, bold: true);
        LocalizedText.On(ShellLook.Label(window, "Hint", Localization.Get("TAP_TO_CLOSE"), TypeScale.Body, Bottom, new Vector2(0f, 38f), new Vector2(380f, 28f), Palette.Muted), "TAP_TO_CLOSE");
        return popup;
    }

    static ExitPopUp BuildExit(GameServices game)
    {
        var (popup, window) = Frame<ExitPopUp>(ExitPopUp.PopupName, new Vector2(460f, 320f), game);
        LocalizedText.On(Title(window, Localization.Get("EXIT_TITLE")), "EXIT_TITLE");
        LocalizedText.On(ShellLook.Label(window, "Text", Localization.Get("EXIT_DESC"), TypeScale.Lead, Centre, new Vector2(0f, 18f), new Vector2(390f, 80f)), "EXIT_DESC");
        // No is the default button, so the default action keeps the game open; quitting takes a
        // deliberate choice of Yes.
        var no = LocalizedText.On(ShellLook.Pill(window, "No", Localization.Get("NO"), Bottom, new Vector2(-104f, 62f), new Vector2(188f, 70f), Palette.Raised, popup.Close, TypeScale.Button, Palette.Ink), "NO");
        Quiet(no);
        no.IsDefault = true;
        // Not passed to Quiet, so this button keeps its own press sound setting.
        LocalizedText.On(ShellLook.Pill(window, "Yes", Localization.Get("YES"), Bottom, new Vector2(104f, 62f), new Vector2(188f, 70f), Palette.Pink, popup.QuitApplication, TypeScale.Button), "YES");
        return popup;
    }

    static Tips BuildTips(GameServices game)
    {
        var (popup, window) = Frame<Tips>(Tips.PopupName, new Vector2(480f, 500f), game);
        // Both titles occupy the same place and only one may be active. The popup gets their
        // objects rather than their texts because it switches between them.
        popup.title1 = LocalizedText.On(Title(window, Localization.Get("TIPS"), besideClose: true), "TIPS").GameObject;
        // Built without besideClose, so it has the full width, which suits a window whose cross is
        // hidden.
        popup.title2 = LocalizedText.On(Title(window, Localization.Get("DOWNLOADING")), "DOWNLOADING").GameObject;
        popup.title2.SetActive(false);
        // Handed over so that the popup can show or hide the cross along with the titles.
        popup.closeBtn = CloseCross(window, popup.Close).GameObject;
        TipRow(window, 0, Localization.Get("TIP_1"), TargetPicture);
        TipRow(window, 1, Localization.Get("TIP_2"), StreakPicture);
        TipRow(window, 2, Localization.Get("TIP_3"), SwipePicture);
        return popup;
    }

    static Challenge BuildChallenge(GameServices game)
    {
        var (popup, window) = Frame<Challenge>(Challenge.PopupName, new Vector2(460f, 500f), game);
        LocalizedText.On(Title(window, Localization.Get("NEW_CHALLENGE")), "NEW_CHALLENGE");
        var grid = ShellLook.Box(window, "Grid", Top, new Vector2(0f, -165f), new Vector2(300f, 120f));
        var colors = new[] { Palette.Pink, Palette.Violet, Palette.Cyan };
        for (int row = 0; row < 2; row++)
        {
            // Three tiles above two, like a small brick wall.
            int count = row == 0 ? 3 : 2;
            for (int i = 0; i < count; i++)
            {
                // Centres the row whatever its count: three tiles stand at -92, 0 and 92, two at
                // -46 and 46. The 2f matters, since whole-number division would make (2 - 1) / 2
                // zero and push the short row to 0 and 92.
                float x = (i - (count - 1) / 2f) * 92f;
                // The colour index moves on by one per row: the upper row is pink, violet, cyan
                // and the lower one violet, cyan, so tiles that touch diagonally differ. The
                // remainder keeps the index within the three colours.
                var tile = ShellLook.Rounded(grid.Transform, $"Tile{row}{i}", Centre, new Vector2(x, row == 0 ? 30f : -30f), new Vector2(78f, 46f), colors[(row + i) % 3], 12f);
                // A paler box, slightly smaller and 6 higher, leaves a darker rim below and makes
                // the tile look raised.
                ShellLook.Rounded(tile.Transform, "Top", Centre, new Vector2(0f, 6f), new Vector2(70f, 30f), Color.White.WithAlpha(0.28f), 10f);
            }
        }
        popup.desc = ShellLook.Label(window, "Desc", "", TypeScale.Label, Centre, new Vector2(0f, -52f), new Vector2(390f, 110f));
        // OK alone while the songs are still to open; Later beside Play once they are.
        var ok = ShellLook.Pill(window, "OK", Localization.Get("OK"), Bottom, new Vector2(-104f, 62f), new Vector2(188f, 70f), Palette.Raised, popup.Close, TypeScale.Button, Palette.Ink);
        Quiet(ok);
        ok.IsDefault = true;
        // The popup gets the button's rectangle and its text because place and wording both depend
        // on whether Play is shown. That is also why this label is not bound to a table key,
        // unlike Play's.
        popup.okButton = ok.GetComponent<RectTransform>();
        popup.okText = ok.GetComponentInChildren<Text>();
        var play = LocalizedText.On(ShellLook.Pill(window, "Play", Localization.Get("PLAY"), Bottom, new Vector2(104f, 62f), new Vector2(188f, 70f), Palette.Green, popup.Play, TypeScale.Button), "PLAY");
        play.IsDefault = true;
        // The whole object is handed over, so the popup can hide Play while there is nothing to
        // play yet.
        popup.playButton = play.GameObject;
        return popup;
    }

    // ---- pieces ----------------------------------------------------------------------------

    /// <summary>
    /// The popup object named <paramref name="name"/>: stretched over where it is opened, the
    /// dimming background (its <c>bg</c>) and the "Window" panel of <paramref name="size"/>.
    /// </summary>
    public static (T Popup, Transform Window) Frame<T>(string name, Vector2 size, GameServices game) where T : PopupUI, new()
    {
        var (root, bg, window) = Panel(name, size);
        var popup = root.AddComponent<T>();
        // These are set only after AddComponent, yet a popup's Awake may read Game, as
        // MessagePopup's does. The builders therefore count on Awake running after they return.
        popup.bg = bg;
        popup.Game = game;
        return (popup, window);
    }

    /// <summary>The look of every popup: the object, its dimming background and its "Window" panel.</summary>
    public static (GameObject Root, Graphic Background, Transform Window) Panel(string name, Vector2 size)
    {
        // The root has no parent yet; whoever opens the popup attaches it.
        var root = new GameObject(name);
        root.AddComponent<RectTransform>().Stretch();
        // Made before the window, so it lies beneath it and catches only the presses that miss the
        // window's own controls.
        var bg = UIFactory.CreateBlocker(root.Transform, "Background", Palette.Scrim);
        var window = ShellLook.Box(root.Transform, "Window", Centre, Vector2.Zero, size);
        // A canvas made short by a large UI scale shrinks the window rather than cutting it off
        // (with room for the marks and crosses that sit on its edges).
        window.GameObject.AddComponent<FitInside>().Margin = 48f;
        // Shadow, panel, shine and edge are stacked in this order, and a builder's content comes
        // after them and so on top. Content belongs inside the window, not the root, so that it
        // shrinks along with it.
        ShellLook.Shadow(window.Transform, Centre, Vector2.Zero, size, 0.6f);
        ShellLook.Rounded(window.Transform, "Panel", Centre, Vector2.Zero, size, Palette.Window, 30f);
        ShellLook.Glow(window.Transform, "Shine", Top, new Vector2(0f, -30f), 420f, Palette.Violet.WithAlpha(0.22f));
        var edge = UIFactory.CreateImage(window.Transform, "Edge", Centre, Vector2.Zero, size, Palette.WindowEdge, UIContext.Current.Sprites.RoundedOutline);
        edge.Type = ImageType.Sliced;
        // The single-value constructor gives all four sides the same border, so the sliced sprite
        // keeps its corners and stretches only between them.
        edge.Border = new Vector4(UISprites.CornerPixels);
        // Scales the sprite's corner to 30 units, the radius given to "Panel" above; change both
        // together or the outline leaves the panel's corners.
        edge.BorderScale = 30f / UISprites.CornerPixels;
        // The outline covers the whole window, so it must not take the pointer.
        edge.RaycastTarget = false;
        return (root, bg, window.Transform);
    }

    /// <param name="besideClose">The window has a close cross in its corner: the title keeps clear of it.</param>
    static Text Title(Transform window, string text, bool besideClose = false)
    {
        // Taking offsets as centres, the cross in a 460-wide window begins 159 right of the middle
        // (230 - 44 - 27). A title 290 wide ends at 145 and clears it; one 360 wide reaches 180
        // and would run under it. Longer translations are fitted, with 22 as the smallest size.
        var t = ShellLook.FittedLabel(window, "Title", text, TypeScale.Heading, Top, new Vector2(0f, -56f), new Vector2(besideClose ? 290f : 360f, 54f), bold: true, minSize: 22);
        t.ShadowColor = Palette.TextShadow;
        return t;
    }

    /// <summary>A round mark sitting on the window's top edge.</summary>
    public static void Badge(Transform window, string glyph, Color color)
    {
        ShellLook.Glow(window, "BadgeGlow", Top, Vector2.Zero, 170f, color.WithAlpha(0.4f));
        // Centred on the edge, the disc rises 46 above the window, within the margin of 48 that
        // Panel reserves when it shrinks the window.
        var disc = UIFactory.CreateImage(window, "Badge", Top, Vector2.Zero, new Vector2(92f, 92f), color, UIContext.Current.Sprites.Disc);
        disc.RaycastTarget = false;
        var mark = ShellLook.Label(disc.Transform, "Mark", glyph, 54, Centre, Vector2.Zero, new Vector2(92f, 92f), bold: true);
        mark.ShadowColor = Palette.TextShadow;
    }

    static Button CloseCross(Transform window, Action close)
    {
        // Anchored to the upper right corner and moved 44 inward both ways, so it keeps its place
        // for any window size.
        var b = ShellLook.RoundIcon(window, "Close", "\u2715", new Vector2(1f, 1f), new Vector2(-44f, -44f), 54f, Palette.Raised, close);
        // The given action has to play its own click, as PopupUI closes here do, because the
        // button no longer will.
        Quiet(b);
        return b;
    }

    /// <summary>The action clicks by itself (a popup's close does): no second click from the button.</summary>
    public static void Quiet(Button b) => b.PlaysPressSound = false;

    static void TipRow(Transform window, int index, string text, Action<Transform> picture)
    {
        // Rows lie at -142, -268 and -394. The step of 126 is the card height of 112 plus a gap of
        // 14, so a change to one needs the other.
        float y = -142f - index * 126f;
        var card = ShellLook.Rounded(window, "Tip" + index, Top, new Vector2(0f, y), new Vector2(420f, 112f), new Color(0f, 0f, 0f, 0.22f), 20f);
        var art = ShellLook.Box(card.Transform, "Picture", new Vector2(0f, 0.5f), new Vector2(62f, 0f), new Vector2(96f, 96f));
        // The picture draws into its own 96 by 96 box around the centre, so it needs to know
        // nothing of the card or row.
        picture(art.Transform);
        var label = ShellLook.Label(card.Transform, "Text", text, TypeScale.Body, new Vector2(0f, 0.5f), new Vector2(124f, 0f), new Vector2(284f, 100f),
            Palette.Ink, TextAnchor.MiddleLeft);
        // With the pivot on the left edge, the offset 124 is where the text begins; it ends at
        // 408, 12 short of the card's right side.
        label.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 0.5f);
    }

    // Little drawings of the rules, made of the same rounded boxes and discs as the screens.
    static void TargetPicture(Transform art)
    {
        ShellLook.Rounded(art, "Tile", Centre, new Vector2(0f, -14f), new Vector2(86f, 48f), Palette.Pink, 12f);
        // A disc sprite squeezed to 44 by 24 becomes an ellipse, which looks like a mark lying
        // flat on the tile.
        var ring = UIFactory.CreateImage(art, "Ring", Centre, new Vector2(0f, -12f), new Vector2(44f, 24f), Color.White.WithAlpha(0.85f), UIContext.Current.Sprites.Disc);
        ring.RaycastTarget = false;
        var ball = UIFactory.CreateImage(art, "Ball", Centre, new Vector2(0f, 22f), new Vector2(34f, 34f), Palette.Ink, UIContext.Current.Sprites.Disc);
        ball.RaycastTarget = false;
    }

    static void StreakPicture(Transform art)
    {
        for (int i = 0; i < 3; i++)
        {
            // Widths grow 24, 34, 44 with the height at 0.6 of each, while the tiles also climb by
            // 6; the last and largest is gold, so the row reads as a streak building up.
            float w = 24f + i * 10f;
            ShellLook.Rounded(art, "Tile" + i, Centre, new Vector2(-30f + i * 30f, -8f + i * 6f), new Vector2(w, w * 0.6f), i == 2 ? Palette.Gold : Palette.Violet, 6f);
        }
        ShellLook.Label(art, "Perfect", "PERFECT", TypeScale.Tag, Centre, new Vector2(0f, 30f), new Vector2(96f, 20f), Palette.Gold, bold: true);
    }

    static void SwipePicture(Transform art)
    {
        ShellLook.Rounded(art, "Track", Centre, new Vector2(0f, -4f), new Vector2(84f, 10f), Color.White.WithAlpha(0.25f), 5f);
        // The arrows stand near the two ends of the 84-wide track, at 38 either side, to show that
        // the ball above moves both ways.
        ShellLook.Label(art, "Left", "\u25C0", 22, Centre, new Vector2(-38f, -4f), new Vector2(30f, 30f), Palette.Cyan);
        ShellLook.Label(art, "Right", "\u25B6", 22, Centre, new Vector2(38f, -4f), new Vector2(30f, 30f), Palette.Cyan);
        var ball = UIFactory.CreateImage(art, "Ball", Centre, new Vector2(0f, 26f), new Vector2(30f, 30f), Palette.Ink, UIContext.Current.Sprites.Disc);
        ball.RaycastTarget = false;
        ShellLook.Label(art, "Note", "\u266A", 26, Centre, new Vector2(0f, -32f), new Vector2(30f, 30f), Palette.Pink);
    }
}
