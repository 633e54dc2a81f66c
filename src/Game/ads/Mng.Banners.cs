namespace Curbside.Game.WaterfallAds;

/// <summary>
/// Banners and medium rectangles: the game's wishes and the Admob adapter's reports. Choosing between
/// the networks and refreshing on a timer come with the banner placement; until then the wish is kept and
/// a loaded Admob view is shown or hidden with it.
/// </summary>
public sealed partial class Mng
{
    public void ShowBanner()
    {
        if (!adsOn) return;
        isShowBanner = true;
    }

    public void HideBanner()
    {
        isShowBanner = false;
        admob.HideBanner();
    }

    public void ShowMRec()
    {
        if (!adsOn) return;
        isShowMrec = true;
    }

    public void HideMRec()
    {
        isShowMrec = false;
        admob.HideMrec();
    }

    /// <summary>Starts the banner walk from the top; an empty list is a walk given up at once.</summary>
    public void LoadBannerAd()
    {
        isBannerLoaded = StatusAds.none;
        if (bannerAdIds.Count == 0)
        {
            indexBannerCurr = -1;
            isBannerLoaded = StatusAds.failed;
            return;
        }
        indexBannerCurr = 0;
        if (bannerAdIds[0].network == Network.admob) admob.LoadBannerAd(bannerAdIds[0].id);
    }

    /// <summary>Starts the medium-rectangle walk from the top.</summary>
    public void LoadMrecAd()
    {
        isMrecLoaded = StatusAds.none;
        if (mrecAdIds.Count == 0)
        {
            indexMrecCurr = -1;
            max.ShowMRec();
            return;
        }
        indexMrecCurr = 0;
        if (mrecAdIds[0].network == Network.admob) admob.LoadMrecAd(mrecAdIds[0].id);
    }

    /// <summary>The Admob adapter failed to load the banner entry being walked: the next one, or give up.</summary>
    public void LoadBannerFail()
    {
        if (indexBannerCurr >= 0 && indexBannerCurr < bannerAdIds.Count - 1)
        {
            indexBannerCurr++;
            if (bannerAdIds[indexBannerCurr].network == Network.admob) admob.LoadBannerAd(bannerAdIds[indexBannerCurr].id);
            return;
        }
        indexBannerCurr = -1;
        isBannerLoaded = StatusAds.failed;
    }

    public void LoadMrecFail()
    {
        if (indexMrecCurr >= 0 && indexMrecCurr < mrecAdIds.Count - 1)
        {
            indexMrecCurr++;
            if (mrecAdIds[indexMrecCurr].network == Network.admob) admob.LoadMrecAd(mrecAdIds[indexMrecCurr].id);
            return;
        }
        indexMrecCurr = -1;
        isMrecLoaded = StatusAds.failed;
    }

    /// <summary>Puts the named network's banner up and takes the others down.</summary>
    public void ShowBannerNetwork(Network network)
    {
        Analytics.GameEvents.Server("ShowBannerAd: " + network);
        if (network == Network.admob) admob.ShowBanner();
        else admob.HideBanner();
    }

    public void ShowMrecNetwork(Network network)
    {
        Analytics.GameEvents.Server("ShowMRECAd: " + network);
        if (network == Network.admob) admob.ShowMrec();
        else admob.HideMrec();
    }
}
