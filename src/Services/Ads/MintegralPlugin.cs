using System.Globalization;
using Curbside.Engine;

namespace Curbside.Services.Ads;

/// <summary>
/// Stands in for the game's Android plug-in class "com.wexo.mintergral.Mng", which drives the Mintegral
/// SDK. The game calls its methods by name with plain arguments; it answers by sending messages by method
/// name, with one string, to the object named <see cref="receiverName"/>, on the main thread. Each bid is
/// a load of the "mintegral" simulated network (its unit profiles, its price draw, ads.jsonl); a won bid
/// is reported as JSON {"id", "ecpm"} and then as loaded. Full-screen ads go through the kit's overlay;
/// a banner view is shown or hidden as a whole, the best loaded banner slot in it.
/// </summary>
public sealed class MintegralPlugin
{
    public const string NetworkName = "mintegral";

    sealed class Slot
    {
        public required string id;
        public required AdFormat format;
        public int width, height;
        public bool isTop;
        public SimAd? ad;
        public double ecpm;
        /// <summary>Bumped per bid: only the latest bid's answer counts.</summary>
        public int request;
        public bool onScreen;
        /// <summary>The slot's last ad once destroyed: its next bid lets the network have it back.</summary>
        public SimAd? spare;
        /// <summary>The slot's answer to every bid, made once; the bid's number comes back with it.</summary>
        public Action<SimAd?, SimAdError?, int>? onBid;
        public SlotHandlers? handlers;
    }

    readonly AdSimulators kit;
    readonly SimAdNetwork network;
    // In creation order: the banner view shows the first of the best-priced banners.
    readonly List<Slot> slots = new();
    Slot? bannerShown;
    bool bannerVisible;

    /// <summary>The object the answers go to: the adapter's, in the scene.</summary>
    public string receiverName = "Mintegral";

    public MintegralPlugin(AdSimulators kit)
    {
        this.kit = kit;
        network = kit.Network(NetworkName);
    }

    /// <summary>An instance, as the bridge makes one from its class name with no arguments.</summary>
    public static MintegralPlugin New() => new(AdSimulators.current);

    /// <summary>Banner slots' sizes as they were created, in pixels (what the view would be laid out with).</summary>
    public (int width, int height, bool isTop)? BannerSize(string id) =>
        Find(id) is { format: AdFormat.banner } s ? (s.width, s.height, s.isTop) : null;

    /// <summary>Calls a method of the plug-in by name. An unknown method or wrong arguments are logged and do nothing, as the bridge would refuse them.</summary>
    public void Call(string method, params object?[] args)
    {
        switch (method)
        {
            case "Initialize" when args.Length == 4 && args[1] is string && args[2] is string && args[3] is string:
                kit.log.Write(NetworkName, "plugin_initialize", detail: (string)args[1]!);
                if (GameObject.Find(receiverName) is { } receiver) Messages.Prepare(receiver, answers);
                network.Initialize(() => Send("InitializationComplete", ""));
                return;
            case "NewBanner" when args is [string p, string u, int w, int h, bool top]:
                Create(p, u, AdFormat.banner, w, h, top);
                return;
            case "NewInterstitial" when args is [string p, string u]:
                Create(p, u, AdFormat.interstitial, 0, 0, false);
                return;
            case "NewRewarded" when args is [string p, string u]:
                Create(p, u, AdFormat.rewarded, 0, 0, false);
                return;
            case "BiddingBanner" when args is [string id]:
                Bid(id, AdFormat.banner);
                return;
            case "BiddingInterstitial" when args is [string id]:
                Bid(id, AdFormat.interstitial);
                return;
            case "BiddingRewarded" when args is [string id]:
                Bid(id, AdFormat.rewarded);
                return;
            case "ShowInterstitial" when args is [string id]:
                Show(id, AdFormat.interstitial);
                return;
            case "ShowRewarded" when args is [string id]:
                Show(id, AdFormat.rewarded);
                return;
            case "ShowBanner" when args.Length == 0:
                bannerVisible = true;
                kit.log.Write(NetworkName, "plugin_show_banner");
                RefreshBanner();
                return;
            case "HideBanner" when args.Length == 0:
                bannerVisible = false;
                kit.log.Write(NetworkName, "plugin_hide_banner");
                RefreshBanner();
                return;
        }
        Log.Error($"Mintegral plug-in: no method {method} taking ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))}).");
    }

