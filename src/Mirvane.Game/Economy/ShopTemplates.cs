/*
 * Builds the object trees of two popups, with their texts, buttons and click handlers. RegisterOn
 * hands both builders to the screen stack, which must happen before the popups are opened by type,
 * as Shop.ShowNeedMore does. Each builder takes a popup and its window from PopupTemplates.Frame,
 * fills the window through the small helpers at the end, and stores in the popup's fields the
 * labels it changes later. Object names matter as much as those fields, because Shop finds its
 * rows and their texts by path.
 */
using System.Globalization;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Screens;
using Mirvane.Game.Screens.Home;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services;

namespace Mirvane.Game.Economy;

/// <summary>How the shop and the remove-ads offer are built (opened by type through the screen stack).</summary>
internal static class ShopTemplates
{
    /// <summary>
    /// Anchors as fractions of the parent, with y 1 at the top edge: offsets from Top or Right are
    /// negative to go inwards, those from Bottom or Left positive.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Left = new(0f, 0.5f), Right = new(1f, 0.5f);
    /// <summary>
    /// Store rows step by 100 and are 88 high, which leaves 12 between them; a RowHeight above 100
    /// would make them overlap.
    /// </summary>
    const float WindowWidth = 480f, WindowHeight = 800f, RowWidth = 440f, RowHeight = 88f;
    /// <summary>Top of package 1's row; packages 2–5 follow 100 apart.</summary>
    const float FirstStoreRowY = -272f;

    public static void RegisterOn(ScreenStack stack)
    {
        stack.Register<Shop>(Shop.PopupName, BuildShop);
        stack.Register<AdsPurchase>(AdsPurchase.PopupName, BuildAdsPurchase);
    }

    static Shop BuildShop(GameServices game)
    {
        var (popup, window) = PopupTemplates.Frame<Shop>(Shop.PopupName, new Vector2(WindowWidth, WindowHeight), game);
        popup.moveY = 820f;
        // Shop keeps this label because SetNeedMore writes over it when diamonds are missing, so
        // unlike the other captions it is not tied to its key with LocalizedText.
        popup.title = Title(window, "SHOP");
        CloseCross(window, popup.Close);

        // Package 0: the video bonus.
        var video = Row(window, 0, new Vector2(0f, -150f), popup.ShowAds, Palette.Pink.WithAlpha(0.28f));
        var play = UIFactory.CreateImage(video.Transform, "Icon", Left, new Vector2(52f, 0f), new Vector2(56f, 56f), Palette.Pink, UIContext.Current.Sprites.Disc);
        play.RaycastTarget = false;
        ShellLook.Label(play.Transform, "Glyph", "\u25B6", 24, Centre, new Vector2(2f, 0f), new Vector2(56f, 56f), Color.White);
        // "+0" only holds the place: Shop.Start writes the current video bonus here, and
        // CountBonus counts it up after a paid video.
        popup.diamondBonusText = Amount(video.Transform, "+0");
        Caption(video.Transform, "WATCH_VIDEO");
        // Package 0 has no store product, so its pill stays out of the prices array and ShowPrices
        // does not touch it.
        var free = Pill(video.Transform, Palette.Green);
        LocalizedText.Attach(free, "FREE", static t => t.ToUpperInvariant());

        // Indexed by package number minus one, as Shop reads it. Each of the five slots has to be
        // filled, since ShowPrices writes to them all without a null check.
        var prices = new Text[5];
        // Package 1: no ads.
        var noAds = Row(window, 1, new Vector2(0f, FirstStoreRowY), () => popup.PurchasePackage(1), new Color(0f, 0f, 0f, 0.24f));
        var icon = UIFactory.CreateImage(noAds.Transform, "Icon", Left, new Vector2(52f, 0f), new Vector2(48f, 48f), Palette.Ink, HomeIcons.Of(World.Current).NoAds);
        icon.RaycastTarget = false;
        var noAdsText = Amount(noAds.Transform, Localization.Get("REMOVE_ADS"));
        LocalizedText.Attach(noAdsText, "REMOVE_ADS");
        noAdsText.Color = Palette.Ink;
        Caption(noAds.Transform, "NO_ADS_FOREVER");
        prices[0] = Pill(noAds.Transform, Palette.Violet);

        // Packages 2–5: diamonds, a gem a size larger for each.
        for (int n = ShopPackages.First; n <= ShopPackages.Last; n++)
        {
            // The click handler needs its own copy: a for loop has one n for all its turns, so
            // every row would otherwise buy package 6, the value n ends with.
            int package = n;
            // With the 100 step, package 2 stands at -372 and package 5 at -672. When ads are
            // already removed, Shop.LayoutWithoutNoAds moves these rows up by one place, so
            // package 2 takes -272.
            var row = Row(window, n, new Vector2(0f, FirstStoreRowY - 100f * (n - 1)), () => popup.PurchasePackage(package), new Color(0f, 0f, 0f, 0.24f));
            // The glyph sizes come out as 44, 50, 56 and 62 for packages 2 to 5.
            var gem = ShellLook.Label(row.Transform, "Icon", HomeStyle.Gem, 44 + 6 * (n - ShopPackages.First), Left, new Vector2(52f, 2f), new Vector2(72f, 72f), Palette.Cyan);
            gem.ShadowColor = Palette.TextShadow;
            // "N0" groups the digits with commas and Replace takes them out again, so 2000 becomes
            // "2,000" and is shown as "+2000".
            Amount(row.Transform, "+" + ShopPackages.Of(n).Diamonds.ToString("N0", CultureInfo.InvariantCulture).Replace(",", ""));
            Caption(row.Transform, "DIAMONDS");
            prices[n - 1] = Pill(row.Transform, Palette.Green);
        }
        popup.originalPrice = prices;
        var footer = ShellLook.Label(window, "StoreNote", Localization.Get("PRICES_BY_STORE"), TypeScale.Caption, Bottom, new Vector2(0f, 34f), new Vector2(420f, 26f), Palette.Muted);
        LocalizedText.Attach(footer, "PRICES_BY_STORE");
        return popup;
    }

