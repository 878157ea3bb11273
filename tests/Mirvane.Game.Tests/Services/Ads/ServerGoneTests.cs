/*
 * Runs the game's ads against a loopback FaultServer that is shut down, left hanging, or made to
 * return a wrong page, a damaged picture or an oversized one. Each test creates the server, builds
 * an AdsWorld on its address, lets Serve map the good replies, then breaks something and waits for
 * the logged reason. UntilReal waits for results that come over http, while Seconds and Frames
 * move the game on for timed behaviour. A load fetches the manifest before the picture, so a test
 * of a bad picture needs a good manifest in place.
 */
using Xunit;
using Mirvane.Engine;
using Mirvane.Game.Services.Ads;
using Mirvane.Tests;

namespace Mirvane.Game.Tests.Services.Ads;

/// <summary>House ads over http from a loopback server that goes away or stops answering: every request ends in its failure path, and the game goes on.</summary>
public sealed class ServerGoneTests
{
    /// <summary>
    /// Takes its replies from the files in the world's folder, so they must exist by the time it is
    /// called. Mapping a path again replaces its reply, so a second call restores whatever a test
    /// has broken. It returns the server so that a caller can chain one more Map over the good
    /// replies.
    /// </summary>
    static FaultServer Serve(AdsWorld w, FaultServer? server = null)
    {
        server ??= new FaultServer();
        server.Map("/ads/manifest.json", FaultReply.Json(File.ReadAllText(Path.Combine(w.Folder, "manifest.json"))));
        server.Map("/ads/a.png", FaultReply.Bytes(File.ReadAllBytes(Path.Combine(w.Folder, "a.png")), "image/png"));
        server.Map("/ads/b.png", FaultReply.Bytes(File.ReadAllBytes(Path.Combine(w.Folder, "b.png")), "image/png"));
        return server;
    }

