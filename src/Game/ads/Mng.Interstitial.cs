/*
 * Chooses which interstitial to put up when a screen asks for one. A request that passes the
 * switch, consent and capping checks weighs the bidders against the loaded waterfall unit, then
 * tries that unit, the bidders alone, and last the house units and cross-promotion. A second
 * attempt, scheduled for half a second later, goes straight to the bidders and the fallback. Both
 * attempts move the shared capping clock, timeShowInterLast, through a Record callback handed to
 * the path that shows.
 */
using Curbside.Game.Analytics;
using Curbside.Services.Ads;

namespace Curbside.Game.WaterfallAds;

public sealed partial class Mng
{
    /// <summary>An interstitial; a capped one is refused within <see cref="timeCappingInterstitial"/> of the last capped one.</summary>
    public void ShowInterstitialAd(bool isCapping)
    {
        // Stored even when the request is refused below; the second attempt and
        // OnInterstitialAdClose read it later to decide whether the capping clock moves.
        isCappingInter = isCapping;
        if (!adsOn)
        {
            lastChoice = "off";
            return;
        }
        if (waitingForConsent)
        {
            lastChoice = "waiting for consent";
            return;
        }
        // A clock of -1 lets the first capped request through. With 30 seconds set, 29.9 is
        // refused and exactly 30 passes.
        if (isCapping && timeShowInterLast >= 0
            && (AdClock.UtcNow.Ticks - timeShowInterLast) / (double)TimeSpan.TicksPerSecond < timeCappingInterstitial)
        {
            lastChoice = "capped";
            return;
        }
        Invoke(nameof(ShowInterstitialAgain), 0.5f);
        GameEvents.Server("ShowInterAd");
        // Taken once, so a Record that runs late still counts the capping time from the request.
        long requestTime = AdClock.UtcNow.Ticks;
        void Record()
        {
            if (isCapping) timeShowInterLast = requestTime;
        }

        var mi = mintegral.GetInterstitialAd();
        int i = indexInterstitialCurr, n = interstitialAdIds.Count;
        // Bidders against the loaded waterfall unit: only below the top, where a floor applies.
        if (!isConfigError && !isLoadingInterstitial && i >= 1 && i <= n - 1)
        {
            // Revenue is eCPM / 1000, hence the factor below. A loaded unit at 0.006 under one at
            // 0.010 gives 0.006 + 0.3 × 0.004 = 0.0072, so Mintegral needs an eCPM above 7.2.
            double floor = Floor(interstitialAdIds, i);
            if (mi != null && mi.ecpm > floor * 1000)
            {
                ShowInterstitialMaxOnTie(mi, Record);
                LoadInterstitialAd();
                return;
            }
            if (max.IsInterstitialLoaded() && max.revenueInterstitial > floor)
            {
                // Mintegral is at or below the floor here and Max above it, so Max wins this
                // comparison while it stays loaded.
                if (mi != null) ShowInterstitialMaxOnTie(mi, Record);
                else ShowInterstitialMax(Record);
                LoadInterstitialAd();
                return;
            }
        }
        if (!isLoadingInterstitial)
        {
            if (i < 0 || i > n - 1) LoadInterstitialAd();
            else
            {
                var e = interstitialAdIds[i];
                if (e.network == Network.vexa && vexaAds.ShowInterstitialAd(e))
                {
                    lastChoice = "waterfall vexa " + e.id;
                    Record();
                    return;
                }
                if (e.network == Network.admob && admob.ShowInterstitialAd(e.id))
                {
                    lastChoice = "waterfall admob " + e.id;
                    Record();
                    return;
                }
            }
        }
        // Bidders alone; the walk is not restarted here.
        if (mi != null)
        {
            // A tie goes to Mintegral here but to Max in ShowInterstitialMaxOnTie: 0.5 against an
            // eCPM of 500 shows Mintegral.
            if (max.IsInterstitialLoaded() && max.revenueInterstitial * 1000 > mi.ecpm) ShowInterstitialMax(Record);
            else ShowInterstitialMintegral(mi, Record);
        }
        else if (max.IsInterstitialLoaded()) ShowInterstitialMax(Record);
        else InterstitialFallback(Record);
    }

    void ShowInterstitialMaxOnTie(MintegralAd mi, Action record)
    {
        if (max.IsInterstitialLoaded() && max.revenueInterstitial * 1000 >= mi.ecpm) ShowInterstitialMax(record);
        else ShowInterstitialMintegral(mi, record);
    }

    void ShowInterstitialMax(Action record)
    {
        lastChoice = "bidder max";
        max.ShowInterstitialAd(record);
    }

    void ShowInterstitialMintegral(MintegralAd mi, Action record)
    {
        lastChoice = "bidder mintegral";
        record();
        mintegral.ShowInterstitialAd(mi);
    }

    /// <summary>The house units, then the cross-promotion.</summary>
    void InterstitialFallback(Action record)
    {
        if (admob.ShowInterstitialAdLow())
        {
            lastChoice = "low admob";
            record();
            return;
        }
        admob.LoadInterstitialAdLow();
        if (mintegral.ShowInterstitialLowAd())
        {
            lastChoice = "low mintegral";
            record();
            return;
        }
        if (vexaAds.ShowInterstitialLowAd())
        {
            lastChoice = "low vexa";
            record();
            return;
        }
        vexaAds.LoadInterstitialLowAd();
        // Moves the capping clock even when there is no cross-promotion instance to show.
        record();
        lastChoice = "cross";
        CrossAd.Mng.ins?.ShowInterstitial();
    }

    /// <summary>
    /// The second attempt, half a second after a request that put nothing on screen (every show cancels
    /// it). It ignores the master switch and the capping time, as the first attempt has passed both.
    /// </summary>
    public void ShowInterstitialAgain()
    {
        long attemptTime = AdClock.UtcNow.Ticks;
        void Record()
        {
            if (isCappingInter) timeShowInterLast = attemptTime;
        }
        // No floor or price comparison applies here: a Mintegral ad is taken even when Max has the
        // higher price.
        var mi = mintegral.GetInterstitialAd();
        if (mi != null)
        {
            ShowInterstitialMintegral(mi, Record);
            return;
        }
        if (max.IsInterstitialLoaded())
        {
            ShowInterstitialMax(Record);
            return;
        }
        InterstitialFallback(Record);
        Record();
        // Restarting a walk in progress would send it back to the top entry.
        if (!isLoadingInterstitial) LoadInterstitialAd();
    }
}
