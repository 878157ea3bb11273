using Mirvane.Engine;
using Mirvane.Game.Screens.Shell;

namespace Mirvane.Game.Economy;

/// <summary>The remove-ads offer of the settings screen: the store's price and a buy button. (AdsPurchase.)</summary>
internal sealed class AdsPurchase : PopupUI
{
    public const string PopupName = "AdsPurchase";

    public Text? priceText;
    public Button? buyButton;

    Action? onProducts;

    protected override void Start()
    {
        onProducts = ShowPrice;
        Game.Purchases.ProductsChanged += onProducts;
        ShowPrice();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (onProducts != null) Game.Purchases.ProductsChanged -= onProducts;
    }

    /// <summary>The button sound and the store's purchase of the no-ads package.</summary>
    public void PurchaseButton()
    {
        if (IsExiting) return;
        Game.Sounds.PlayGameButton();
        Game.Purchases.BuyProduct(ShopPackages.RemoveAds);
    }

    void ShowPrice()
    {
        var product = Game.Purchases.ProductOf(ShopPackages.RemoveAds);
        if (priceText != null) priceText.Value = product?.Price ?? Shop.NoPrice;
        if (buyButton != null) buyButton.Interactable = product != null;
    }
}
