using Curbside.Engine;
using Curbside.Game.Analytics;

namespace Curbside.Game.WaterfallAds;

/// <summary>A Mintegral placement and unit; <see cref="id"/> names the slot in every call and message.</summary>
[Serializable]
public sealed class IdMintergral
{
    public string placement = "";
    public string unit = "";

    public IdMintergral() { }

    public IdMintergral(string placement, string unit)
    {
        this.placement = placement;
        this.unit = unit;
    }

    public string id => placement + "_" + unit;
}

/// <summary>A banner slot; the plug-in lays its view out at the size given at creation.</summary>
public sealed class BannerMintegral : MintegralAd
{
    readonly MngMintegral owner;

    public BannerMintegral(string placementID, string unitID, bool isTop, MngMintegral owner) : base(placementID + "_" + unitID)
    {
        this.owner = owner;
        float density = owner.screenDensity;
        // The plug-in takes whole pixels; the density scales the 320 × 70 layout, truncated.
        owner.javaClass?.Call("NewBanner", placementID, unitID, (int)(density * 320), (int)(density * 70), isTop);
    }

    public void Bidding() => owner.javaClass?.Call("BiddingBanner", idArgument);

    public void AdLoaded()
    {
        isLoaded = 0;
        Log.Info(Line("Banner loaded Mintergral "));
    }

    public void AdLoadFail()
    {
        isLoaded = 1;
        Log.Info(Line("Banner load fail Mintergral "));
    }

    public void AdClick()
    {
        if (Mng.ins != null) Mng.ins.isSkipResumeAd = true;
    }

    public void AdImpression()
    {
        Log.Info(Line("Banner Impression Mintergral "));
        MngMintegral.ReportRevenue(this, "BannerMin", "Banner");
        MngMintegral.ShowEvent("banner_show_all_game_para");
    }
}

/// <summary>An interstitial slot (the low one too).</summary>
public sealed class InterstitialMintegral : MintegralAd
{
    readonly MngMintegral owner;

    public InterstitialMintegral(string placementID, string unitID, MngMintegral owner) : base(placementID + "_" + unitID)
    {
        this.owner = owner;
        owner.javaClass?.Call("NewInterstitial", placementID, unitID);
    }

    public void Bidding() => owner.javaClass?.Call("BiddingInterstitial", idArgument);

    /// <summary>Puts the slot's ad up; it is used from now on, whatever the plug-in answers.</summary>
    public void Show()
    {
        isLoaded = 1;
        isShowing = true;
        owner.javaClass?.Call("ShowInterstitial", idArgument);
    }

    public void OnAdLoaded()
    {
        isLoaded = 0;
        Log.Info(Line("Interstitial loaded Mintergral "));
        GameEvents.Server(Line("LoadedInterMintegral: "));
    }

    public void OnAdLoadFail()
    {
        isLoaded = 1;
        Log.Info(Line("Interstitial load Fail Mintergral "));
        GameEvents.Server(Line("LoadFailInterMintegral: "));
    }

    public void OnAdShowed() => MngMintegral.ShowEvent("start_inter_show_all_game_para");

    public void OnAdClose()
    {
        isLoaded = 1;
        isShowing = false;
        Log.Info(Line("Interstitial Close Mintergral "));
        Log.Info("Interstitial Close Mintergral ecpm" + ecpm.ToString(System.Globalization.CultureInfo.InvariantCulture));
        MngMintegral.ReportRevenue(this, "InterstitialMin", "Interstitial");
        ecpm = 0;
        Mng.ins?.OnInterstitialAdClose();
    }
}

/// <summary>A rewarded-video slot.</summary>
public sealed class RewardedMintegral : MintegralAd
{
    readonly MngMintegral owner;

    public RewardedMintegral(string placementID, string unitID, MngMintegral owner) : base(placementID + "_" + unitID)
    {
        this.owner = owner;
        owner.javaClass?.Call("NewRewarded", placementID, unitID);
    }

    public void Bidding() => owner.javaClass?.Call("BiddingRewarded", idArgument);

    public void Show()
    {
        isLoaded = 1;
        isShowing = true;
        owner.javaClass?.Call("ShowRewarded", idArgument);
    }

    public void AdLoaded()
    {
        isLoaded = 0;
        Log.Info(Line("Rewarded loaded Mintergral "));
    }

    public void AdLoadFail()
    {
        isLoaded = 1;
        Log.Info(Line("Rewarded load Fail Mintergral "));
    }

    /// <summary>Closed, watched to the end or not: the reward is paid, once.</summary>
    public void AdClose(Action? callbackReward)
    {
        isLoaded = 1;
        isShowing = false;
        callbackReward?.Invoke();
        Log.Info(Line("Rewarded Close Mintergral "));
        Log.Info("Rewarded Close Mintergral ecpm" + ecpm.ToString(System.Globalization.CultureInfo.InvariantCulture));
        MngMintegral.ReportRevenue(this, "RewardedMin", "Rewarded");
        ecpm = 0;
    }
}
