/*
 * Creates the widgets of the themes tab once and hands them to a ThemeCarousel, which does the
 * work from then on. Build makes the tab and its carousel, then the centre mark and the strip,
 * calls BuildCard for one card per theme id, and stores the buttons and name text in the
 * carousel's fields. Cards and buttons call back into the carousel, which reads the progress store
 * to decide what is shown. The strip and the cards have to be in place before the carousel's
 * Awake, which lays out nothing without a panel and two cards.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Scenes;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// Builds the themes tab on the 540×960 design column: the title, the carousel of theme cards (a
/// rendered picture of each theme's level, tools/themepreviews makes them) clipped to the column,
/// its arrows, the centred theme's name and the buttons for it.
/// </summary>
internal static class ThemeListView
{
    /// <summary>
    /// Narrower than ThemeCarousel.CardSpacing: 260 − 236 leaves 24 units between neighbours at
    /// full scale.
    /// </summary>
    static readonly Vector2 CardSize = new(236f, 354f);
    /// <summary>
    /// The arrows share this Y with the view and so stay level with the cards. The height leaves
    /// room for the tap pulse on a locked card: 354 × 1.06 is about 375, under 384.
    /// </summary>
    const float CarouselY = -266f, CarouselHeight = 384f;

    public static ThemeCarousel Build(Transform tabs, GameServices game, HomeScreen home)
    {
        var icons = HomeIcons.Of(World.Current);
        // At least two cards, because the carousel takes its spacing from the first two and skips
        // its layout with fewer.
        int count = Math.Max(2, game.Settings.totalThemes);
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = ThemeLibrary.Load(i).Name is { Length: > 0 } n ? n : "Theme " + (i + 1);

        var tab = HomeStyle.Fill(tabs, "ThemeList");
        var carousel = tab.GameObject.AddComponent<ThemeCarousel>();
        // Left / Right turn the carousel; Up / Down go on to the buttons.
        tab.GameObject.AddComponent<ArrowKeysTaken>().Vertical = false;
        carousel.Game = game;
        carousel.home = home;
        // Ids outside the built range give an empty name instead of an index error.
        carousel.themeName = id => id >= 0 && id < names.Length ? names[id] : "";

        HomeStyle.Localized(tab.Transform, "Title", "THEMES", TypeScale.Heading, HomeStyle.Top, new Vector2(0f, -44f), new Vector2(480f, 52f), Palette.Ink, bold: true);

        // The drag surface, clipped to the column so the cards beyond it stay out of sight in a wide window.
        var view = UIFactory.CreateImage(tab.Transform, "Carousel", HomeStyle.Top, new Vector2(0f, CarouselY), new Vector2(540f, CarouselHeight), Color.Clear);
        view.GameObject.AddComponent<RectMask2D>();
        // Mark and strip share parent, anchor and a start at zero, so strip x plus card x can be
        // compared directly with the mark's x. With a spacing of 260, strip x −260 centres the
        // second card.
        var centre = HomeStyle.Box(view.Transform, "Center", HomeStyle.Centre, Vector2.Zero, new Vector2(4f, 4f));
        carousel.center = centre;
        // Keep the strip a direct child of the view: the carousel converts pointer positions in
        // the space of the strip's parent.
        var strip = HomeStyle.Box(view.Transform, "Panel", HomeStyle.Centre, Vector2.Zero, new Vector2(CardSize.X, CardSize.Y));
        carousel.panel = strip;
        // The cards all start at x 0 in id order; the carousel's Awake spreads and sorts them with
        // the default theme first. With four themes and default 2 the order becomes 2, 0, 1, 3, so
        // a list index is not a theme id.
        for (int id = 0; id < count; id++) carousel.bttn.Add(BuildCard(strip.Transform, game, carousel, icons, id));

        // The press sound is off here and on the buttons below because the carousel's handlers
        // play their own.
        var prev = HomeStyle.Button(tab.Transform, "PrevButton", HomeStyle.Top, new Vector2(-226f, CarouselY), new Vector2(56f, 56f), Palette.Shade, carousel.PrevBtn,
            pressSound: false, shadow: false);
        HomeStyle.Icon(prev.Transform, "Icon", icons.Back, HomeStyle.Centre, Vector2.Zero, 28f);
        var next = HomeStyle.Button(tab.Transform, "NextButton", HomeStyle.Top, new Vector2(226f, CarouselY), new Vector2(56f, 56f), Palette.Shade, carousel.NextBtn,
            pressSound: false, shadow: false);
        // The back icon mirrored by a negative x scale, so it points right.
        HomeStyle.Icon(next.Transform, "Icon", icons.Back, HomeStyle.Centre, Vector2.Zero, 28f).Transform.LocalScale = new Vector3(-1f, 1f, 1f);

        carousel.nameText = HomeStyle.Fitted(tab.Transform, "ThemeName", "", TypeScale.Lead, 16, HomeStyle.Top, new Vector2(0f, -486f), new Vector2(420f, 40f),
            Palette.Ink, bold: true);

        const float buttonsY = -548f;
        // Pay and video are shown together for a locked card: centres 236 apart and 220 wide, they
        // leave a gap of 16.
        var pay = HomeStyle.Button(tab.Transform, "PayButton", HomeStyle.Top, new Vector2(-118f, buttonsY), new Vector2(220f, 62f), Palette.Gold, carousel.PayDiamonds,
            pressSound: false);
        HomeStyle.Label(pay.Transform, "Gem", HomeStyle.Gem, 30, HomeStyle.Centre, new Vector2(-30f, 1f), new Vector2(40f, 48f), Palette.InkOnGold);
        var price = HomeStyle.Label(pay.Transform, "Price", game.Tuning.ThemePrice.ToString(System.Globalization.CultureInfo.InvariantCulture), TypeScale.Button,
            HomeStyle.Centre, new Vector2(18f, 0f), new Vector2(100f, 48f), Palette.InkOnGold, bold: true, markup: false);
        carousel.payButton = pay.GameObject;
        var video = HomeStyle.Button(tab.Transform, "VideoButton", HomeStyle.Top, new Vector2(118f, buttonsY), new Vector2(220f, 62f), Palette.Violet, carousel.PlayVideo,
            labelKey: "WATCH_VIDEO", fontSize: TypeScale.Label, pressSound: false);
        video.GetComponentInChildren<Text>()!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(18f, 0f);
        video.GetComponentInChildren<Text>()!.GetComponent<RectTransform>()!.SizeDelta = new Vector2(160f, 56f);
        HomeStyle.Icon(video.Transform, "Icon", icons.Video, HomeStyle.Left, new Vector2(30f, 0f), 26f);
        carousel.videoButton = video.GameObject;
        // Shares its place with the button below; a card's status is OPENED or CURRENT, so only
        // one of the two shows.
        var choose = HomeStyle.Button(tab.Transform, "SelectButton", HomeStyle.Top, new Vector2(0f, buttonsY), new Vector2(300f, 62f), Palette.Green, carousel.ChooseCentred,
            labelKey: "SELECT", pressSound: false);
        carousel.chooseButton = choose.GameObject;
        // Same handler as the select button: for a card that is already chosen, Active closes the
        // tab and goes home.
        var chosen = HomeStyle.Button(tab.Transform, "SelectedButton", HomeStyle.Top, new Vector2(0f, buttonsY), new Vector2(300f, 62f), Palette.Raised, carousel.ChooseCentred,
            labelKey: "SELECTED", pressSound: false);
        chosen.GetComponentInChildren<Text>()!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(16f, 0f);
        HomeStyle.Icon(chosen.Transform, "Icon", icons.Check, HomeStyle.Left, new Vector2(60f, 0f), 26f, Palette.Green);
        carousel.chosenButton = chosen.GameObject;
        // All four start hidden; the carousel's RefreshButtons turns on those that fit the centred
        // card's status.
        pay.GameObject.SetActive(false);
        video.GameObject.SetActive(false);
        choose.GameObject.SetActive(false);
        chosen.GameObject.SetActive(false);
        return carousel;
    }

    static ThemeCard BuildCard(Transform strip, GameServices game, ThemeCarousel carousel, HomeIcons icons, int id)
    {
        var root = UIFactory.CreateImage(strip, "Theme" + id, HomeStyle.Centre, Vector2.Zero, CardSize, Palette.WindowEdge);
        root.SetRounded(22f);
        var card = root.GameObject.AddComponent<ThemeCard>();
        // Needed before the card's OnEnable, whose Refresh reads progress and tuning through it.
        card.Game = game;
        card.carousel = carousel;
        card.id = id;
        var hit = root.GameObject.AddComponent<Engine.UI.Button>();
        hit.TargetGraphic = root;
        hit.NormalColor = Color.White;
        hit.PlaysPressSound = false;
        int index = id;
        // The index is looked up at the tap, since the carousel re-orders its list after the cards
        // are built.
        hit.OnClick.AddListener(() => carousel.MapClicked(carousel.bttn.IndexOf(card)));
        // Graphics listed in images and texts fade with distance. Their full alphas are recorded
        // in the card's Awake, and SetAlpha does nothing if the counts differ later, so add new
        // ones here.
        card.images.Add(root);

        var preview = UIFactory.CreateImage(root.Transform, "Preview", HomeStyle.Centre, Vector2.Zero, CardSize - new Vector2(12f, 12f), Color.White,
            TextureLibrary.Get("Textures/ThemePreview/" + index));
        // Lets the pointer through to the root, which is the button's target graphic.
        preview.RaycastTarget = false;
        card.images.Add(preview);

        // Locked: the picture dimmed, a lock and the price.
        var veil = UIFactory.CreateImage(root.Transform, "Locked", HomeStyle.Centre, Vector2.Zero, CardSize - new Vector2(12f, 12f), new Color(0.03f, 0.01f, 0.09f, 0.5f));
        veil.RaycastTarget = false;
        // Fading scales the veil's own alpha: at half brightness 0.5 becomes 0.25.
        card.images.Add(veil);
        var lockIcon = HomeStyle.Icon(veil.Transform, "Lock", icons.Lock, HomeStyle.Centre, new Vector2(0f, 22f), 64f, Palette.Ink);
        card.images.Add(lockIcon);
        var chip = HomeStyle.Rounded(veil.Transform, "Price", HomeStyle.Centre, new Vector2(0f, -40f), new Vector2(96f, 38f), Palette.Shade, 19f);
        card.images.Add(chip);
        var gem = HomeStyle.Label(chip.Transform, "Gem", HomeStyle.Gem, 22, HomeStyle.Centre, new Vector2(-24f, 1f), new Vector2(30f, 34f), Palette.Cyan);
        card.texts.Add(gem);
        card.priceText = HomeStyle.Label(chip.Transform, "Text", "", TypeScale.Label, HomeStyle.Centre, new Vector2(12f, 0f), new Vector2(60f, 34f), Palette.Ink,
            bold: true, markup: false);
        card.texts.Add(card.priceText);
        // Hiding the veil also hides its children, the lock and price chip, so it alone is listed.
        card.lockedIcons.Add(veil.GameObject);

        // Chosen: a green badge with the check.
        var badge = UIFactory.CreateImage(root.Transform, "Selected", new Vector2(1f, 1f), new Vector2(-26f, -26f), new Vector2(40f, 40f), Palette.Green,
            UIContext.Current.Sprites.Disc);
        badge.RaycastTarget = false;
        card.images.Add(badge);
        var check = HomeStyle.Icon(badge.Transform, "Icon", icons.Check, HomeStyle.Centre, Vector2.Zero, 26f, Color.White);
        card.images.Add(check);
        card.selectedIcons.Add(badge.GameObject);
        // Hidden until Refresh or SelectTheme marks the card as chosen.
        badge.GameObject.SetActive(false);
        return card;
    }
}
