/*
 * Loads and shows two full-screen app-open ads, the waterfall's and a low fallback, each with its
 * own slot, field and expiry time. A load drops the held ad; the answer stores the new one and
 * attaches its handlers. The paid notice destroys the ad and starts the next load, through the
 * manager for the waterfall ad and directly for the low one. The loading screen, when there is
 * one, is stopped as an ad opens and ended once it is paid, closed or fails to show.
 */
using Curbside.Engine;
using Curbside.Game.Analytics;
using Curbside.Services.Ads;

namespace Curbside.Game.WaterfallAds;

public sealed partial class MngAdmob
{
    static LoadScene? loading => LoadScene.ins;

    public void LoadOpenAd(string id)
    {
        DestroyOpenAd();
        Log.Info(AdText.Join(openLoadingLine, id));
        openSlot.Load(network, AdFormat.appOpen, id, nonPersonalized, ad =>
        {
            Log.Info("App open ad loaded with response : " + ad.responseInfo);
            // An ad loaded at 09:00 can be shown until just before 13:00; ShowOpen refuses it from
            // 13:00 on.
            _expireTime = AdClock.LocalNow + openAdLifetime;
            appOpenAd = ad;
            GameEvents.Server(AdText.Join(openLoadedEvent, Event(id)));
            SubscribeOpen(ad, low: false);
            // While the loading screen exists and the manager has not ended this phase, the ad is
            // offered for showing on arrival; its handlers are attached first so that no notice of
            // that showing is missed.
            if (loading != null && mng != null && !mng.isEndShowAOA)
            {
                mng.ShowOpenAd(false);
                mng.StartLoadAd();
            }
        }, error =>
        {
            Log.Error("app open ad failed to load an ad " + id + "with error : " + error);
            mng?.LoadOpenAdFail();
            GameEvents.Server(AdText.Join(openFailedEvent, Event(id)));
        });
    }

    public void LoadOpenAdLow()
    {
        DestroyOpenAdLow();
        Log.Info("Loading the app open ad.");
        string id = idOpenAdLow;
        openLowSlot.Load(network, AdFormat.appOpen, id, nonPersonalized, ad =>
        {
            Log.Info("App open ad loaded with response : " + ad.responseInfo);
            _expireTimeLow = AdClock.LocalNow + openAdLifetime;
            appOpenAdLow = ad;
            GameEvents.Server(AdText.Join(openLoadedEvent, Event(id)));
            SubscribeOpen(ad, low: true);
        }, error =>
        {
            Log.Error("app open ad failed to load an ad with error : " + error);
            GameEvents.Server(AdText.Join(openFailedEvent, Event(id)));
        });
    }

    void SubscribeOpen(SimAd ad, bool low)
    {
        ad.onPaid = v =>
        {
            loading?.End();
            ReportRevenue(v, "OpenAds");
            network.Destroy(ad);
            // Only the field this ad came from is cleared, so the other ad stays ready.
            if (low)
            {
                appOpenAdLow = null;
                LoadOpenAdLow();
            }
            else
            {
                appOpenAd = null;
                Log.Info("Admob_App paid.");
                mng?.LoadOpenAd();
            }
        };
        ad.onOpened = () =>
        {
            Log.Info("Admob_App open ad full screen content opened.");
            loading?.Stop();
        };
        ad.onClosed = () =>
        {
            Log.Info("Admob_App open ad full screen content closed.");
            loading?.End();
        };
        ad.onFailedToShow = error =>
        {
            Log.Error("Admob_App open ad failed to open full screen content with error : " + error);
            if (mng != null) mng.isSkipResumeAd = false;
            loading?.End();
        };
    }

    public bool ShowOpenAds() => ShowOpen(appOpenAd, _expireTime);

    public bool ShowOpenAdsLow() => ShowOpen(appOpenAdLow, _expireTimeLow);

    bool ShowOpen(SimAd? ad, DateTime expires)
    {
        // A refusal comes before any flag or the loading screen is touched, so the caller can go
        // on as if nothing was asked.
        if (ad == null || AdClock.LocalNow >= expires || !network.CanShow(ad)) return false;
        loading?.Stop();
        // Set before Show, so that a failure reported from inside it can clear the flag and not be
        // overwritten.
        if (mng != null) mng.isSkipResumeAd = true;
        network.Show(ad);
        GameEvents.Server("ShowOpenAd: Admob");
        return true;
    }

    public void DestroyOpenAd()
    {
        network.Destroy(appOpenAd);
        appOpenAd = null;
    }

    public void DestroyOpenAdLow()
    {
        network.Destroy(appOpenAdLow);
        appOpenAdLow = null;
    }
}
