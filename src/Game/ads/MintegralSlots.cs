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

    /// <summary>
    /// Must stay the same join as in the slot constructors: "12" and "34" give "12_34" in both.
    /// </summary>
    public string id => placement + "_" + unit;
}

/// <summary>A banner slot; the plug-in lays its view out at the size given at creation.</summary>
public sealed class BannerMintegral : MintegralAd
{
    readonly MngMintegral owner;
    // The slot's lines, each joined with its id when the slot is made: its first load is mid-play.
    const string bannerLoadedMintergral = "Banner loaded Mintergral ";
    const string bannerLoadFailMintergral = "Banner load fail Mintergral ";
    const string bannerImpressionMintergral = "Banner Impression Mintergral ";

    public BannerMintegral(string placementID, string unitID, bool isTop, MngMintegral owner) : base(placementID + "_" + unitID)
    {
        this.owner = owner;
        MakeLines(bannerLoadedMintergral, bannerLoadFailMintergral, bannerImpressionMintergral);
        float density = owner.screenDensity;
        // The plug-in takes whole pixels; the density scales the 320 × 70 layout, truncated.
        owner.javaClass?.Call("NewBanner", placementID, unitID, (int)(density * 320), (int)(density * 70), isTop);
    }

    public void Bidding() => owner.javaClass?.Call("BiddingBanner", idArgument);

    public void AdLoaded()
    {
        isLoaded = 0;
        Log.Info(Line(bannerLoadedMintergral));
    }

    public void AdLoadFail()
    {
        isLoaded = 1;
        Log.Info(Line(bannerLoadFailMintergral));
    }

    public void AdClick()
    {
        if (Mng.ins != null) Mng.ins.isSkipResumeAd = true;
    }

    public void AdImpression()
    {
        Log.Info(Line(bannerImpressionMintergral));
        MngMintegral.ReportRevenue(this, "BannerMin", "Banner");
        MngMintegral.ShowEvent("banner_show_all_game_para");
    }
}

/// <summary>An interstitial slot (the low one too).</summary>
public sealed class InterstitialMintegral : MintegralAd
{
    readonly MngMintegral owner;
    // The slot's lines, each joined with its id when the slot is made: its first load is mid-play.
    const string interstitialLoadedMintergral = "Interstitial loaded Mintergral ";
    const string loadedInterEvent = "LoadedInterMintegral: ";
    const string interstitialLoadFailMintergral = "Interstitial load Fail Mintergral ";
    const string loadFailInterEvent = "LoadFailInterMintegral: ";
    const string interstitialCloseMintergral = "Interstitial Close Mintergral ";

    public InterstitialMintegral(string placementID, string unitID, MngMintegral owner) : base(placementID + "_" + unitID)
    {
        this.owner = owner;
        MakeLines(interstitialLoadedMintergral, loadedInterEvent, interstitialLoadFailMintergral, loadFailInterEvent, interstitialCloseMintergral);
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
        Log.Info(Line(interstitialLoadedMintergral));
        GameEvents.Server(Line(loadedInterEvent));
    }

    public void OnAdLoadFail()
    {
        isLoaded = 1;
        Log.Info(Line(interstitialLoadFailMintergral));
        GameEvents.Server(Line(loadFailInterEvent));
    }

    public void OnAdShowed() => MngMintegral.ShowEvent("start_inter_show_all_game_para");

    public void OnAdClose()
    {
        isLoaded = 1;
        isShowing = false;
        Log.Info(Line(interstitialCloseMintergral));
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
    // The slot's lines, each joined with its id when the slot is made: its first load is mid-play.
    const string rewardedLoadedMintergral = "Rewarded loaded Mintergral ";
    const string rewardedLoadFailMintergral = "Rewarded load Fail Mintergral ";
    const string rewardedCloseMintergral = "Rewarded Close Mintergral ";

    public RewardedMintegral(string placementID, string unitID, MngMintegral owner) : base(placementID + "_" + unitID)
    {
        this.owner = owner;
        MakeLines(rewardedLoadedMintergral, rewardedLoadFailMintergral, rewardedCloseMintergral);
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
        Log.Info(Line(rewardedLoadedMintergral));
    }

    public void AdLoadFail()
    {
        isLoaded = 1;
        Log.Info(Line(rewardedLoadFailMintergral));
    }

    /// <summary>Closed, watched to the end or not: the reward is paid, once.</summary>
    public void AdClose(Action? callbackReward)
    {
        isLoaded = 1;
        isShowing = false;
        callbackReward?.Invoke();
        Log.Info(Line(rewardedCloseMintergral));
        Log.Info("Rewarded Close Mintergral ecpm" + ecpm.ToString(System.Globalization.CultureInfo.InvariantCulture));
        MngMintegral.ReportRevenue(this, "RewardedMin", "Rewarded");
        ecpm = 0;
    }
}
