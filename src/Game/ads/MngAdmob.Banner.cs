using Curbside.Engine;
using Curbside.Services.Ads;

namespace Curbside.Game.WaterfallAds;

public sealed partial class MngAdmob
{
    public void LoadBannerAd(string id)
    {
        idBannerCurrent = id;
        Log.Info("Load Banner Admob");
        DestroyBanner();
        bannerSlot.Load(network, AdFormat.banner, id, nonPersonalized, ad =>
        {
            Log.Info(AdText.Join("Banner Loaded Admob: ", id));
            bannerView = ad;
            ad.anchor = Anchor;
            SubscribeView(ad, "BannerAds", "banner_show_all_game_para");
            if (mng == null) return;
            mng.isBannerLoaded = StatusAds.loaded;
            if (mng.isShowBanner) mng.ShowBannerNetwork(Network.admob);
        }, error =>
        {
            Log.Info(AdText.Join("Banner Load Fail Admob: ", id));
            mng?.LoadBannerFail();
        });
    }

    public void LoadBannerLowAd()
    {
        Log.Info(AdText.Join("Load Banner Admob ", idBannerLow));
        DestroyBannerLow();
        string id = idBannerLow;
        bannerLowSlot.Load(network, AdFormat.banner, id, nonPersonalized, ad =>
        {
            Log.Info(AdText.Join("Banner Loaded Admob: ", id));
            bannerLowView = ad;
            ad.anchor = Anchor;
            SubscribeView(ad, "BannerAds", "banner_show_all_game_para");
        }, error =>
        {
            Log.Info(AdText.Join("Banner Load Fail Admob: ", id));
        });
    }

    public void LoadMrecAd(string id)
    {
        idMrecCurrent = id;
        Log.Info("Load Mrec Admob");
        DestroyMrec();
        mrecSlot.Load(network, AdFormat.mrec, id, nonPersonalized, ad =>
        {
            Log.Info(AdText.Join("Mrec Loaded Admob: ", id));
            mrecView = ad;
            ad.anchor = Anchor;
            SubscribeView(ad, "MrecAds", "mrec_show_all_game_para");
            if (mng == null) return;
            mng.isMrecLoaded = StatusAds.loaded;
            if (mng.isShowMrec) mng.ShowMrecNetwork(Network.admob);
        }, error =>
        {
            Log.Info(AdText.Join("Mrec Load Fail Admob: ", id));
            mng?.LoadMrecFail();
        });
    }

    public void LoadMrecLowAd()
    {
        Log.Info("Load Mrec Admob");
        DestroyMrecLow();
        string id = idMrecLow;
        mrecLowSlot.Load(network, AdFormat.mrec, id, nonPersonalized, ad =>
        {
            Log.Info(AdText.Join("Mrec Loaded Admob: ", id));
            mrecLowView = ad;
            ad.anchor = Anchor;
            SubscribeView(ad, "MrecAds", "mrec_show_all_game_para");
        }, error =>
        {
            Log.Info(AdText.Join("Mrec Load Fail Admob: ", id));
        });
    }

    /// <summary>Views hang at the edge the manager names.</summary>
    static AdAnchor Anchor => mng != null && mng.posBanner == PosBanner.top ? AdAnchor.top : AdAnchor.bottom;

    static void SubscribeView(SimAd ad, string format, string showEvent)
    {
        ad.onPaid = v =>
        {
            // The medium rectangle names its showing before its revenue; the banner after.
            if (format == "MrecAds") ShowEvent(showEvent);
            ReportRevenue(v, format);
            if (format != "MrecAds") ShowEvent(showEvent);
        };
    }

    public void ShowBanner() => SetVisible(bannerView, true);
    public void HideBanner() => SetVisible(bannerView, false);
    public void ShowBannerLow() => SetVisible(bannerLowView, true);
    public void HideBannerLow() => SetVisible(bannerLowView, false);
    public void ShowMrec() => SetVisible(mrecView, true);
    public void HideMrec() => SetVisible(mrecView, false);
    public void ShowMrecLow() => SetVisible(mrecLowView, true);
    public void HideMrecLow() => SetVisible(mrecLowView, false);

    void SetVisible(SimAd? view, bool visible)
    {
        if (view != null) network.SetVisible(view, visible);
    }

    public void DestroyBanner()
    {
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
