using Curbside.Engine;
using Curbside.Game.Analytics;

namespace Curbside.Game.WaterfallAds;

/// <summary>
/// The Vexa network. Not built in yet: a unit it is asked to load fails (next frame, as a network's answer
/// would come), so a walk through a Vexa entry moves on; it never has anything to show.
/// </summary>
public class MngVexaAds : Behaviour
{
    public virtual void Initialized() => Log.Info("Vexa: not built in; every load fails.");

    public virtual void LoadInterstitialAd(string id)
    {
        GameEvents.Server("LoadFailInterVexa: " + id);
        World.Current?.Post(() => Mng.ins?.LoadInterstitialFail());
    }

    public virtual bool ShowInterstitialAd(DataIdAd ad) => false;
    public virtual bool ShowInterstitialLowAd() => false;
    public virtual void LoadInterstitialLowAd() { }

    public virtual void LoadRewardedAd(string id) => World.Current?.Post(() => Mng.ins?.LoadRewardedFail());

    public virtual bool ShowRewardedAd(DataIdAd ad, Action onReward, Action onClose) => false;
}
