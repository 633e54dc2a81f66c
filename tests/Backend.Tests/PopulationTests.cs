using Curbside.Backend.Seed;

namespace Curbside.Backend.Tests;

public sealed class PopulationTests
{
    [Fact]
    public void Players_follow_the_given_win_rates_and_the_seed_gives_them_again()
    {
        // Level 1 always won, level 2 never: nobody gets past it.
        var rates = Population.ReadWinRates("""{"levels": [{"level": 1, "runs": 3, "won": 3, "winRate": 1}, {"level": 2, "runs": 3, "won": 0, "winRate": 0}]}""");
        var population = new Population(7, new DateOnly(2026, 1, 1), 10, rates);
        var players = Enumerable.Range(0, 200).Select(population.Player).ToList();
        var names = players.SelectMany(p => p.events).Select(e => e.name).ToList();

        Assert.Contains("WinLv1", names);
        Assert.Contains("FailLv2", names);
        Assert.DoesNotContain("FailLv1", names);
        Assert.DoesNotContain("WinLv2", names);
        Assert.DoesNotContain("PlayLv3", names);
        Assert.All(players, p => Assert.Equal("OpenGame_1_0", p.events[0].name));
        Assert.All(players, p => Assert.Equal(p.events.Select(e => e.loggedUtc), p.events.Select(e => e.loggedUtc).Order()));
        Assert.All(players.SelectMany(p => p.events), e => Assert.InRange(e.loggedUtc!.Value, new DateTime(2026, 1, 1), new DateTime(2026, 1, 11)));
        Assert.Matches("^[0-9A-F]{32}$", players[0].events[0].deviceId);
        Assert.NotEmpty(players.SelectMany(p => p.impressions));

        var again = new Population(7, new DateOnly(2026, 1, 1), 10, rates).Player(5);
        Assert.Equal(players[5].events, again.events);
        // The same in every process, not only in this one: what seed 7's player 5 was when this test was written.
        Assert.Equal((18, (DateTime?)new DateTime(2026, 1, 5, 16, 47, 28, DateTimeKind.Utc)), (again.events.Count, again.events[^1].loggedUtc));
    }
}
