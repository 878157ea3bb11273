/*
 * Turns the text of the product list into a catalog that LocalStore asks for products, test mode
 * and waiting times. Parse opens the JSON, passes each entry to ReadProduct together with the
 * products accepted so far, then reads the store-wide settings, using defaults where a value is
 * unusable. A bad entry costs only itself: ReadProduct logs it through Skip and returns null. The
 * setters are private init, so a catalog does not change once built, and a new list means a new
 * object.
 */
using System.Text.Json;
using Mirvane.Engine;

namespace Mirvane.Game.Services.Store;

/// <summary>
/// The local store's product list ("store/products.json" on the content server): each product's
/// id, kind ("consumable" or "non-consumable"), price text with its currency and title, plus a
/// test mode and the seconds a slow or pending purchase takes.
/// </summary>
internal sealed class ProductCatalog
{
    public const string FilePath = "store/products.json";
    public const long MaxBytes = 64 * 1024;
    public const float DefaultSlowSeconds = 3f, DefaultPendingSeconds = 6f;

    public IReadOnlyList<StoreProduct> Products { get; private init; } = Array.Empty<StoreProduct>();
    public StoreTestMode TestMode { get; private init; }
    public float SlowSeconds { get; private init; } = DefaultSlowSeconds;
    /// <summary>Seconds after which a pending purchase is settled.</summary>
    public float PendingSeconds { get; private init; } = DefaultPendingSeconds;
    /// <summary>A pending purchase ends in a failure instead of completing.</summary>
    public bool PendingFails { get; private init; }

    /// <summary>
    /// LocalStore holds this until a list has been read, so a lookup before then, or after a failed
    /// load, finds nothing and the purchase is refused.
    /// </summary>
    public static readonly ProductCatalog Empty = new();

    public StoreProduct? Find(string id)
    {
        foreach (var p in Products)
            if (p.Id == id) return p;
        return null;
    }

    /// <summary>Reads a product list; null (with the reason) when the text is not a JSON object. Bad products are left out with a warning.</summary>
    public static ProductCatalog? Parse(string json, out string? problem)
    {
        problem = null;
        JsonDocument doc;
        // Nesting deeper than 16 levels also throws JsonException, so it is reported as "not
        // JSON".
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 }); }
        catch (JsonException e)
        {
            problem = "not JSON: " + e.Message;
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return null;
            }
            var products = new List<StoreProduct>();
            if (JsonText.TryGetProperty(root, "products", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var p in list.EnumerateArray())
                    if (ReadProduct(p, products) is { } product) products.Add(product);
            // A missing or non-array "products" ends here too. The catalog is still returned, so a
            // caller can get a result and a problem together.
            if (products.Count == 0) problem = "no products";
            return new ProductCatalog
            {
                Products = products,
                TestMode = StoreTestModes.Parse(Text(root, "test"), "products file"),
                SlowSeconds = Seconds(root, "slowSeconds", DefaultSlowSeconds),
                PendingSeconds = Seconds(root, "pendingSeconds", DefaultPendingSeconds),
                PendingFails = Text(root, "pendingOutcome") is { } outcome && outcome.Equals("fail", StringComparison.OrdinalIgnoreCase),
            };
        }
    }

    /// <summary>
    /// The duplicate check sees accepted products only: if the first entry with an id was rejected,
    /// a later valid one is taken.
    /// </summary>
    static StoreProduct? ReadProduct(JsonElement p, List<StoreProduct> sofar)
    {
        if (p.ValueKind != JsonValueKind.Object) return Skip("a product that is not an object");
        string id = Text(p, "id") ?? "";
        // Text has trimmed the ends, so " gems " passes as "gems", while "big gems" is skipped.
        if (id.Length == 0 || id.Length > 100 || id.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return Skip($"a product with a bad id '{id}'");
        if (sofar.Any(s => s.Id == id)) return Skip($"product '{id}' listed twice (the first one stays)");
        ProductKind kind;
        switch (Text(p, "kind")?.ToLowerInvariant())
        {
            case "consumable": kind = ProductKind.Consumable; break;
            case "non-consumable": case "nonconsumable": kind = ProductKind.NonConsumable; break;
            default: return Skip($"product '{id}': unknown kind '{Text(p, "kind")}'");
        }
        string price = Text(p, "price") ?? "";
        if (price.Length == 0 || price.Length > 24) return Skip($"product '{id}': no price text");
        string title = Text(p, "title") ?? id;
        // A long title is cut, whereas a price over 24 characters drops the product.
        if (title.Length > 60) title = title[..60];
        return new StoreProduct(id, kind, price, title);
    }

    static string? Text(JsonElement e, string name) => JsonText.Property(e, name)?.Trim();

    /// <summary>
    /// Out-of-range numbers are clamped, not replaced: -5 gives 0 and 9000 gives 600, but the
    /// string "3" gives the fallback.
    /// </summary>
    static float Seconds(JsonElement e, string name, float fallback)
        => JsonText.TryGetProperty(e, name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) ? (float)Math.Clamp(d, 0, 600) : fallback;

    /// <summary>
    /// Returns null so that ReadProduct can log and leave in one statement.
    /// </summary>
    static StoreProduct? Skip(string what)
    {
        Log.Warning("[Store] products file: left out " + what);
        return null;
    }
}
