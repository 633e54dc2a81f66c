using Curbside.Engine;
using Curbside.Game.Analytics;
using Curbside.Services.Ads;

namespace Curbside.Game.WaterfallAds;

public sealed partial class Mng
{
    /// <summary>
    /// A rewarded video. <paramref name="onReward"/> runs once, when the network that showed the video says
    /// the player earned it, and only while the scene that asked is still the one on screen. When nothing
    /// can be shown the player is told "Video not available!" and nothing is paid.
    /// </summary>
    public void ShowRewardedAd(Action onReward)
    {
        if (!adsOn)
        {
            lastChoice = "off";
            ShowMessage(VideoNotAvailable);
            return;
        }
        if (waitingForConsent)
        {
            lastChoice = "waiting for consent";
            ShowMessage(VideoNotAvailable);
            return;
        }
        GameEvents.Server("ShowRewardAd");
        var pay = RewardOnce(onReward);
        var mr = mintegral.GetRewardedAd();
        int i = indexRewardedCurr, n = rewardedAdIds.Count;
        if (!isLoadingRewarded && i >= 1 && i <= n - 1)
        {
            double floor = Floor(rewardedAdIds, i);
            if (mr != null && mr.ecpm > floor * 1000)
            {
                ShowRewardedBidder(mr, pay);
                LoadRewardedAd();
                return;
            }
            if (max.IsRewardedAdLoaded() && max.revenueRewarded > floor)
            {
                if (mr != null) ShowRewardedBidder(mr, pay);
                else ShowRewardedMax(pay);
                LoadRewardedAd();
                return;
            }
        }
        if (!isLoadingRewarded)
        {
            if (i < 0 || i > n - 1) LoadRewardedAd();
            else
            {
                var e = rewardedAdIds[i];
                if (e.network == Network.vexa && vexaAds.ShowRewardedAd(e, pay, LoadRewardedAd))
                {
                    lastChoice = "waterfall vexa " + e.id;
                    return;
                }
                if (e.network == Network.admob && admob.ShowRewardedAd(e.id, pay))
                {
                    lastChoice = "waterfall admob " + e.id;
                    return;
                }
            }
        }
        if (mr != null) ShowRewardedBidder(mr, pay);
        else if (max.IsRewardedAdLoaded()) ShowRewardedMax(pay);
        else
        {
            lastChoice = "cross";
            CrossAd.Mng.ins?.ShowRewarded(pay);
            // The house video is the last resort; when it has nothing either, the player must hear so.
            if (!AdScreen.isShowing)
            {
                lastChoice = "none";
                ShowMessage(VideoNotAvailable);
            }
        }
    }

    /// <summary>Between the bidders a tie goes to Mintegral.</summary>
    void ShowRewardedBidder(MintegralAd mr, Action pay)
    {
        if (max.IsRewardedAdLoaded() && max.revenueRewarded * 1000 > mr.ecpm) ShowRewardedMax(pay);
        else
        {
            lastChoice = "bidder mintegral";
            mintegral.ShowRewardedAd(mr, pay);
        }
    }

    void ShowRewardedMax(Action pay)
    {
        lastChoice = "bidder max";
        max.ShowRewardedAd(pay);
    }

    /// <summary>
    /// The reward as the networks get it: paid at most once however often they call, and dropped (with a
    /// line in the log) when the screen that asked, or its scene, has gone in the meantime.
    /// </summary>
    Action RewardOnce(Action onReward)
    {
        var scene = SceneManager.GetActiveScene();
        bool paid = false;
        return () =>
        {
            if (paid)
            {
                Log.Info("Rewarded: a second reward for one video was refused.");
                return;
            }
            paid = true;
            if (onReward.Target is Component c && c.isDestroyed)
            {
                Log.Info("Rewarded: the screen that asked has gone; the reward is dropped.");
                return;
            }
            if (!ReferenceEquals(SceneManager.GetActiveScene(), scene))
            {
                Log.Info("Rewarded: the scene that asked has gone; the reward is dropped.");
                return;
            }
            rewardsPaid++;
            onReward();
        };
    }
}
