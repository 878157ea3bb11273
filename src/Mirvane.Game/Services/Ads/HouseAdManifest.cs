using System.Globalization;
using System.Text.Json;
using Mirvane.Engine;

namespace Mirvane.Game.Services.Ads;

/// <summary>The three ad formats a unit serves.</summary>
internal enum AdFormat { Banner, Interstitial, Rewarded }

/// <summary>One creative of a unit: a picture of one of the game's songs or themes, its texts, where a click goes and the song it shows.</summary>
internal sealed record HouseCreative(string Title, string Subtitle, string ImageUrl, float Duration, string? ClickUrl, string? Song = null);

/// <summary>An ad unit: an id, its format, how soon an interstitial may be closed, and its creatives in turn.</summary>
internal sealed record HouseAdUnit(string Id, AdFormat Format, float CloseAfter, IReadOnlyList<HouseCreative> Creatives);

/// <summary>
/// The house-ad manifest ("ads/manifest.json" on the content server): the ad units by format,
/// the consent rule, and a test mode that makes the source show one of its faults. Picture and
/// click addresses are relative to the manifest's folder (or absolute http(s) for clicks).
/// </summary>
internal sealed class HouseAdManifest
{
    public const float DefaultDuration = 10f, DefaultCloseAfter = 3f, DefaultSlowLoadSeconds = 5f;

    public IReadOnlyList<HouseAdUnit> Units { get; private init; } = Array.Empty<HouseAdUnit>();
    public AdTestMode TestMode { get; private init; }
    /// <summary>Seconds a slow load holds its result back (longer than the rewarded retry's 3 s).</summary>
    public float SlowLoadSeconds { get; private init; } = DefaultSlowLoadSeconds;
    /// <summary>The consent form is shown on the first start.</summary>
    public bool ConsentRequired { get; private init; } = true;

    public HouseAdUnit? Find(string unitId)
    {
        foreach (var u in Units)
            if (u.Id == unitId) return u;
        return null;
    }

    /// <summary>
    /// Reads a manifest served at <paramref name="manifestUrl"/>. Null (with the reason) when the text
    /// is not a JSON object; single bad units or creatives are left out with a warning.
    /// </summary>
    public static HouseAdManifest? Parse(string json, string manifestUrl, out string? problem)
    {
        problem = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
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
            string folder = FolderOf(manifestUrl);
            var units = new List<HouseAdUnit>();
            if (JsonText.TryGetProperty(root, "units", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var u in list.EnumerateArray())
                    if (ReadUnit(u, folder) is { } unit) units.Add(unit);
            bool consentRequired = true;
            if (JsonText.TryGetProperty(root, "consent", out var consent) && consent.ValueKind == JsonValueKind.Object
                && JsonText.TryGetProperty(consent, "required", out var req) && req.ValueKind is JsonValueKind.True or JsonValueKind.False)
                consentRequired = req.GetBoolean();
            return new HouseAdManifest
            {
                Units = units,
                TestMode = AdTestModes.Parse(Text(root, "test"), "manifest"),
                SlowLoadSeconds = Clamp(Number(root, "slowLoadSeconds"), 0f, 60f, DefaultSlowLoadSeconds),
                ConsentRequired = consentRequired,
            };
        }
    }

    static HouseAdUnit? ReadUnit(JsonElement u, string folder)
    {
        if (u.ValueKind != JsonValueKind.Object) return Skip("a unit that is not an object");
        string id = Text(u, "id") ?? "";
        if (id.Length == 0) return Skip("a unit without an id");
        AdFormat format;
        switch (Text(u, "format"))
        {
            case "banner": format = AdFormat.Banner; break;
            case "interstitial": format = AdFormat.Interstitial; break;
            case "rewarded": format = AdFormat.Rewarded; break;
            default: return Skip($"unit '{id}': unknown format '{Text(u, "format")}'");
        }
        var creatives = new List<HouseCreative>();
        if (JsonText.TryGetProperty(u, "creatives", out var list) && list.ValueKind == JsonValueKind.Array)
            foreach (var c in list.EnumerateArray())
                if (ReadCreative(c, id, folder) is { } creative) creatives.Add(creative);
        return new HouseAdUnit(id, format, Clamp(Number(u, "closeAfter"), 0f, 30f, DefaultCloseAfter), creatives);
    }

    static HouseCreative? ReadCreative(JsonElement c, string unitId, string folder)
    {
        if (c.ValueKind != JsonValueKind.Object) return SkipCreative(unitId, "not an object");
        string title = Text(c, "title") ?? "";
        if (title.Length == 0) return SkipCreative(unitId, "no title");
        string? image = RelativeUrl(folder, Text(c, "image"));
        if (image == null) return SkipCreative(unitId, $"'{title}' has no picture inside the ads folder ('{Text(c, "image")}')");
        string? click = ClickUrl(folder, Text(c, "click"), title);
        string? song = Text(c, "song");
        return new HouseCreative(title, Text(c, "subtitle") ?? "", image, Clamp(Number(c, "duration"), 1f, 120f, DefaultDuration), click,
            string.IsNullOrEmpty(song) ? null : song);
    }

    /// <summary>
    /// The address of <paramref name="path"/> under the folder: plain names joined by '/', none empty,
    /// "." or "..", no scheme, no backslash. Null for anything else (a path that tries to leave its folder).
    /// </summary>
    public static string? RelativeUrl(string folder, string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var parts = path.Split('/');
        foreach (var p in parts)
            if (p.Length == 0 || p == "." || p == ".." || p.Contains('\\') || p.Contains(':') || p.Any(char.IsControl)) return null;
        return folder + string.Join('/', parts.Select(Uri.EscapeDataString));
    }

    // A click goes to an http(s) address, given whole or relative to the manifest.
    static string? ClickUrl(string folder, string? click, string title)
    {
        if (string.IsNullOrWhiteSpace(click)) return null;
        if (Uri.TryCreate(click, UriKind.Absolute, out var abs) && !abs.IsFile && abs.Scheme.Length > 1)
        {
            if (abs.Scheme == Uri.UriSchemeHttp || abs.Scheme == Uri.UriSchemeHttps) return abs.AbsoluteUri;
            Log.Warning($"[HouseAds] creative '{title}': click address '{click}' is not http(s); it opens nothing");
            return null;
        }
        var rel = RelativeUrl(folder, click);
        if (rel == null) Log.Warning($"[HouseAds] creative '{title}': click address '{click}' leaves the ads folder; it opens nothing");
        return rel;
    }

    static string FolderOf(string url)
    {
        int slash = url.LastIndexOf('/');
        return slash >= 0 ? url[..(slash + 1)] : url + "/";
    }

    // A text that is not valid UTF-16 reads as missing: the creative or unit that needs it is left out.
    static string? Text(JsonElement e, string name) => JsonText.Property(e, name)?.Trim();

    static float? Number(JsonElement e, string name)
        => JsonText.TryGetProperty(e, name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) ? (float)d : null;

    static float Clamp(float? value, float min, float max, float fallback) => value is { } v ? Math.Clamp(v, min, max) : fallback;

    static HouseAdUnit? Skip(string what)
    {
        Log.Warning("[HouseAds] manifest: left out " + what);
        return null;
    }

    static HouseCreative? SkipCreative(string unitId, string why)
    {
        Log.Warning($"[HouseAds] manifest: unit '{unitId}' creative left out: {why}");
        return null;
    }

    public override string ToString()
        => string.Join(", ", Units.Select(u => u.Id + ":" + u.Format + "×" + u.Creatives.Count.ToString(CultureInfo.InvariantCulture)));
}
