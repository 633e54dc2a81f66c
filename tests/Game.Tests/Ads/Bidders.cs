using Curbside.Game.WaterfallAds;

namespace Curbside.Game.Tests.Ads;

/// <summary>
/// The two bidders priced by the test. Their networks come in their own work; until then these hold
/// one priced ad each and say which of them the waterfall asked to show.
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
    public MintegralAd? interstitial, rewarded;
    public readonly List<string> shown = new();

    public override MintegralAd? GetInterstitialAd() => interstitial;
    public override void ShowInterstitialAd(MintegralAd ad) => shown.Add("mintegral");
    public override MintegralAd? GetRewardedAd() => rewarded;
    public override void ShowRewardedAd(MintegralAd ad, Action onReward) => shown.Add("mintegral");
}
