using Mirvane.Engine;
using Mirvane.Game.Level.Autoplay;
using Mirvane.Game.Services.Ads;
using Mirvane.Game.Tests.Services.Ads;
using Xunit;

namespace Mirvane.Game.Tests.Screens.Level;

/// <summary>
/// A quarter of an hour of play as a new player plays it: runs of about 20 s, each declined
/// continue going to the result, Replay at once; the game's own ads manager serves the house
/// ads. Before, the result showed an interstitial after every run, the tutorial's and a bought
/// "no ads" player's included.
/// </summary>
public abstract class AdSessionWorld : IDisposable
{
    const double SessionSeconds = 15 * 60, RunSeconds = 20;
    readonly string folder = Path.Combine(Path.GetTempPath(), "mirvane-adsession-" + Guid.NewGuid().ToString("N"));

    protected AdSessionWorld()
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, color) in new[] { ("a.png", "#FF5C8A"), ("b.png", "#4CC9F0") })
        {
            var tex = new Texture2D(54, 96);
            for (int y = 0; y < tex.Height; y++)
                for (int x = 0; x < tex.Width; x++) tex.SetPixel(x, y, Color.FromHex(color));
            tex.Apply();
            Assert.True(tex.SavePng(Path.Combine(folder, name)));
        }
        File.WriteAllText(Path.Combine(folder, "manifest.json"), AdsWorld.Manifest(closeAfter: 3f, consentRequired: false));
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    protected void Session(bool noAds, bool tutorial)
    {
        // 30 frames a second: a quarter of an hour is many frames, and the ads' spacing is in seconds.
        var w = new OverlayWorld(fps: 30, seconds: 40f, noAds: noAds, tutorial: tutorial, houseAdsManifest: new Uri(Path.Combine(folder, "manifest.json")).AbsoluteUri,
            beforeLoad: g =>
            {
                // Past the tutorial's own ad threshold in every case, so only the rule under test can hold an ad back.
                Prefs.SetInt("TutorialAd", 1);
                g.Settings.isTutorial = tutorial;
            });
        var ads = (AdsManager)w.Game.Ads;
        double Now() => w.Host.World.Clock.UnscaledElapsed;
        Assert.True(w.Host.RunUntil(() => ads.HasInterstitial || noAds, 60 * 10), "no interstitial was loaded");
        var shownAt = new List<double>();
        int runs = 0;
        double start = Now();
        while (Now() - start < SessionSeconds)
        {
            double runStart = Now();
            var pilot = new AutoplayPilot();
            Assert.True(w.AutoplayUntil(() => Now() - runStart >= RunSeconds - 3, 60, pilot), "the pilot's run ended early");
            MissNow(w);
            w.WaitForRunEnd();
            if (w.Offer.IsShown) QuickClick(w, OverlayWorld.Find(w.Offer, "Cancel"));
            Assert.True(w.Host.RunUntil(() => w.Result.IsShown, 120));
            runs++;
            w.Host.RunSeconds(0.5);
            if (ads.Screen.CurrentAd is InterstitialAdView ad)
            {
                shownAt.Add(Now() - start);
                Assert.True(w.Host.RunUntil(() => ad.CanClose, 60 * 10));
                w.Key(Key.Escape);
                Assert.Null(ads.Screen.CurrentAd);
            }
            QuickClick(w, OverlayWorld.Find(w.Result, "Replay"));
            w.Host.Step(2);
        }
        Console.WriteLine(FormattableString.Invariant($"[AdSession] noAds={noAds} tutorial={tutorial}: {runs} runs in {Now() - start:0} s, {shownAt.Count} interstitials at {string.Join(", ", shownAt.Select(t => t.ToString("0")))} s"));
        Assert.InRange(runs, 30, 60);
        if (noAds || tutorial)
        {
            Assert.Empty(shownAt);
            return;
        }
        float spacing = w.Game.Tuning.AdsTime;
        Assert.NotEmpty(shownAt);
        Assert.True(shownAt[0] > spacing, $"the first came {shownAt[0]:0} s into the session");
        for (int i = 1; i < shownAt.Count; i++) Assert.True(shownAt[i] - shownAt[i - 1] > spacing, $"two came {shownAt[i] - shownAt[i - 1]:0} s apart");
        Assert.InRange(shownAt.Count, 1, (int)(SessionSeconds / spacing));
    }

    static void MissNow(OverlayWorld w)
    {
        w.Host.PointerDown(new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height * 0.7f));
        w.Host.Step(1);
        w.Host.PointerMove(new System.Numerics.Vector2(Screen.Width, Screen.Height * 0.7f));
        Assert.True(w.Host.RunUntil(() => w.Controller.State != Mirvane.Game.Level.RunState.LIVE, 600), "the ball did not miss");
        w.Host.PointerUp();
        w.Host.Step(1);
    }

    static void QuickClick(OverlayWorld w, GameObject button)
    {
        var r = button.GetComponent<RectTransform>()!.ScreenRect;
        w.Host.Click(new System.Numerics.Vector2(r.x + r.width / 2f, r.y + r.height / 2f));
        w.Host.Step(1);
    }
}

public sealed class AdSessionTests : AdSessionWorld
{
    [Fact]
    public void A_quarter_hour_of_twenty_second_runs_shows_at_most_the_interstitials_AdsTime_allows() => Session(noAds: false, tutorial: false);
}

/// <summary>The same quarter of an hour where no interstitial may come at all (its own class, so it runs beside the other).</summary>
public sealed class AdFreeSessionTests : AdSessionWorld
{
    [Theory]
    [InlineData(true, false)]    // "no ads" bought
    [InlineData(false, true)]    // the first start's tutorial
    public void A_quarter_hour_of_twenty_second_runs_shows_no_interstitial(bool noAds, bool tutorial) => Session(noAds, tutorial);
}