    [Fact]
    public void With_the_server_gone_mid_run_every_format_ends_in_its_failure_path()
    {
        var server = new FaultServer();
        // The server comes first because its address goes into the world's constructor. The hook
        // is handed the world as a parameter, since w is not assigned until that constructor has
        // returned.
        using var w = new AdsWorld(manifestUrl: server.Url("ads/manifest.json"), beforeStart: me => Serve(me, server));
        w.Screens.Open<LevelUiStandIn>();
        w.UntilReal(() => w.ConsentForm != null, "the consent form appears");
        w.Tap(w.ConsentForm!.AcceptButton);
        w.UntilReal(() => w.Ads.HasRewarded && w.Ads.HasInterstitial && w.Ads.Banner?.Status == BannerStatus.SHOWED, "everything loads over http");
        // Repeated requests show that the manifest is not fetched once and kept, which is why
        // later loads depend on a living server.
        Assert.True(server.Hits("/ads/manifest.json") >= 4);

        // Shut down only after all three formats have loaded, so the steps below can tell an ad
        // already in memory from a reload.
        server.Dispose();

        // The video loaded before still plays and pays; its reload fails.
        w.AskVideo(RewardPurpose.X2DIAMOND);
        w.WatchToTheEnd();
        Assert.Equal(new[] { "level.X2DiamondFinish" }, w.Screens.Calls);
        w.UntilReal(() => w.Logged("[Ads] Rewarded load failed: Ad server unreachable: Cannot connect to destination host"), "the reload fails");

        // The next request waits its three seconds and tells the player.
        w.Ads.ShowRewardAds(RewardPurpose.X2DIAMOND);
        w.Seconds(3.1);
        // A single message in the list also proves that the first video, which played to its end,
        // raised none.
        Assert.Equal(new[] { AdsWorld.Unavailable }, w.Messages);
        // Still the one call from the first video: the request that failed paid nothing.
        Assert.Equal(new[] { "level.X2DiamondFinish" }, w.Screens.Calls);

        // The interstitial loaded before shows; after it, nothing more can load.
        w.Ads.ShowInterstitial();
        w.Frames(1);
        Assert.NotNull(w.Interstitial);
        w.Seconds(3.5);
        w.Tap(w.CloseButton);
        w.UntilReal(() => w.Logged("[Ads] Interstitial load failed: Ad server unreachable"), "the interstitial reload fails");
        Assert.Contains("VideoNoneSkipable_LoadFailed", w.EventNames);
        w.Ads.ShowInterstitial();
        Assert.True(w.Logged("[Ads] Interstitial belum siap; preloading…"));

        // A banner reload (the preload after an interstitial closes loads none; a load does) fails.
        w.Ads.LoadBanner();
        w.UntilReal(() => w.Ads.Banner?.Status == BannerStatus.FAILED, "the banner reload fails");
        // The banner object outlives the failure with its FAILED status, but it holds no strip to
        // draw.
        Assert.Null(((HouseBannerView)w.Ads.Banner!).Strip);
        // After an interstitial and a row of failed loads, nothing may still be holding game time.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_server_that_stops_answering_still_gets_the_player_an_answer_in_three_seconds()
    {
        var server = new FaultServer();
        using var w = new AdsWorld(manifestUrl: server.Url("ads/manifest.json"), consentGiven: true, beforeStart: me => Serve(me, server));
        w.UntilReal(() => w.Ads.HasRewarded, "the first video loads");
        // Lowered only after the first video is in, so that load ran under the usual limit. At 1.5
        // seconds the request gives up well before the 30-second reply, and the log names a
        // timeout rather than a refused connection.
        w.Network.requestTimeout = 1.5f;
        server.Map("/ads/manifest.json", FaultReply.Json("{}").After(TimeSpan.FromSeconds(30)));
        w.AskVideo(RewardPurpose.GETDIAMOND);
        w.WatchToTheEnd();

        w.Ads.ShowRewardAds(RewardPurpose.GETDIAMOND);
        w.Seconds(3.1);
        Assert.Equal(new[] { AdsWorld.Unavailable }, w.Messages);
        w.UntilReal(() => w.Logged("[Ads] Rewarded load failed: Ad server unreachable: Request timeout"), "the hanging load times out");
        server.Dispose();
    }

    [Fact]
    public void A_broken_manifest_or_picture_fails_the_load_with_its_reason()
    {
        var server = new FaultServer();
        // The extra Map has to follow Serve, or the good manifest would replace the HTML page.
        using var w = new AdsWorld(manifestUrl: server.Url("ads/manifest.json"), consentGiven: true,
            beforeStart: me => Serve(me, server).Map("/ads/manifest.json", FaultReply.Html()));
        w.UntilReal(() => w.Logged("[Ads] Rewarded load failed: Ad manifest unreadable: not JSON"), "the captive-portal page is refused");

        // Restores the manifest so that the next load gets as far as the picture.
        Serve(w, server);
        // The download itself succeeds, but seven bytes cannot hold a picture, so the failure is
        // reported as damage and not as an unreachable file.
        server.Map("/ads/a.png", FaultReply.Bytes(new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 }, "image/png"));
        w.Ads.LoadRewarded();
        w.UntilReal(() => w.Logged("[Ads] Rewarded load failed: Creative 'Video Song' has a damaged picture"), "the damaged picture is refused");
        server.Map("/ads/a.png", FaultReply.Status(404, "Not Found"));
        w.Ads.LoadRewarded();
        w.UntilReal(() => w.Logged("[Ads] Rewarded load failed: Creative 'Video Song' unreachable: HTTP/1.1 404 Not Found"), "the missing picture is refused");
        Assert.False(w.Ads.HasRewarded);
        server.Dispose();
    }

    // Before: a 16384×16384 picture of under a megabyte took the game past 2 GB, decoded on the main thread.
    [Fact]
    public void A_picture_bomb_is_refused_by_its_size_with_one_line_and_the_next_good_picture_loads()
    {
        var server = new FaultServer();
        using var w = new AdsWorld(manifestUrl: server.Url("ads/manifest.json"), consentGiven: true,
            beforeStart: me => Serve(me, server).Map("/ads/a.png", FaultReply.Bytes(PictureBombs.Png(16384, 16384), "image/png")));
        // Each side is four times the limit, 16384 against 4096. The text gives both sizes, so the
        // log line alone explains the refusal.
        const string refusal = "refused: 16384×16384 pixels is over the limit of 4096×4096 for an ad picture";
        w.UntilReal(() => w.Logged("[Ads] Rewarded load failed: Creative 'Video Song' has a damaged picture"), "the bomb is refused");
        // One refusal line per failed load (the interstitial shows the same picture), and no decode behind it.
        w.UntilReal(() => w.CountLogged(refusal) == w.CountLogged("has a damaged picture"), "a refusal line for each failed load");
        Assert.True(w.CountLogged(refusal) >= 1);
        Assert.False(w.Ads.HasRewarded);

        // Puts the good a.png back, showing that an earlier refusal does not block the same
        // address later.
        Serve(w, server);
        w.Ads.LoadRewarded();
        w.UntilReal(() => w.Ads.HasRewarded, "a good picture loads");
        server.Dispose();
    }
}
