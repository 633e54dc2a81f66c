using Curbside.Game.WaterfallAds;

namespace Curbside.Game.Tests.Ads;

/// <summary>
/// The two bidders priced by the test: each holds one priced ad and says which of them the waterfall
/// asked to show.
/// </summary>
sealed class PricedMax : MngMax
{
    public bool interstitialLoaded, rewardedLoaded;
    public readonly List<string> shown = new();
    public Action<Action>? rewardedPays;

    public override bool IsInterstitialLoaded() => interstitialLoaded;
    public override void ShowInterstitialAd(Action onShowed)
    {
        shown.Add("max");
        onShowed();
    }
    public override bool IsRewardedAdLoaded() => rewardedLoaded;
    public override void ShowRewardedAd(Action onReward)
    {
        shown.Add("max");
        rewardedPays?.Invoke(onReward);
    }
}

sealed class PricedMintegral : MngMintegral
{
    public InterstitialMintegral? interstitial;
    public RewardedMintegral? rewarded;
    public readonly List<string> shown = new();

    /// <summary>A loaded slot at the given price per 1000.</summary>
    public InterstitialMintegral PricedInterstitial(double ecpm) => new("m", "1", this) { ecpm = ecpm, isLoaded = 0 };
    public RewardedMintegral PricedRewarded(double ecpm) => new("m", "2", this) { ecpm = ecpm, isLoaded = 0 };

    public override InterstitialMintegral? GetInterstitialAd() => interstitial;
    public override void ShowInterstitialAd(InterstitialMintegral ad) => shown.Add("mintegral");
    public override RewardedMintegral? GetRewardedAd() => rewarded;
    public override void ShowRewardedAd(RewardedMintegral ad, Action onReward) => shown.Add("mintegral");
}
