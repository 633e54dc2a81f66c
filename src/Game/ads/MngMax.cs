using Curbside.Engine;

namespace Curbside.Game.WaterfallAds;

/// <summary>
/// The MAX bidder. Not built in yet: it holds nothing and prices nothing, so the waterfall never prefers
/// it, and a show asked of it puts nothing up. The surface is the one the waterfall calls.
/// </summary>
public class MngMax : Behaviour
{
    /// <summary>Price of the ad now held, US dollars per impression.</summary>
    public double revenueInterstitial;
    public double revenueRewarded;
    public double revenueBanner;
    public double revenueMrec;
    public bool isBannerLoaded;
    public bool isMrecLoaded;

    public virtual void Initialized() => Log.Info("MAX: not built in; it holds no ads.");
    public virtual void LoadAllAd() { }
    public virtual bool IsInterstitialLoaded() => false;
    /// <summary>Shows the held interstitial; <paramref name="onShowed"/> runs once it is on screen.</summary>
    public virtual void ShowInterstitialAd(Action onShowed) => Log.Info("MAX: no interstitial to show.");
    public virtual bool IsRewardedAdLoaded() => false;
    public virtual void ShowRewardedAd(Action onReward) => Log.Info("MAX: no rewarded video to show.");
    public virtual void ShowBanner() { }
    public virtual void HideBanner() { }
    public virtual void ShowMRec() { }
    public virtual void HideMRec() { }
}
