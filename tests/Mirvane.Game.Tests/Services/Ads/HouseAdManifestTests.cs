/*
 * Feeds JSON texts to HouseAdManifest.Parse and checks which units and creatives survive, which
 * numbers are clamped and which addresses come out. The helper Unit wraps one creative in a
 * manifest, and the helper Parse reads a text and insists on a result. A bad part is expected to
 * cost no more than itself: a broken creative goes while its unit stays. One test reads the
 * bundled manifest from disk instead and checks that the files it names exist.
 */
using Xunit;
using Mirvane.Game.Services.Ads;

namespace Mirvane.Game.Tests.Services.Ads;

/// <summary>Reading the house-ad manifest: bad input is left out with a reason, nothing points outside the ads folder.</summary>
public sealed class HouseAdManifestTests
{
    const string At = "http://127.0.0.1:8000/ads/manifest.json";

    static HouseAdManifest Parse(string json)
    {
        // A refused text gives null with the reason in problem, which serves as the assertion
        // message so that a failing test prints why.
        var m = HouseAdManifest.Parse(json, At, out var problem);
        Assert.True(m != null, problem);
        return m!;
    }

    /// <summary>
    /// The id is fixed to u, which the tests look up. Whatever extra holds follows the format value
    /// directly, so it must bring its own leading comma.
    /// </summary>
    static string Unit(string creative, string format = "rewarded", string extra = "")
        => $$"""{ "units": [ { "id": "u", "format": "{{format}}" {{extra}}, "creatives": [ {{creative}} ] } ] }""";

