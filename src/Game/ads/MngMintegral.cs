using Curbside.Engine;

namespace Curbside.Game.WaterfallAds;

/// <summary>
/// The Mintegral bidder. Not built in yet: it holds no ad, so every Get answers none and every show
/// answers false. The surface is the one the waterfall calls.
/// </summary>
public class MngMintegral : Behaviour
{
    public virtual void Initialize() => Log.Info("Mintegral: not built in; it holds no ads.");
    /// <summary>The held interstitial with the highest eCPM, or none.</summary>
    public virtual MintegralAd? GetInterstitialAd() => null;
    public virtual void ShowInterstitialAd(MintegralAd ad) { }
    public virtual bool ShowInterstitialLowAd() => false;
    public virtual MintegralAd? GetRewardedAd() => null;
    public virtual void ShowRewardedAd(MintegralAd ad, Action onReward) { }
    public virtual MintegralAd? GetBannerAd() => null;
    public virtual void ShowBanner() { }
    public virtual void HideBanner() { }
}
