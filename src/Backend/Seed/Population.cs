using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Curbside.Backend.Storage;

namespace Curbside.Backend.Seed;

/// <summary>
/// A made-up population of players and the events and paid impressions they would send, for a database worth
/// looking at. Each player has a device id, a first day, a habit of coming back (most drift away within days, some
/// stay), and sessions in which they play levels in order, winning or failing each with the bot's own win rate for
/// that level, with the ad moments the game has: an interstitial after some level ends, a banner for the session,
/// a rewarded video offered after some fails, each shown ad with the loading events before it and a paid
/// impression. The same seed gives the same population.
/// </summary>
public sealed class Population
{
    static readonly string[] InterNetworks = ["Admob", "Max", "Mintegral", "Vexa"];
    static readonly string[] RewardNetworks = ["Admob", "Max", "Mintegral", "Vexa"];

    readonly IReadOnlyDictionary<int, double> winRates;
    readonly int seed;
    readonly DateOnly start;
    readonly int days;

    /// <param name="winRates">Win rate per level (from `autoplay --json`); a level not in it takes the last one given, or 0.7.</param>
    public Population(int seed, DateOnly start, int days, IReadOnlyDictionary<int, double> winRates)
    {
        this.seed = seed;
        this.start = start;
        this.days = days;
        this.winRates = winRates;
    }

    /// <summary>The per-level win rates of an `autoplay --json` document ("levels": [{"level", "winRate"}]).</summary>
    public static Dictionary<int, double> ReadWinRates(string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var rates = new Dictionary<int, double>();
        foreach (var l in doc.RootElement.GetProperty("levels").EnumerateArray())
            rates[l.GetProperty("level").GetInt32()] = Math.Clamp(l.GetProperty("winRate").GetDouble(), 0, 1);
        return rates;
    }

    double WinRate(int level)
    {
        if (winRates.TryGetValue(level, out double r)) return r;
        if (winRates.Count == 0) return 0.7;
        return winRates[winRates.Keys.Where(k => k <= level).DefaultIfEmpty(winRates.Keys.Min()).Max()];
    }

    /// <summary>A player's own seed, mixed from the population's seed and the player's number (the same in every process).</summary>
    internal static int PlayerSeed(int seed, int index)
    {
        ulong x = ((ulong)(uint)seed << 32) | (uint)index;
        x ^= x >> 33;
        x *= 0xff51afd7ed558ccdUL;
        x ^= x >> 33;
        x *= 0xc4ceb9fe1a85ec53UL;
        x ^= x >> 33;
        return unchecked((int)x);
    }

    /// <summary>What player <paramref name="index"/> sends over the whole period, in the order it logs it.</summary>
    public (List<ReceivedEvent> events, List<PaidImpression> impressions) Player(int index)
    {
        // Not HashCode.Combine: that is randomised per process, and a seed must give the same population every run.
        var random = new Random(PlayerSeed(seed, index));
        string device = DeviceId(index);
        var events = new List<ReceivedEvent>();
        var impressions = new List<PaidImpression>();
        // Players arrive through the whole period; their habit is drawn once: most barely come back.
        int first = random.Next(days);
        double habit = Math.Pow(random.NextDouble(), 1.6);
        int level = 1;
        for (int day = first; day < days; day++)
        {
            int since = day - first;
            if (since > 0 && random.NextDouble() >= Math.Min(1, habit * 0.9 / (1 + 0.22 * since))) continue;
            var t = start.AddDays(day).ToDateTime(new TimeOnly(0, 0), DateTimeKind.Utc).AddSeconds(random.Next(6 * 3600, 23 * 3600));
            Session(random, device, ref t, ref level, events, impressions);
        }
        return (events, impressions);
    }

    void Session(Random random, string device, ref DateTime t, ref int level, List<ReceivedEvent> events, List<PaidImpression> impressions)
    {
        Add(events, device, "OpenGame_1_0", ref t, 2);
        if (random.NextDouble() < 0.8) Ad(random, device, "Banner", "max", "ShowBannerAd: max", ref t, events, impressions);
        int attempts = 2 + random.Next(14);
        for (int a = 0; a < attempts; a++)
        {
            Add(events, device, "PlayLv" + level.ToString(CultureInfo.InvariantCulture), ref t, 40 + random.Next(80));
            bool won = random.NextDouble() < WinRate(level);
            if (won) Add(events, device, "WinLv" + level.ToString(CultureInfo.InvariantCulture), ref t, 3);
            else
            {
                Add(events, device, "FailLv" + level.ToString(CultureInfo.InvariantCulture), ref t, 3);
                if (random.NextDouble() < 0.15)
                {
                    string network = RewardNetworks[random.Next(RewardNetworks.Length)];
                    Ad(random, device, "Rewarded", network, "ShowRewardAd: " + network, ref t, events, impressions, showFirst: "ShowRewardAd");
                }
            }
            if (random.NextDouble() < 0.45)
            {
                string network = InterNetworks[random.Next(InterNetworks.Length)];
                Ad(random, device, "Interstitial", network, "ShowInterAd: " + network, ref t, events, impressions, showFirst: "ShowInterAd");
            }
            if (won) level++;
            else if (random.NextDouble() < 0.3) Add(events, device, "ClickReplay", ref t, 1);
        }
    }

    void Ad(Random random, string device, string format, string network, string shown, ref DateTime t,
        List<ReceivedEvent> events, List<PaidImpression> impressions, string? showFirst = null)
    {
        // Loading comes before showing, and some loads fail first: the noise the report keeps apart.
        string loaded = format switch
        {
            "Interstitial" when network == "Max" => "LoadedInterMax",
            "Interstitial" => "LoadedInter" + (network == "Admob" ? "Admob: ca-app-pub-3940256099942544_1033173712" : network + ": 1001"),
            _ => "",
        };
        if (loaded.Length > 0)
        {
            if (random.NextDouble() < 0.25) Add(events, device, loaded.Replace("Loaded", "LoadFail", StringComparison.Ordinal), ref t, 1);
            Add(events, device, loaded, ref t, 1);
        }
        if (showFirst != null) Add(events, device, showFirst, ref t, 0);
        Add(events, device, shown, ref t, 1);
        // eCPM about $2-20 for full-screen ads, well under $1 for banners: value per impression in dollars.
        double ecpm = format == "Banner" ? 0.3 + random.NextDouble() * 0.7 : 2 + random.NextDouble() * (format == "Rewarded" ? 25 : 15);
        impressions.Add(new PaidImpression(device, t, network.ToLowerInvariant(), format.ToLowerInvariant(), network.ToLowerInvariant() + "-" + format.ToLowerInvariant(),
            ecpm / 1000, "USD", t.AddMilliseconds(300)));
    }

    static void Add(List<ReceivedEvent> events, string device, string name, ref DateTime t, int secondsAfter)
    {
        events.Add(new ReceivedEvent(device, name, t.Ticks.ToString(CultureInfo.InvariantCulture), "application/json", "application/json", t.AddMilliseconds(200), "1.0"));
        t = t.AddSeconds(secondsAfter);
    }

    /// <summary>The device id of player <paramref name="index"/>: 32 upper-case hexadecimal digits, as the game's own.</summary>
    public string DeviceId(int index) =>
        Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes($"seed-{seed}-player-{index}")));
}