    Slot? Find(string id)
    {
        foreach (var s in slots)
            if (s.id == id) return s;
        return null;
    }

    void Create(string placement, string unit, AdFormat format, int width, int height, bool isTop)
    {
        string id = placement + "_" + unit;
        if (Find(id) != null)
        {
            Log.Info($"Mintegral plug-in: slot {id} exists already.");
            return;
        }
        var slot = new Slot { id = id, format = format, width = width, height = height, isTop = isTop };
        // What its bids and shows use, made with the slot rather than at its first bid mid-play.
        slot.onBid = AnswerTo(slot);
        slot.handlers = new SlotHandlers(this, slot);
        network.Profile(format, id);
        slots.Add(slot);
        // A slot holds its loaded ad and a spare: both are made now, not at its first bids.
        network.Reserve(2 * slots.Count);
        kit.log.Write(NetworkName, "plugin_new", format, id,
            detail: format == AdFormat.banner ? string.Create(CultureInfo.InvariantCulture, $"{width}x{height}{(isTop ? " top" : " bottom")}") : null);
    }

    // Every method name the plug-in answers with.
    static readonly string[] answers =
    [
        "InitializationComplete", "InterstitialShowed", "BannerImpression", "BannerClick",
        "BannerLoadFail", "InterstitialLoadFail", "RewardedLoadFail", "BannerLoaded", "InterstitialLoaded", "RewardedLoaded",
        "BannerClose", "InterstitialClose", "RewardedClose", "BannerBidSus", "InterstitialsBidSus", "RewardedBidSus",
    ];

    static string Kind(AdFormat f) => ByKind(f, "Banner", "Interstitial", "Rewarded");

    // The answers' method names as constants, so no answer joins two strings.
    static string ByKind(AdFormat f, string banner, string interstitial, string rewarded) => f switch
    {
        AdFormat.banner => banner,
        AdFormat.interstitial => interstitial,
        _ => rewarded,
    };

    static string LoadFail(AdFormat f) => ByKind(f, "BannerLoadFail", "InterstitialLoadFail", "RewardedLoadFail");
    static string Loaded(AdFormat f) => ByKind(f, "BannerLoaded", "InterstitialLoaded", "RewardedLoaded");
    static string Closed(AdFormat f) => ByKind(f, "BannerClose", "InterstitialClose", "RewardedClose");
    static string BidWon(AdFormat f) => ByKind(f, "BannerBidSus", "InterstitialsBidSus", "RewardedBidSus");

    void Bid(string id, AdFormat format)
    {
        var s = Find(id);
        if (s == null || s.format != format)
        {
            Log.Error($"Mintegral plug-in: bid for unknown {Kind(format)} slot {id}.");
            return;
        }
        if (s.onScreen)
        {
            Log.Info($"Mintegral plug-in: slot {id} is on screen; the bid waits for a later cycle.");
            return;
        }
        int req = ++s.request;
        kit.log.Write(NetworkName, "bid", format, id);
        // Like the SDKs, it reads the player's consent from the device: without it the ads are not personalised.
        // The slot's last ad, destroyed and off screen, is let go of for the network to load into again.
        var spare = s.spare;
        s.spare = null;
        if (spare != null && (spare.isVisible || kit.session?.ad == spare)) spare = null;
        network.Load(format, id, !kit.consent.canRequestAds, s.onBid ??= AnswerTo(s), req, spare);
    }

    // Apart from Bid, so a bid that has its slot's delegate makes no closure.
    Action<SimAd?, SimAdError?, int> AnswerTo(Slot s) => (ad, _, bid) => Answered(s, ad, bid);

    void Answered(Slot s, SimAd? ad, int req)
    {
        var format = s.format;
        string id = s.id;
        if (req != s.request || s.onScreen)
        {
            network.Destroy(ad);
            if (ad != null) s.spare ??= ad;
            return;
        }
        if (ad == null)
        {
            // The slot's last ad goes with a failed bid: the game now takes the slot as not loaded.
            Drop(s);
            Send(LoadFail(format), id);
            return;
        }
        Drop(s);
        s.ad = ad;
        s.ecpm = ad.ecpm;
        Send(BidWon(format), string.Create(CultureInfo.InvariantCulture, $"{{\"id\":\"{id}\",\"ecpm\":{ad.ecpm:R}}}"));
        Send(Loaded(format), id);
        if (format == AdFormat.banner) RefreshBanner();
    }