    static AdsPurchase BuildAdsPurchase(GameServices game)
    {
        var (popup, window) = PopupTemplates.Frame<AdsPurchase>(AdsPurchase.PopupName, new Vector2(460f, 500f), game);
        Title(window, "REMOVE_ADS");
        CloseCross(window, popup.Close);
        ShellLook.Glow(window, "Glow", Centre, new Vector2(0f, 70f), 240f, Palette.Violet.WithAlpha(0.4f));
        var icon = UIFactory.CreateImage(window, "Icon", Centre, new Vector2(0f, 78f), new Vector2(110f, 110f), Palette.Ink, HomeIcons.Of(World.Current).NoAds);
        icon.RaycastTarget = false;
        var desc = ShellLook.Label(window, "Text", Localization.Get("REMOVE_ADS_DESC"), TypeScale.Label, Centre, new Vector2(0f, -26f), new Vector2(400f, 80f));
        LocalizedText.Attach(desc, "REMOVE_ADS_DESC");
        var buy = ShellLook.Pill(window, "Buy", Localization.Get("BUY"), Bottom, new Vector2(0f, 66f), new Vector2(300f, 76f), Palette.Green, popup.PurchaseButton, TypeScale.Button);
        PopupTemplates.Quiet(buy);
        buy.IsDefault = true;
        LocalizedText.Attach(buy.GetComponentInChildren<Text>()!, "BUY");
        // Shows the dash for an unknown price until the popup writes another text through
        // priceText.
        popup.priceText = ShellLook.Label(window, "Price", Shop.NoPrice, TypeScale.Heading, Bottom, new Vector2(0f, 150f), new Vector2(300f, 46f), Palette.Gold, bold: true);
        popup.buyButton = buy;
        return popup;
    }

    // ---- pieces ----------------------------------------------------------------------------

    static Text Title(Transform window, string key)
    {
        var t = ShellLook.FittedLabel(window, "Title", Localization.Get(key), TypeScale.Heading, Top, new Vector2(0f, -56f), new Vector2(320f, 54f), bold: true, minSize: 20);
        t.ShadowColor = Palette.TextShadow;
        return t;
    }

    static void CloseCross(Transform window, Action close)
    {
        var b = ShellLook.RoundIcon(window, "Close", "\u2715", new Vector2(1f, 1f), new Vector2(-44f, -44f), 54f, Palette.Raised, close);
        PopupTemplates.Quiet(b);
    }

    /// <summary>A package row "Package" + n: the whole row is its button.</summary>
    static GameObject Row(Transform window, int n, Vector2 position, Action click, Color face)
    {
        // Shop.Package looks for "Window/Package" + n, so a changed name here would leave the row
        // without price locking, relayout and a name in the click report.
        var row = ShellLook.Box(window, "Package" + n.ToString(CultureInfo.InvariantCulture), Top, position, new Vector2(RowWidth, RowHeight));
        var img = row.GameObject.AddComponent<Image>();
        img.SetRounded(24f);
        img.Color = face;
        // The button sits on the row object itself, not on a child, because ShowPrices takes it
        // from there to block a package without a product.
        var button = row.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        // Shop.ShowAds and Shop.PurchasePackage play the button sound themselves; a press sound
        // here would add a second one.
        button.PlaysPressSound = false;
        button.OnClick.AddListener(click);
        return row.GameObject;
    }

    /// <summary>The package's "Text": what it gives.</summary>
    static Text Amount(Transform row, string text)
    {
        // The name "Text" directly under the row is what PurchasePackage reads for analytics. The
        // pill's label has the same name but lies one level deeper, under "Price", so the two do
        // not clash.
        var t = ShellLook.FittedLabel(row, "Text", text, TypeScale.Lead, Left, new Vector2(196f, 12f), new Vector2(180f, 36f), Palette.Gold, bold: true, minSize: 16);
        t.Alignment = TextAnchor.MiddleLeft;
        return t;
    }

    static void Caption(Transform row, string key)
    {
        var t = ShellLook.FittedLabel(row, "Caption", Localization.Get(key), TypeScale.Caption, Left, new Vector2(196f, -20f), new Vector2(180f, 24f), Palette.Muted);
        t.Alignment = TextAnchor.MiddleLeft;
        LocalizedText.Attach(t, key);
    }

    /// <summary>The price pill on the right of a row; its text is the price.</summary>
    static Text Pill(Transform row, Color color)
    {
        var pill = ShellLook.Rounded(row, "Price", Right, new Vector2(-82f, 0f), new Vector2(136f, 52f), color, 26f);
        var t = ShellLook.FittedLabel(pill.Transform, "Text", Shop.NoPrice, TypeScale.Label, Centre, Vector2.Zero, new Vector2(120f, 44f), Color.White, bold: true, minSize: 14);
        t.ShadowColor = Palette.TextShadow;
        return t;
    }
}
