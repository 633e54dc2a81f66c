using System.Globalization;
using Curbside.Backend;

namespace Curbside.Dashboard.Tests;

/// <summary>
/// Forty players over ten days, drawn from one seed: each comes on a first day and returns on some later ones,
/// plays levels in order (level 3 far harder for them than the bot's result says; level 2 as the bot says), sees
/// interstitials and rewarded videos, and the waterfall logs its loads.
/// </summary>
public static class Population
{
    public static readonly DateTime FirstDay = new(2026, 11, 20, 0, 0, 0, DateTimeKind.Utc);
    public const int Days = 10, Players = 40;

    // The bot wins level 3 nine times in ten; players win it three times in ten.
    public const string BotJson = """
        {"levels": [{"level": 1, "runs": 40, "won": 38, "winRate": 0.95}, {"level": 2, "runs": 40, "won": 34, "winRate": 0.85},
                    {"level": 3, "runs": 40, "won": 36, "winRate": 0.9}, {"level": 4, "runs": 40, "won": 34, "winRate": 0.85}]}
        """;

    static double WinChance(int level) => level == 3 ? 0.3 : level == 1 ? 0.95 : 0.85;

    public static string Device(int i) => i.ToString("X32", CultureInfo.InvariantCulture);

    public static List<ReceivedEvent> Events(int players = Players, int seed = 7, int firstPlayer = 0)
    {
        var rng = new Random(seed);
        var list = new List<ReceivedEvent>();
        for (int p = firstPlayer; p < firstPlayer + players; p++)
        {
            string device = Device(p);
            int first = p % Days, level = 1;
            for (int day = first; day < Days; day++)
            {
                if (day > first && rng.NextDouble() < 0.45) continue;
                var t = FirstDay.AddDays(day).AddHours(8 + rng.Next(10)).AddMinutes(rng.Next(60));
                void Log(string name)
                {
                    t = t.AddSeconds(20);
                    list.Add(new ReceivedEvent(device, name, t.Ticks.ToString(CultureInfo.InvariantCulture), "application/json", "application/json", t.AddSeconds(1)));
                }
                Log("OpenGame_1_0");
                for (int play = 0; play < 4; play++)
                {
                    Log("PlayLv" + level);
                    if (rng.NextDouble() < WinChance(level))
                    {
                        Log("WinLv" + level);
                        level++;
                        Log(rng.NextDouble() < 0.8 ? "LoadedInterAdmob: ca-app-pub-1_2" : "LoadFailInterAdmob: ca-app-pub-1_2");
                        Log(rng.Next(2) == 0 ? "ShowInterAd: Admob" : "ShowInterAd: Max");
                    }
                    else
                    {
                        Log("FailLv" + level);
                        if (rng.NextDouble() < 0.5) Log("ShowRewardAd: Vexa");
                    }
                }
                Log("ShowBannerAd: admob");
            }
        }
        return list;
    }
}