    [Theory]
    [InlineData("<html>captive portal</html>", "not JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("", "not JSON")]
    public void Text_that_is_not_a_manifest_is_refused_with_the_reason(string json, string reason)
    {
        Assert.Null(HouseAdManifest.Parse(json, At, out var problem));
        Assert.StartsWith(reason, problem);
    }

    // Before: a text with an unpaired escaped surrogate threw InvalidOperationException out of the parser and killed the consent routine.
    [Theory]
    [InlineData("""{ "title": "x\udc00", "image": "a.png" }""")]
    [InlineData("""{ "title": "T", "image": "a\ud800.png" }""")]
    public void A_creative_text_that_is_not_valid_UTF16_leaves_that_creative_out(string broken)
    {
        // The kept one has a name that is not valid UTF-16 too: the lookups of the other names pass over it.
        var m = Parse(Unit(broken + """, { "\ud800x": 1, "title": "Kept", "image": "b.png", "subtitle": "\ud800" }"""));
        // Single proves that the broken creative is gone and that the one after it is still read.
        // An unreadable subtitle becomes empty text and does not cost the creative.
        var kept = Assert.Single(m.Find("u")!.Creatives);
        Assert.Equal("Kept", kept.Title);
        Assert.Equal("", kept.Subtitle);
    }

    [Fact]
    public void A_unit_id_or_test_mode_that_is_not_valid_UTF16_reads_as_missing()
    {
        // The first unit has an unreadable id and the second an unreadable format. The third is
        // kept even though it has no creatives list.
        var m = Parse("""{ "test": "\ud800", "units": [ { "id": "\ud800", "format": "banner" }, { "id": "b", "format": "banner\udfff" }, { "id": "ok", "format": "banner" } ] }""");
        Assert.Equal(AdTestMode.None, m.TestMode);
        Assert.Equal("ok", Assert.Single(m.Units).Id);
    }

    [Fact]
    public void The_shipped_manifest_has_every_format_and_each_picture_it_names()
    {
        var folder = Path.Combine(Mirvane.Engine.Services.ContentLocation.FindBundledFolder()!, "ads");
        // With a file address as the base, the resolved picture and click addresses can be turned
        // back into disk paths through LocalPath below.
        var url = new Uri(Path.Combine(folder, "manifest.json")).AbsoluteUri;
        var m = HouseAdManifest.Parse(File.ReadAllText(Path.Combine(folder, "manifest.json")), url, out var problem);
        Assert.True(m != null, problem);
        Assert.Equal(AdTestMode.None, m!.TestMode);
        Assert.True(m.ConsentRequired);
        foreach (var (id, format) in new[] { (HouseAdNetwork.BannerUnit, AdFormat.Banner), (HouseAdNetwork.InterstitialUnit, AdFormat.Interstitial), (HouseAdNetwork.RewardedUnit, AdFormat.Rewarded) })
        {
            var unit = m.Find(id);
            Assert.NotNull(unit);
            Assert.Equal(format, unit!.Format);
            Assert.NotEmpty(unit.Creatives);
            foreach (var c in unit.Creatives)
            {
                Assert.True(File.Exists(new Uri(c.ImageUrl).LocalPath), c.ImageUrl);
                Assert.True(File.Exists(new Uri(c.ClickUrl!).LocalPath), c.ClickUrl);
            }
        }
    }

    [Theory]
    [InlineData("../secret.png")]
    [InlineData("pictures/../../secret.png")]
    [InlineData("/etc/passwd")]
    [InlineData("http://elsewhere.example/a.png")]
    [InlineData("file:///etc/passwd")]
    [InlineData("a\\..\\b.png")]
    [InlineData("")]
    public void A_picture_outside_the_ads_folder_leaves_its_creative_out(string image)
    {
        // Backslashes are doubled so that JSON decodes them to the single ones of the case; a lone
        // one before a dot would make the whole text invalid.
        var m = Parse(Unit($$"""{ "title": "T", "image": "{{image.Replace("\\", "\\\\")}}" }"""));
        Assert.Empty(m.Find("u")!.Creatives);
    }

    [Fact]
    public void Picture_and_click_addresses_resolve_beside_the_manifest_and_are_escaped()
    {
        var m = Parse(Unit("""{ "title": "T", "image": "rewarded/Neon Tidewater.png", "click": "promo/a b.html" }"""));
        var c = m.Find("u")!.Creatives[0];
        Assert.Equal("http://127.0.0.1:8000/ads/rewarded/Neon%20Tidewater.png", c.ImageUrl);
        Assert.Equal("http://127.0.0.1:8000/ads/promo/a%20b.html", c.ClickUrl);
    }

    [Theory]
    [InlineData("https://mirvane.example/song", "https://mirvane.example/song")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///home/me/.ssh/id_rsa", null)]
    [InlineData("../../outside.html", null)]
    [InlineData("", null)]
    public void A_click_goes_to_http_or_nowhere(string click, string? expected)
    {
        var m = Parse(Unit($$"""{ "title": "T", "image": "a.png", "click": "{{click}}" }"""));
        // A refused click gives a null address but keeps the creative, since indexing the list
        // would throw if it had been dropped.
        Assert.Equal(expected, m.Find("u")!.Creatives[0].ClickUrl);
    }

    [Theory]
    [InlineData("", 10f)]
    [InlineData(", \"duration\": 0", 1f)]
    [InlineData(", \"duration\": 6.5", 6.5f)]
    [InlineData(", \"duration\": 9999", 120f)]
    [InlineData(", \"duration\": \"long\"", 10f)]
    public void Durations_are_held_to_one_second_to_two_minutes(string field, float expected)
    {
        // A number out of range moves to the nearer end, so 0 gives 1 and 9999 gives 120. A
        // missing field or a text gives 10.
        var m = Parse(Unit($$"""{ "title": "T", "image": "a.png" {{field}} }"""));
        Assert.Equal(expected, m.Find("u")!.Creatives[0].Duration);
    }

    [Fact]
    public void Units_without_an_id_or_with_an_unknown_format_are_left_out_and_the_rest_kept()
    {
        var m = Parse("""
            { "units": [
                { "format": "banner", "creatives": [] },
                { "id": "v", "format": "video", "creatives": [] },
                { "id": "i", "format": "interstitial", "closeAfter": -4, "creatives": [ { "image": "a.png" }, { "title": "ok", "image": "a.png" } ] },
                7
            ], "consent": { "required": false }, "test": "warp_drive", "slowLoadSeconds": 600 }
            """);
        // The unit without an id, the one with format video and the bare 7 drop out, leaving i.
        // Its creative without a title goes too, closeAfter rises from -4 to 0, and
        // slowLoadSeconds falls from 600 to 60.
        var unit = Assert.Single(m.Units);
        Assert.Equal("i", unit.Id);
        Assert.Equal(0f, unit.CloseAfter);
        Assert.Equal("ok", Assert.Single(unit.Creatives).Title);
        Assert.False(m.ConsentRequired);
        Assert.Equal(AdTestMode.None, m.TestMode);
        Assert.Equal(60f, m.SlowLoadSeconds);
    }

    /// <summary>
    /// Case does not matter, as LOAD_ERROR shows, and an empty name means None. These manifests
    /// have no units list and must still parse.
    /// </summary>
    [Theory]
    [InlineData("no_fill", "NoFill")]
    [InlineData("LOAD_ERROR", "LoadError")]
    [InlineData("slow_load", "SlowLoad")]
    [InlineData("show_failure", "ShowFailure")]
    [InlineData("skip", "Skip")]
    [InlineData("click", "Click")]
    [InlineData("", "None")]
    public void Test_modes_are_read_by_name(string name, string mode)
        => Assert.Equal(mode, Parse($$"""{ "test": "{{name}}" }""").TestMode.ToString());
}
