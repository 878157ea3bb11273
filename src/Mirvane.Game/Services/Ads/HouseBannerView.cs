/*
 * Loads one creative through the network in a coroutine and puts it on the network's screen as a
 * strip. LoadAd starts the load, which ends by setting Status and raising Loaded or LoadFailed.
 * Show and Hide act on the strip while one is alive; without one they only record the wish in
 * hidden, which a successful load reads at its end. Destroy is final, and later LoadAd calls do
 * nothing.
 */
using System.Collections;
using Mirvane.Engine;

namespace Mirvane.Game.Services.Ads;

/// <summary>A house banner: loads one creative of its unit and shows itself at the bottom of the screen once loaded.</summary>
internal sealed class HouseBannerView : IBannerView
{
    readonly HouseAdNetwork network;
    readonly string unitId;
    BannerStripView? strip;
    Coroutine? loading;
    /// <summary>
    /// A new load does not reset hidden, so Hide called before the strip exists still applies to
    /// it.
    /// </summary>
    bool hidden, destroyed;

    public HouseBannerView(HouseAdNetwork network, string unitId)
    {
        this.network = network;
        this.unitId = unitId;
    }

    public event Action? Loaded;
    public event Action<AdError>? LoadFailed;
    public event Action? Clicked;

    public BannerStatus Status { get; private set; } = BannerStatus.LOADING;
    public HouseCreative? Creative { get; private set; }
    public AdError? Error { get; private set; }
    /// <summary>The strip on screen, while the banner shows.</summary>
    public BannerStripView? Strip => strip.IsAlive() && strip!.GameObject.ActiveSelf ? strip : null;

    public void LoadAd(AdRequest request)
    {
        if (destroyed) return;
        // One load runs at a time. A strip from an earlier load stays up until the new creative
        // has arrived.
        loading?.Stop();
        Status = BannerStatus.LOADING;
        loading = network.StartCoroutine(Load());
    }

    IEnumerator Load()
    {
        HouseCreative? creative = null;
        Texture2D? picture = null;
        AdError? error = null;
        yield return network.LoadCreative(AdFormat.Banner, unitId, (_, c, p, _, e) => { creative = c; picture = p; error = e; });
        if (destroyed) yield break;
        if (error != null || creative == null || picture == null)
        {
            Status = BannerStatus.FAILED;
            // A result with no error but no creative or picture also counts as a failure, so Error
            // is set whenever LoadFailed runs.
            Error = error ?? AdError.NothingToShow();
            Log.Warning($"[HouseAds] banner load failed: {Error}");
            Raise(() => LoadFailed?.Invoke(Error));
            yield break;
        }
        RemoveStrip();
        Creative = creative;
        strip = network.Screen.ShowBanner(creative, picture, OnClicked);
        // A banner hidden before its load ended stays at LOADED until Show or Hide is called
        // again.
        Status = BannerStatus.LOADED;
        Raise(() => Loaded?.Invoke());
        // A banner shows itself once loaded, unless it was hidden meanwhile.
        if (hidden) strip.SetVisible(false);
        else Status = BannerStatus.SHOWED;
    }

    void OnClicked()
    {
        Log.Info($"[HouseAds] banner '{Creative?.Title}' clicked");
        Raise(() => Clicked?.Invoke());
        if (Creative != null) HouseAdNetwork.OpenClickThrough(Creative);
    }

    public void Show()
    {
        hidden = false;
        if (!strip.IsAlive()) return;
        strip!.SetVisible(true);
        Status = BannerStatus.SHOWED;
    }

    public void Hide()
    {
        hidden = true;
        if (!strip.IsAlive()) return;
        strip!.SetVisible(false);
        Status = BannerStatus.HIDE;
    }

    public void Destroy()
    {
        destroyed = true;
        loading?.Stop();
        RemoveStrip();
    }

    void RemoveStrip()
    {
        if (strip.IsAlive()) GameObject.Destroy(strip!.GameObject);
        strip = null;
    }

    /// <summary>
    /// Logs a subscriber's exception here, so it cannot break off the load or keep a click from
    /// opening its page.
    /// </summary>
    static void Raise(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"[HouseAds] banner handler threw: {e}"); }
    }
}