    void Drop(Slot s)
    {
        if (s.ad == null) return;
        if (bannerShown == s) HideBannerView();
        network.Destroy(s.ad);
        s.spare = s.ad;
        s.ad = null;
        s.ecpm = 0;
    }

    void Show(string id, AdFormat format)
    {
        var s = Find(id);
        if (s == null || s.format != format)
        {
            Log.Error($"Mintegral plug-in: show of unknown {Kind(format)} slot {id}.");
            return;
        }
        var ad = s.ad;
        if (ad == null || !network.CanShow(ad))
        {
            // Nothing to put up: the slot is reported as failed, so the game stops counting on it.
            kit.log.Write(NetworkName, "show_failed", format, id, ad, "no loaded ad in the slot");
            Drop(s);
            Send(LoadFail(format), id);
            return;
        }
        s.onScreen = true;
        s.handlers ??= new SlotHandlers(this, s);
        ad.onOpened = s.handlers.opened;
        ad.onFailedToShow = s.handlers.failedToShow;
        ad.onClosed = s.handlers.closed;
        // The plug-in pays the reward on close, whatever was watched; the session's own reward is not used.
        network.Show(ad, format == AdFormat.rewarded ? noReward : null);
    }

    static readonly Action noReward = () => { };

    /// <summary>A slot's handlers of its ads' notifications, made once per slot: its ads are shown again and again.</summary>
    sealed class SlotHandlers
    {
        public readonly Action opened, closed, clicked;
        public readonly Action<string> failedToShow;
        public readonly Action<AdValue> paidView;

        public SlotHandlers(MintegralPlugin plugin, Slot s)
        {
            opened = () =>
            {
                if (s.format == AdFormat.interstitial) plugin.Send("InterstitialShowed", s.id);
            };
            failedToShow = _ =>
            {
                s.onScreen = false;
                plugin.Drop(s);
                plugin.Send(LoadFail(s.format), s.id);
            };
            closed = () =>
            {
                s.onScreen = false;
                plugin.Drop(s);
                plugin.Send(Closed(s.format), s.id);
            };
            paidView = _ => plugin.Send("BannerImpression", s.id);
            clicked = () => plugin.Send("BannerClick", s.id);
        }
    }

    /// <summary>The view holds the best loaded banner (first created on a tie) while it is to be shown.</summary>
    void RefreshBanner()
    {
        Slot? best = null;
        if (bannerVisible)
            foreach (var s in slots)
                if (s.format == AdFormat.banner && s.ad != null && (best == null || s.ecpm > best.ecpm)) best = s;
        if (best == bannerShown) return;
        HideBannerView();
        if (best == null) return;
        bannerShown = best;
        var ad = best.ad!;
        best.handlers ??= new SlotHandlers(this, best);
        ad.onPaid = best.handlers.paidView;
        ad.onClicked = best.handlers.clicked;
        network.SetVisible(ad, true);
    }

    void HideBannerView()
    {
        if (bannerShown?.ad is { } ad) network.SetVisible(ad, false);
        bannerShown = null;
    }

    /// <summary>An answer by method name to the receiver object, on the main thread at the start of a frame.</summary>
    void Send(string method, string text)
    {
        kit.log.Write(NetworkName, "message", unit: method, detail: text.Length > 0 ? text : null);
        var world = World.Current;
        if (world == null) return;
        // The answer waits in a queue and one kept delegate is posted for it: no closure per answer.
        lock (outbox) outbox.Enqueue(new Answer(world, receiverName, method, text));
        world.Post(deliver ??= DeliverOne);
    }

    readonly record struct Answer(World world, string receiver, string method, string text);

    readonly Queue<Answer> outbox = new();
    Action? deliver;

    /// <summary>Delivers the oldest answer of this world; answers left by a world that ended before delivering them are dropped.</summary>
    void DeliverOne()
    {
        Answer a;
        lock (outbox)
        {
            do
            {
                if (!outbox.TryDequeue(out a)) return;
            } while (a.world != World.Current);
        }
        var go = GameObject.Find(a.receiver);
        if (go == null) Log.Error($"Mintegral plug-in: no object \"{a.receiver}\" to send {a.method} to.");
        else go.SendMessage(a.method, a.text);
    }
}
