using System.Globalization;
using Curbside.Engine;
using Curbside.Game.Analytics;
using Curbside.Services.Ads;

namespace Curbside.Game.WaterfallAds;

/// <summary>
/// Banners and medium rectangles. The game only says whether it wants each (a banner during play, a
/// rectangle over a dialog); the manager keeps one network's view on screen and refreshes it on a timer in
/// game time: the house banner from the middle of each cycle, a bidder's at its end, then the waterfall is
/// walked again and its banner replaces them as soon as one loads.
/// </summary>
public sealed partial class Mng
{
    // ---------------- the banner walk ----------------

    /// <summary>Starts the banner walk from the top; an empty list is a walk given up at once.</summary>
    public void LoadBannerAd()
    {
        isBannerLoaded = StatusAds.none;
        if (bannerAdIds == null || bannerAdIds.Count == 0)
        {
            indexBannerCurr = -1;
            isBannerLoaded = StatusAds.failed;
            return;
        }
        indexBannerCurr = 0;
        LoadBannerEntry();
    }

    void LoadBannerEntry()
    {
        var e = bannerAdIds[indexBannerCurr];
        // Only Admob serves waterfall banners; an entry of another network ends the walk where it stands.
        if (e.network == Network.admob) admob.LoadBannerAd(e.id);
    }

    /// <summary>The Admob adapter failed to load the banner entry being walked: a bidder that pays as much ends the walk, else the next entry.</summary>
    public void LoadBannerFail()
    {
        int i = indexBannerCurr, n = bannerAdIds.Count;
        if (i < 0 || i >= n) return;
        if (i < n - 1)
        {
            var mb = mintegral.GetBannerAd();
            double revenue = bannerAdIds[i].revenue;
            if (mb != null && mb.ecpm >= revenue * 1000)
            {
                GiveUpBannerWalk();
                if (isShowBanner) ShowBannerNetwork(Network.mintegral);
                return;
            }
            if (max.isBannerLoaded && max.revenueBanner >= revenue)
            {
                GiveUpBannerWalk();
                if (isShowBanner) ShowBannerNetwork(Network.max);
                return;
            }
            indexBannerCurr = i + 1;
            LoadBannerEntry();
            return;
        }
        GiveUpBannerWalk();
        if (isShowBanner) ShowBannerNetwork(BannerFallback());
    }

    void GiveUpBannerWalk()
    {
        indexBannerCurr = -1;
        isBannerLoaded = StatusAds.failed;
    }

    /// <summary>When the waterfall has nothing: the better bidder, else MAX (it falls back to the Admob house banner) or the house banner.</summary>
    Network BannerFallback()
    {
        var mb = mintegral.GetBannerAd();
        if (mb != null) return max.isBannerLoaded && max.revenueBanner * 1000 > mb.ecpm ? Network.max : Network.mintegral;
        return max.isBannerLoaded || (CrossAd.Mng.ins?.isInstallAll ?? false) ? Network.max : Network.cross;
    }

    // ---------------- showing the banner ----------------

    public void ShowBanner()
    {
        if (!adsOn) return;
        isShowBanner = true;
        var mb = mintegral.GetBannerAd();
        int i = indexBannerCurr, n = bannerAdIds.Count;
        if (i >= 1 && i <= n - 1)
        {
            double floor = Floor(bannerAdIds, i);
            if ((mb != null && mb.ecpm > floor * 1000) || (max.isBannerLoaded && max.revenueBanner > floor))
            {
                var pick = !max.isBannerLoaded ? Network.mintegral
                    : mb != null && mb.ecpm > max.revenueBanner * 1000 ? Network.mintegral
                    : Network.max;
                ShowBannerNetwork(pick);
                return;
            }
        }
        if (i >= 0 && i <= n - 1 && isBannerLoaded == StatusAds.loaded)
        {
            ShowBannerNetwork(bannerAdIds[i].network);
            return;
        }
        ShowBannerNetwork(BannerFallback());
    }

    public void HideBanner()
    {
        isShowBanner = false;
        admob.HideBanner();
        max.HideBanner();
        mintegral.HideBanner();
        CrossAd.Mng.ins?.HideBanner();
        AdsLine("hide_banner", null, timeRefreshBannerCurrent);
    }

