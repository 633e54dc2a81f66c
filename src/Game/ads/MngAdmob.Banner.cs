/*
 * Loads, shows, hides and destroys four inline views: a banner and a medium rectangle from the
 * manager's waterfall, and a low fallback of each. A load destroys the held view, hands it to the
 * slot for reuse, and the loaded handler fills the field again; until then showing or hiding does
 * nothing. Waterfall views report success or failure to the manager, which may have them shown at
 * once; low views are only logged and kept until a Show method is called.
 */
using Curbside.Engine;
using Curbside.Services.Ads;

namespace Curbside.Game.WaterfallAds;

public sealed partial class MngAdmob
{
    // The loads' handlers, made once: a banner or rectangle is loaded again with every refresh. They read the unit
    // from the field the load set, since only the newest request's answer is acted on.
    Action<SimAd>? bannerLoaded, bannerLowLoaded, mrecLoaded, mrecLowLoaded;
    Action<SimAdError>? bannerFailed, bannerLowFailed, mrecFailed, mrecLowFailed;
    /// <summary>
    /// The low unit asked for, copied at the load: the public idBannerLow or idMrecLow may change
    /// before the answer, and the log must still name the unit requested.
    /// </summary>
    string idBannerLowLoading = "", idMrecLowLoading = "";

    public void LoadBannerAd(string id)
    {
        // Set before the load, because both handlers take the unit's name from this field.
        idBannerCurrent = id;
        Log.Info("Load Banner Admob");
        // The last view, once destroyed, is the network's to load the next one into: a view is loaded every refresh.
        var last = bannerView;
        DestroyBanner();
        bannerSlot.Load(network, AdFormat.banner, id, nonPersonalized, bannerLoaded ??= BannerLoaded, bannerFailed ??= BannerFailed, last);
    }

    void BannerLoaded(SimAd ad)
    {
        Log.Info(AdText.Join(bannerLoadedLine, idBannerCurrent));
        bannerView = ad;
        // The edge is read at load time, so a change of posBanner reaches the banner with its next
        // load.
        ad.anchor = Anchor;
        ad.onPaid = bannerPaid;
        if (mng == null) return;
        mng.isBannerLoaded = StatusAds.loaded;
        // bannerView is already set here, which ShowBanner needs: a banner the manager wanted
        // before it loaded can appear now.
        if (mng.isShowBanner) mng.ShowBannerNetwork(Network.admob);
    }

    void BannerFailed(SimAdError error)
    {
        Log.Info(AdText.Join(bannerFailedLine, idBannerCurrent));
        mng?.LoadBannerFail();
    }

    public void LoadBannerLowAd()
    {
        Log.Info(AdText.Join(bannerLoadingLine, idBannerLow));
        var last = bannerLowView;
        // The view is read into last first, since this clears the field; on the very first load it
        // is null.
        DestroyBannerLow();
        idBannerLowLoading = idBannerLow;
        bannerLowSlot.Load(network, AdFormat.banner, idBannerLowLoading, nonPersonalized, bannerLowLoaded ??= BannerLowLoaded, bannerLowFailed ??= BannerLowFailed, last);
    }

    void BannerLowLoaded(SimAd ad)
    {
        Log.Info(AdText.Join(bannerLoadedLine, idBannerLowLoading));
        bannerLowView = ad;
        ad.anchor = Anchor;
        ad.onPaid = bannerPaid;
    }

    /// <summary>
    /// Only logged: the manager is not told, and bannerLowView stays null until a later
    /// LoadBannerLowAd succeeds.
    /// </summary>
    void BannerLowFailed(SimAdError error) => Log.Info(AdText.Join(bannerFailedLine, idBannerLowLoading));

    public void LoadMrecAd(string id)
    {
        idMrecCurrent = id;
        Log.Info("Load Mrec Admob");
        var last = mrecView;
        DestroyMrec();
        mrecSlot.Load(network, AdFormat.mrec, id, nonPersonalized, mrecLoaded ??= MrecLoaded, mrecFailed ??= MrecFailed, last);
    }

    void MrecLoaded(SimAd ad)
    {
        Log.Info(AdText.Join(mrecLoadedLine, idMrecCurrent));
        mrecView = ad;
        ad.anchor = Anchor;
        ad.onPaid = mrecPaid;
        if (mng == null) return;
        mng.isMrecLoaded = StatusAds.loaded;
        if (mng.isShowMrec) mng.ShowMrecNetwork(Network.admob);
    }

    void MrecFailed(SimAdError error)
    {
        Log.Info(AdText.Join(mrecFailedLine, idMrecCurrent));
        mng?.LoadMrecFail();
    }

    public void LoadMrecLowAd()
    {
        Log.Info("Load Mrec Admob");
        var last = mrecLowView;
        DestroyMrecLow();
        idMrecLowLoading = idMrecLow;
        mrecLowSlot.Load(network, AdFormat.mrec, idMrecLowLoading, nonPersonalized, mrecLowLoaded ??= MrecLowLoaded, mrecLowFailed ??= MrecLowFailed, last);
    }

    void MrecLowLoaded(SimAd ad)
    {
        Log.Info(AdText.Join(mrecLoadedLine, idMrecLowLoading));
        mrecLowView = ad;
        ad.anchor = Anchor;
        ad.onPaid = mrecPaid;
    }

    void MrecLowFailed(SimAdError error) => Log.Info(AdText.Join(mrecFailedLine, idMrecLowLoading));

    /// <summary>Views hang at the edge the manager names.</summary>
    static AdAnchor Anchor => mng != null && mng.posBanner == PosBanner.top ? AdAnchor.top : AdAnchor.bottom;

    // A view's paid impression: the medium rectangle names its showing before its revenue; the banner after.
    static readonly Action<AdValue> bannerPaid = v =>
    {
        // Shared by the waterfall and low banners, so both report under one format name; 2500
        // micros go out as 0.0025.
        ReportRevenue(v, "BannerAds");
        ShowEvent("banner_show_all_game_para");
    };

    static readonly Action<AdValue> mrecPaid = v =>
    {
        ShowEvent("mrec_show_all_game_para");
        ReportRevenue(v, "MrecAds");
    };

    public void ShowBanner() => SetVisible(bannerView, true);
    public void HideBanner() => SetVisible(bannerView, false);
    public void ShowBannerLow() => SetVisible(bannerLowView, true);
    public void HideBannerLow() => SetVisible(bannerLowView, false);
    public void ShowMrec() => SetVisible(mrecView, true);
    public void HideMrec() => SetVisible(mrecView, false);
    public void ShowMrecLow() => SetVisible(mrecLowView, true);
    public void HideMrecLow() => SetVisible(mrecLowView, false);

    /// <summary>
    /// A call with no view loaded is dropped, not remembered; for the low views the caller has to
    /// ask again after the load.
    /// </summary>
    void SetVisible(SimAd? view, bool visible)
    {
        if (view != null) network.SetVisible(view, visible);
    }

    public void DestroyBanner()
    {
        // The network gets the call even when the field is null; clearing it afterwards keeps Show
        // and Hide off a destroyed view.
        network.Destroy(bannerView);
        bannerView = null;
    }

    public void DestroyBannerLow()
    {
        network.Destroy(bannerLowView);
        bannerLowView = null;
    }

    public void DestroyMrec()
    {
        network.Destroy(mrecView);
        mrecView = null;
    }

    public void DestroyMrecLow()
    {
        network.Destroy(mrecLowView);
        mrecLowView = null;
    }
}
