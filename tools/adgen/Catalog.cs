/*
 * Holds the fixed table of house ads and builds the small HTML page behind each one. A creative's
 * format and slug give its image path and its slug gives its page path, both relative to one
 * common output root. Posters reads the theme, variant, accent and seed of the same record to
 * paint the picture, so a row here decides both the look and the text of an ad.
 */
using System.Net;

namespace Mirvane.AdGen;

/// <summary>One house ad: what it shows (a song of the catalogue or a theme), in which picture, and its texts.</summary>
sealed record Creative(string Slug, string Format, string Title, string Subtitle, int Theme, int Variant, string Accent, int Seed,
    string? Song = null, float Duration = 10f)
{
    /// <summary>
    /// The song file decides the kind of ad: without one, the full-screen poster shows a record
    /// instead of bars and the page speaks of a level theme.
    /// </summary>
    public bool IsTheme => Song == null;
    public string ImagePath => $"{Format}/{Slug}.png";
    public string PromoPath => $"promo/{Slug}.html";
}

/// <summary>The creatives of the three units: songs of the catalogue and the themes they play in.</summary>
static class Catalog
{
    /// <summary>
    /// The format strings match those in the creatives below, where they also name the image
    /// folder.
    /// </summary>
    public static readonly (string Id, string Format, float CloseAfter)[] Units =
    {
        ("house-banner", "banner", 0f),
        ("house-interstitial", "interstitial", 3f),
        ("house-rewarded", "rewarded", 0f),
    };

    /// <summary>
    /// Theme and variant together select a background by name, so 4 and 1 ask for "theme4_bg1"; a
    /// pair with no such background throws when the poster is painted. Slugs must stay unique
    /// within a format for the images, and across the table for the pages.
    /// </summary>
    public static readonly IReadOnlyList<Creative> All = new Creative[]
    {
        new("neon-tidewater", "rewarded", "Neon Tidewater", "Winter Forest · 98 BPM", 4, 1, "#7c6cff", 11, "Neon Tidewater.mp3"),
        new("carousel-of-paper-moths", "rewarded", "Carousel of Paper Moths", "Sunset Hills · 144 BPM", 1, 0, "#ffb65c", 12, "Carousel of Paper Moths.mp3"),
        new("quartz-pavilion", "rewarded", "Quartz Pavilion", "Aurora · 124 BPM", 6, 0, "#2cffa0", 13, "Quartz Pavilion.mp3"),
        new("skyline-cartographer", "rewarded", "Skyline Cartographer", "Synthwave · 136 BPM · new", 7, 1, "#38e8ff", 14, "Skyline Cartographer.mp3"),

        new("theme-synthwave", "interstitial", "Synthwave", "Ride the neon grid to the sunset", 7, 0, "#ff2e97", 21),
        new("theme-deep-ocean", "interstitial", "Deep Ocean", "Hop between glowing reefs", 2, 0, "#ffd166", 22),
        new("theme-sakura-valley", "interstitial", "Sakura Valley", "Run through falling petals", 5, 0, "#ff6f91", 23),

        new("tangerine-ledger-swing", "banner", "Tangerine Ledger Swing", "190 BPM · can you keep up?", 5, 1, "#ffb37a", 31, "Tangerine Ledger Swing.mp3"),
        new("coral-street-lanterns", "banner", "Coral Street Lanterns", "A slow groove in Starfield", 3, 0, "#7dd3fc", 32, "Coral Street Lanterns.mp3"),
        new("pixel-orchard-parade", "banner", "Pixel Orchard Parade", "150 BPM under the sea", 2, 2, "#7cffcb", 33, "Pixel Orchard Parade.mp3"),
    };

    /// <summary>The page a click on the ad opens (when the content is served over http).</summary>
    public static string PromoPage(Creative ad)
    {
        // Both texts are encoded because they land in markup, the title also inside the quoted alt
        // attribute.
        string title = WebUtility.HtmlEncode(ad.Title), sub = WebUtility.HtmlEncode(ad.Subtitle);
        string what = ad.IsTheme ? "a level theme of Mirvane" : "a song of Mirvane";
        // With two dollar signs only double braces insert values, so the single braces of the CSS
        // stay literal. The image link starts with "../" because the page lies one folder down, in
        // promo.
        return $$"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{title}} · Mirvane</title>
            <style>
              body { margin: 0; font-family: sans-serif; background: #0a0620; color: #f4f1ff; text-align: center; }
              img { max-width: 100%; max-height: 70vh; border-radius: 18px; margin-top: 24px; }
              h1 { margin: 18px 0 4px; } p { color: #b9b0d9; }
            </style>
            </head>
            <body>
            <img src="../{{ad.ImagePath}}" alt="{{title}}">
            <h1>{{title}}</h1>
            <p>{{sub}}</p>
            <p>{{title}} is {{what}}. Open the game and find it in the song list.</p>
            </body>
            </html>

            """;
    }
}
