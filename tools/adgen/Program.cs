/*
 * Renders each catalog ad to a picture and a promotion page in parallel, then writes one JSON
 * manifest that points to both by the same relative paths. The parallel body writes only to paths
 * taken from its own ad, so no two ads may share an image or promotion path. Manifest() groups the
 * ads into units, and FindContent() chooses the output folder when no argument is given.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mirvane.AdGen;

// Writes the house ads of the content server: content/ads/manifest.json, the pictures of each
// unit and a promotion page per creative (the click-through of an ad served over http).
// Usage: dotnet run --project tools/adgen [-- <content folder>] (default: content/)
var content = args.Length > 0 ? args[0] : FindContent();
var ads = Path.Combine(content, "ads");
Parallel.ForEach(Catalog.All, ad =>
{
    var picture = ad.Format == "banner" ? Posters.Banner(ad) : Posters.FullScreen(ad);
    picture.Save(Path.Combine(ads, ad.ImagePath));
    var page = Path.Combine(ads, ad.PromoPath);
    Directory.CreateDirectory(Path.GetDirectoryName(page)!);
    File.WriteAllText(page, Catalog.PromoPage(ad), new UTF8Encoding(false));
});
File.WriteAllText(Path.Combine(ads, "manifest.json"), Manifest(), new UTF8Encoding(false));
Console.WriteLine($"adgen: wrote {Catalog.All.Count} creatives in {Catalog.Units.Length} units to {ads}");

static string Manifest()
{
    var units = new JsonArray();
    foreach (var (id, format, closeAfter) in Catalog.Units)
    {
        var creatives = new JsonArray();
        // Format is the only link between units and ads: units of equal format would list the same
        // creatives, and an ad whose format no unit has gets its files but no manifest entry.
        foreach (var ad in Catalog.All.Where(a => a.Format == format))
        {
            var c = new JsonObject { ["title"] = ad.Title, ["subtitle"] = ad.Subtitle, ["image"] = ad.ImagePath };
            if (format == "rewarded") c["duration"] = ad.Duration;
            c["click"] = ad.PromoPath;
            if (ad.Song != null) c["song"] = ad.Song;
            creatives.Add(c);
        }
        var unit = new JsonObject { ["id"] = id, ["format"] = format };
        if (format == "interstitial") unit["closeAfter"] = closeAfter;
        unit["creatives"] = creatives;
        units.Add(unit);
    }
    var root = new JsonObject
    {
        ["test"] = "",
        ["slowLoadSeconds"] = 5,
        ["consent"] = new JsonObject { ["required"] = true },
        ["units"] = units,
    };
    var options = new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    // The indented writer uses the platform's line ends, so they are normalised to give the same
    // file on each system.
    return root.ToJsonString(options).Replace("\r\n", "\n") + "\n";
}

static string FindContent()
{
    // Climbs to the nearest folder holding the solution file; above the root Parent is null and
    // the fallback below applies.
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Mirvane.slnx")))
            return Path.Combine(dir.FullName, "content");
    return Path.Combine(Environment.CurrentDirectory, "content");
}
