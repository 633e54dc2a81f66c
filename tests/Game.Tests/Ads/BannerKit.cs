using Curbside.Engine;
using Curbside.Game.WaterfallAds;

namespace Curbside.Game.Tests.Ads;

/// <summary>A MAX bidder whose banner and rectangle the test prices; it says which of its views were asked for.</summary>
sealed class BannerMax : MngMax
{
    public readonly List<string> calls = new();
    public bool throwOnShow;

    public override void Initialized() { }
    public override void ShowBanner()
    {
        calls.Add("show banner");
        if (throwOnShow) throw new InvalidOperationException("the view is gone");
    }
    public override void HideBanner() => calls.Add("hide banner");
    public override void ShowMRec() => calls.Add("show mrec");
    public override void HideMRec() => calls.Add("hide mrec");
}

/// <summary>A Mintegral bidder holding the banner the test gives it.</summary>
sealed class BannerMintegral : MngMintegral
{
    public MintegralAd? banner;
    public readonly List<string> calls = new();
    public bool throwOnShow;

    public override MintegralAd? GetBannerAd() => banner;
    public override void ShowBanner()
    {
        calls.Add("show banner");
        if (throwOnShow) throw new InvalidOperationException("the plug-in is gone");
    }
    public override void HideBanner() => calls.Add("hide banner");
}

/// <summary>Stands in for a house banner or rectangle view.</summary>
sealed class HouseView : Behaviour;

static class BannerRuns
{
    /// <summary>
    /// The manager with both bidders priced by the test, the banner list given (every unit Admob), and a house
    /// banner and rectangle view that exist and are off screen.
    /// </summary>
    public static (AdsRun run, BannerMax max, BannerMintegral mi) Start(List<DataIdAd> banners, List<DataIdAd>? mrecs = null, params (string, string)[] settings)
    {
        BannerMax max = null!;
        BannerMintegral mi = null!;
        var run = new AdsRun(settings).Start(m =>
        {
            m.bannerAdIds = banners;
            m.mrecAdIds = mrecs ?? new List<DataIdAd>();
            m.max = max = new GameObject("Max", m.transform).AddComponent<BannerMax>();
            m.mintegral = mi = new GameObject("Mintegral", m.transform).AddComponent<BannerMintegral>();
        });
        var houseBanner = new GameObject("HouseBanner").AddComponent<HouseView>();
        houseBanner.gameObject.SetActive(false);
        var houseMrec = new GameObject("HouseMrec").AddComponent<HouseView>();
        houseMrec.gameObject.SetActive(false);
        run.ads.crossBannerView = () => houseBanner;
        run.ads.crossMrecView = () => houseMrec;
        // A promoted game the player does not have: the house may fill a slot (tests that want otherwise say so).
        CrossAd.Mng.ins!.isInstallAll = false;
        return (run, max, mi);
    }

    /// <summary>The networks the banner went to, in order ("ShowBannerAd: " events).</summary>
    public static List<string> BannerShows(this AdsRun run) =>
        run.serverEvents.Where(e => e.StartsWith("ShowBannerAd: ", StringComparison.Ordinal)).Select(e => e["ShowBannerAd: ".Length..]).ToList();

    public static List<string> MrecShows(this AdsRun run) =>
        run.serverEvents.Where(e => e.StartsWith("ShowMRECAd: ", StringComparison.Ordinal)).Select(e => e["ShowMRECAd: ".Length..]).ToList();
}
