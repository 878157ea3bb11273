using System.Collections;
using System.Globalization;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services;
using Mirvane.Game.Services.Ads;

namespace Mirvane.Game.Economy;

/// <summary>
/// The diamond shop: package 0 gives the video bonus for a rewarded video, package 1 removes ads,
/// packages 2–5 are diamond packs sold by the store at the store's prices. A package whose product
/// the store does not know shows "—" and cannot be pressed. The need-more rule opens it with the
/// diamonds missing in its title. (Shop.)
/// </summary>
internal sealed class Shop : PopupUI, IShopRewards
{
    public const string PopupName = "Shop";
    /// <summary>Shown for the price of a product the store does not know.</summary>
    public const string NoPrice = "\u2014";
    /// <summary>Seconds the video bonus counts from its old value to its new one.</summary>
    public const float BonusCountSeconds = 1f;

    public Text? title;
    /// <summary>The store prices of packages 1–5.</summary>
    public Text[] originalPrice = Array.Empty<Text>();
    /// <summary>The text of package 0: "+" and the video bonus.</summary>
    public Text? diamondBonusText;

    Action? onProducts;
    Coroutine? counting;

    /// <summary>The package object "Window/Package" + <paramref name="n"/>.</summary>
    public GameObject? Package(int n) => Transform.Find("Window/Package" + n.ToString(CultureInfo.InvariantCulture))?.GameObject;

    /// <summary>The diamonds the need-more rule said were missing (0 when opened from a button).</summary>
    public int Missing { get; private set; }

    /// <summary>Opens the shop (or takes the open one) and tells it how many diamonds are missing. (Util.ShowNeedMore.)</summary>
    public static Shop? ShowNeedMore(GameServices game, int missing)
    {
        var shop = game.Screens.Find<Shop>() ?? game.Screens.Open<Shop>();
        shop?.SetNeedMore(missing);
        return shop;
    }

    protected override void Start()
    {
        Game.Settings.SetCurrentLocation(ScreenLocation.SHOP, true);
        if (diamondBonusText != null) diamondBonusText.Value = "+" + Game.Settings.diamondsVideoBonus.ToString(CultureInfo.InvariantCulture);
        if (Game.Settings.isNoAds) LayoutWithoutNoAds();
        Game.Analytics.IAP_Impression();
        onProducts = ShowPrices;
        Game.Purchases.ProductsChanged += onProducts;
        ShowPrices();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (onProducts != null) Game.Purchases.ProductsChanged -= onProducts;
    }

    /// <summary>The title asks for the diamonds missing ("You need 7 more diamonds").</summary>
    public void SetNeedMore(int x)
    {
        Missing = x;
        if (title != null) title.Value = Localization.Get("NEED_MORE_DIAMONDS").Replace("{0}", x.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Package 0: a rewarded video; the dispatch pays the bonus and then grows it here.</summary>
    public void ShowAds()
    {
        if (IsExiting) return;
        Game.Sounds.PlayGameButton();
        if (!Game.Ads.ShowRewardAds(RewardPurpose.GETDIAMOND))
            Game.Screens.ShowMessage(Localization.Get("REWARD_VIDEO_UNAVAILABLE"));
    }

    /// <summary>A package of the store (1–5): the store's purchase, then the click reported with the package's product, text and price.</summary>
    public void PurchasePackage(int id)
    {
        if (IsExiting) return;
        Game.Sounds.PlayGameButton();
        Game.Purchases.BuyProduct(id);
        int slot = Math.Clamp(id, 1, 5);
        string name = Package(slot)?.Transform.Find("Text")?.GameObject.GetComponent<Text>()?.Value ?? "";
        string price = originalPrice.Length >= slot ? originalPrice[slot - 1].Value : "";
        Game.Analytics.IAP_Click(Game.Purchases.GetProductID(id), name, price);
    }

    /// <summary>A purchase of package <paramref name="id"/> was delivered: no-ads lays the shop out without its package; then the thanks.</summary>
    public void CompletedPurchase(int id)
    {
        if (id == ShopPackages.RemoveAds) LayoutWithoutNoAds();
        Game.Screens.ShowMessage(Localization.Get("PURCHASE_SUCCESS"));
    }

    /// <summary>The video bonus grows (the reward dispatch calls this after paying it) and package 0 counts to it.</summary>
    public void IncreaseDiamondsVideoBonus()
    {
        var (from, to) = Game.Settings.GrowDiamondsVideoBonus(Game.Tuning.DiamondsVideoBonus);
        if (counting != null) StopCoroutine(counting);
        counting = StartCoroutine(CountBonus(from, to));
    }

    IEnumerator CountBonus(int from, int to)
    {
        float t = 0f;
        while (t < BonusCountSeconds)
        {
            t += Time.UnscaledDeltaTime;
            float f = Math.Min(1f, t / BonusCountSeconds);
            if (diamondBonusText != null) diamondBonusText.Value = "+" + ((int)(from + (to - from) * f)).ToString(CultureInfo.InvariantCulture);
            yield return null;
        }
        counting = null;
    }

    /// <summary>Package 1 hidden; package 2 where it stood and 3–5 at 100, 200 and 300 below, a column without a gap.</summary>
    public void LayoutWithoutNoAds()
    {
        var noAds = Package(ShopPackages.RemoveAds);
        if (noAds == null || !noAds.ActiveSelf) return;
        var place = noAds.GetComponent<RectTransform>()!.AnchoredPosition;
        noAds.SetActive(false);
        for (int n = ShopPackages.First; n <= ShopPackages.Last; n++)
            if (Package(n)?.GetComponent<RectTransform>() is { } rect)
                rect.AnchoredPosition = place - new Vector2(0f, 100f * (n - ShopPackages.First));
    }

    /// <summary>Each package's store price, or "—" and no press for a product the store does not know.</summary>
    void ShowPrices()
    {
        for (int n = 1; n <= originalPrice.Length; n++)
        {
            var product = Game.Purchases.ProductOf(n);
            originalPrice[n - 1].Value = product?.Price ?? NoPrice;
            if (Package(n)?.GetComponent<Button>() is { } button) button.Interactable = product != null;
        }
    }
}
