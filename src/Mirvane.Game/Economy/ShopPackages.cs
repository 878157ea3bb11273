namespace Mirvane.Game.Economy;

/// <summary>One package of the shop: its number, the store product it sells and the diamonds it gives (0 for the no-ads package).</summary>
internal readonly record struct ShopPackage(int Number, string ProductId, int Diamonds);

/// <summary>
/// The shop's packages: 0 is the video bonus, 1 removes ads, 2–5 are diamond packs. Their
/// diamond amounts are what the packages show ("+100") and what a receipt of their product credits.
/// </summary>
internal static class ShopPackages
{
    public const int Video = 0, RemoveAds = 1, First = 2, Last = 5;
    public const string RemoveAdsProduct = "removeads";

    public static readonly IReadOnlyList<ShopPackage> Sold = Array.AsReadOnly(new[]
    {
        new ShopPackage(1, RemoveAdsProduct, 0),
        new ShopPackage(2, "diamond1", 100),
        new ShopPackage(3, "diamond2", 300),
        new ShopPackage(4, "diamond3", 800),
        new ShopPackage(5, "diamond4", 2000),
    });

    /// <summary>The store product of a package number; 5 and every number outside 1–4 sell "diamond4". (InAppPurchaser.GetProductID.)</summary>
    public static string ProductId(int package) => package switch
    {
        1 => RemoveAdsProduct,
        2 => "diamond1",
        3 => "diamond2",
        4 => "diamond3",
        _ => "diamond4",
    };

    public static ShopPackage Of(int package) => Find(ProductId(package))!.Value;

    /// <summary>The package selling <paramref name="productId"/>, or null for a product the game does not sell.</summary>
    public static ShopPackage? Find(string productId)
    {
        foreach (var p in Sold)
            if (p.ProductId == productId) return p;
        return null;
    }
}