    /// <summary>Puts the named network's banner up and takes the three others down.</summary>
    public void ShowBannerNetwork(Network network)
    {
        // Wished for, not shown: the consent step's end puts it up.
        if (waitingForConsent) return;
        GameEvents.Server(AdText.Join("ShowBannerAd: ", network));
        AdsLine("show_banner", AdText.Name(network), timeRefreshBannerCurrent);
        try
        {
            switch (network)
            {
                case Network.admob:
                    admob.ShowBanner();
                    mintegral.HideBanner();
                    max.HideBanner();
                    CrossAd.Mng.ins?.HideBanner();
                    break;
                case Network.mintegral:
                    admob.HideBanner();
                    mintegral.ShowBanner();
                    max.HideBanner();
                    CrossAd.Mng.ins?.HideBanner();
                    break;
                case Network.max:
                    admob.HideBanner();
                    mintegral.HideBanner();
                    max.ShowBanner();
                    CrossAd.Mng.ins?.HideBanner();
                    break;
                case Network.cross:
                    admob.HideBanner();
                    mintegral.HideBanner();
                    max.HideBanner();
                    CrossAd.Mng.ins?.ShowBanner();
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Info($"Banner: switching to {network} failed ({e.Message}); MAX's banner instead.");
            GameEvents.Server("ShowBannerAd: max");
            // The fallback itself must not take the frame down with it.
            try { max?.ShowBanner(); }
            catch (Exception again) { Log.Error("Banner: MAX's banner failed too: " + again.Message); }
        }
    }

    // ---------------- the medium-rectangle walk ----------------

    /// <summary>Starts the rectangle walk; with no units it asks MAX, and only while a rectangle is wanted.</summary>
    public void LoadMrecAd()
    {
        isMrecLoaded = StatusAds.none;
        if (mrecAdIds == null || mrecAdIds.Count == 0)
        {
            indexMrecCurr = -1;
            // A rectangle shown here would stand over the board when nothing asked for one.
            if (isShowMrec) max.ShowMRec();
            return;
        }
        indexMrecCurr = 0;
        LoadMrecEntry();
    }

    void LoadMrecEntry()
    {
        var e = mrecAdIds[indexMrecCurr];
        if (e.network == Network.admob) admob.LoadMrecAd(e.id);
    }

    public void LoadMrecFail()
    {
        int i = indexMrecCurr, n = mrecAdIds.Count;
        if (i < 0 || i >= n) return;
        if (i < n - 1)
        {
            indexMrecCurr = i + 1;
            LoadMrecEntry();
            return;
        }
        isMrecLoaded = StatusAds.failed;
        indexMrecCurr = -1;
        if (isShowMrec) ShowMrecFallback();
    }

    void ShowMrecFallback()
    {
        Log.Info("MRec Max loaded: " + (max.isMrecLoaded ? "True" : "False"));
        ShowMrecNetwork(max.isMrecLoaded ? Network.max : Network.cross);
    }

    public void ShowMRec()
    {
        if (!adsOn) return;
        isShowMrec = true;
        int i = indexMrecCurr, n = mrecAdIds.Count;
        if (i >= 1 && i <= n - 1 && max.isMrecLoaded && Floor(mrecAdIds, i) < max.revenueMrec)
        {
            ShowMrecNetwork(Network.max);
            return;
        }
        if (i >= 0 && i <= n - 1 && isMrecLoaded == StatusAds.loaded)
        {
            ShowMrecNetwork(mrecAdIds[i].network);
            return;
        }
        ShowMrecFallback();
    }

    public void HideMRec()
    {
        isShowMrec = false;
        admob.HideMrec();
        max.HideMRec();
        CrossAd.Mng.ins?.HideMrec();
        AdsLine("hide_mrec", null, timeRefreshMrecCurrent);
    }

    public void ShowMrecNetwork(Network network)
    {
        // Wished for, not shown: the consent step's end puts it up.
        if (waitingForConsent) return;
        GameEvents.Server(AdText.Join("ShowMRECAd: ", network));
        AdsLine("show_mrec", AdText.Name(network), timeRefreshMrecCurrent);
        try
        {
            switch (network)
            {
                case Network.admob:
                    admob.ShowMrec();
                    max.HideMRec();
                    CrossAd.Mng.ins?.HideMrec();
                    break;
                case Network.max:
                    admob.HideMrec();
                    max.ShowMRec();
                    CrossAd.Mng.ins?.HideMrec();
                    break;
                case Network.cross:
                    admob.HideMrec();
                    max.HideMRec();
                    CrossAd.Mng.ins?.ShowMrec();
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Info($"MRec: switching to {network} failed ({e.Message}); MAX's instead.");
            try { max?.ShowMRec(); }
            catch (Exception again) { Log.Error("MRec: MAX's rectangle failed too: " + again.Message); }
            GameEvents.Server("ShowMRECAd: max");
        }
    }

    // ---------------- the refresh cycles ----------------

    // The house view has been asked for in this cycle: a view that does not come up is not asked again every frame.
    bool crossBannerAsked, crossMrecAsked;

    protected override void Update()
    {
        if (!adsOn) return;
        if (isShowBanner && timeRefreshBannerCurrent < timeRefreshBannerTarget) RefreshBanner();
        if (isShowMrec && timeRefreshMrecCurrent < timeRefreshMrecTarget) RefreshMrec();
    }

    void RefreshBanner()
    {
        timeRefreshBannerCurrent += Time.deltaTime;
        if (timeRefreshBannerCurrent >= timeRefreshBannerTarget)
        {
            AdsLine("banner_cycle_end", null, timeRefreshBannerCurrent);
            timeRefreshBannerCurrent = 0;
            crossBannerAsked = false;
            var mb = mintegral.GetBannerAd();
            if (mb != null && (!max.isBannerLoaded || mb.ecpm > max.revenueBanner * 1000)) ShowBannerNetwork(Network.mintegral);
            else ShowBannerNetwork(Network.max);
            if (bannerAdIds != null) LoadBannerAd();
            return;
        }
        if (!crossBannerAsked && timeRefreshBannerCurrent >= timeRefreshBannerTarget / 2 && CrossAd.Mng.ins is { isInstallAll: false }
            && crossBannerView() is { } view && !view.gameObject.activeInHierarchy)
        {
            crossBannerAsked = true;
            AdsLine("banner_cycle_middle", null, timeRefreshBannerCurrent);
            try { ShowBannerNetwork(Network.cross); }
            catch (Exception e) { Log.Info("Banner: the house banner failed: " + e.Message); }
        }
    }

    void RefreshMrec()
    {
        timeRefreshMrecCurrent += Time.deltaTime;
        if (timeRefreshMrecCurrent >= timeRefreshMrecTarget)
        {
            AdsLine("mrec_cycle_end", null, timeRefreshMrecCurrent);
            timeRefreshMrecCurrent = 0;
            crossMrecAsked = false;
            ShowMrecNetwork(Network.max);
            if (mrecAdIds != null) LoadMrecAd();
            return;
        }
        if (!crossMrecAsked && timeRefreshMrecCurrent >= timeRefreshMrecTarget / 2 && CrossAd.Mng.ins is { isInstallAll: false }
            && crossMrecView() is { } view && !view.gameObject.activeInHierarchy)
        {
            crossMrecAsked = true;
            AdsLine("mrec_cycle_middle", null, timeRefreshMrecCurrent);
            try { ShowMrecNetwork(Network.cross); }
            catch (Exception e) { Log.Info("MRec: the house rectangle failed: " + e.Message); }
        }
    }

    // ---------------- the house views ----------------

    /// <summary>The cross-promotion's current banner and rectangle views; tests put their own views here.</summary>
    public Func<Component?> crossBannerView = () => Live(CrossAd.Mng.ins?.bannerCur);
    public Func<Component?> crossMrecView = () => Live(CrossAd.Mng.ins?.mrecCur);

    static Component? Live(Component? view) => view != null && !view.isDestroyed ? view : null;

    /// <summary>The placement's choices go to ads.jsonl beside the networks' own lines, so a cycle can be read there.</summary>
    void AdsLine(string what, string? network, float cycleSeconds)
    {
        if (!isEnabledByBuild) return;
        string cycle = "cycle " + cycleSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s";
        AdSimulators.current.log.Write("waterfall", what, detail: network != null ? network + ", " + cycle : cycle);
    }
}
